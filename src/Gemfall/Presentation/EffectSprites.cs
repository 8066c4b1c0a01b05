/*
 * Names the effect pictures by string key, singly or as arrays of variants, and gathers the same
 * keys into one list for code that needs the whole set.
 */
namespace Gemfall.Presentation;

/// <summary>The pictures the effects draw; the host draws them with the rest of the catalogue.</summary>
public static class EffectSprites
{
    public const string Star = "fx_star";
    public const string Ring = "fx_ring";
    public const string Glow = "fx_glow";
    public const string Spark = "fx_spark";
    public const string Beam = "fx_beam";
    public const string Bolt = "fx_bolt";
    public const string BoltEnd = "fx_bolt_end";
    public const string RocketCap = "fx_rocket_cap";
    public const string RocketRing = "fx_rocket_ring";
    public const string RocketTrail = "fx_rocket_trail";
    public const string RocketShine = "fx_rocket_shine";
    public const string Flash = "fx_flash";
    public const string Arc = "fx_arc";
    public const string Smoke = "fx_smoke";

    /// <summary>
    /// Variants of one picture, told apart by index.
    /// </summary>
    public static readonly string[] Splinters = { "fx_splinter_0", "fx_splinter_1", "fx_splinter_2" };
    public static readonly string[] Diamonds = { "fx_diamond_0", "fx_diamond_1", "fx_diamond_2", "fx_diamond_3" };

    /// <summary>
    /// Must stay below Splinters and Diamonds: static fields initialise in textual order, so placed
    /// above them it would index null arrays. Entries are listed by hand, so a new constant or
    /// variant has to be added here too.
    /// </summary>
    public static readonly string[] All =
    {
        Star, Ring, Glow, Spark, Beam, Bolt, BoltEnd, RocketCap, RocketRing, RocketTrail, RocketShine, Flash, Arc, Smoke,
        Splinters[0], Splinters[1], Splinters[2], Diamonds[0], Diamonds[1], Diamonds[2], Diamonds[3],
    };
}
