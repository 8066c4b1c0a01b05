/*
 * Holds the sprite ids that game code refers to by field, and lists them for drawing in advance.
 * Ids for colours and stages are generated as a kind, an underscore and a zero-based number, with
 * most stage counts taken from SpriteStages. AllSprites reads the public instance fields by
 * reflection, then appends InterfaceSprites, so a new public string or string array field joins
 * the list without further code. An id used elsewhere as a bare literal has to be added to
 * InterfaceSprites to be listed.
 */
using Gemfall.Data;

namespace Gemfall.Meta;

/// <summary>
/// The shared picture catalogue. A picture is a sprite id; the host draws every id listed in
/// <see cref="AllSprites"/> at start-up. Ids of staged layers end in their stage (strength − 1).
/// </summary>
public sealed class SpriteManager
{
    /// <summary>
    /// Static fields initialise in textual order, so this instance is built before InterfaceSprites
    /// is assigned. An instance field initialiser that read that array would find null.
    /// </summary>
    public static readonly SpriteManager instance = new();

    /// <summary>
    /// The index in the array is the colour number, 0 to 5: PerColour("bomb")[2] is "bomb_2".
    /// </summary>
    private static string[] PerColour(string kind) => Enumerable.Range(0, 6).Select(c => $"{kind}_{c}").ToArray();
    /// <summary>
    /// Entry s holds stage s, so a layer of strength p is found at index p − 1. Stages("coinpack",
    /// 5) runs from "coinpack_0" to "coinpack_4", and strength 0 has no entry.
    /// </summary>
    private static string[] Stages(string kind, int n) => Enumerable.Range(0, n).Select(s => $"{kind}_{s}").ToArray();

    // pieces by colour
    public readonly string[] classicItemSprites = PerColour("classic");
    /// <summary>
    /// The ids start with "rocket", not with the field's name, so pictures must be looked up as
    /// "rocket_0" to "rocket_5".
    /// </summary>
    public readonly string[] horizontalItemSprites = PerColour("rocket");
    public readonly string[] bombItemSprites = PerColour("bomb");
    public readonly string[] countdownBombItemSprites = PerColour("countdown");

    // blockers and layers
    public readonly string[] boxSprites = Stages("box", SpriteStages.Box);
    /// <summary>Three stages per colour: entry power + 3·colour − 1.</summary>
    public readonly string[] coloredBoxSprites =
        Enumerable.Range(0, 6).SelectMany(c => Enumerable.Range(0, SpriteStages.ColoredBox).Select(s => $"coloredbox_{c}_{s}")).ToArray();
    public readonly string[] metalSprites = Stages("metal", SpriteStages.Metal);
    public readonly string metalTargetSprite = "metal_target";
    public readonly string licoriceSprite = "licorice";
    public readonly string[] chainSprites = Stages("chain", SpriteStages.Chain);
    public readonly string[] iceSprites = Stages("ice", SpriteStages.Ice);
    public readonly string waterSprite = "water";
    public readonly string jellySprite = "jelly";
    public readonly string chocolateSprite = "chocolate";
    public readonly string chocolateTargetSprite = "chocolate_target";
    public readonly string[] stoneSprites = Stages("stone", SpriteStages.Stone);
    public readonly string grassSprite = "grass";
    public readonly string keySprite = "key";
    public readonly string watchSprite = "watch";
    public readonly string chestSprite = "chest";
    public readonly string[] manuscritSprites = Stages("manuscrit", SpriteStages.Manuscrit);
    public readonly string[] cookieSprites = Stages("cookie", SpriteStages.Cookie);
    public readonly string[] flowerSprites = Stages("flower", SpriteStages.Flower);
    public readonly string[] lanternSprites = Stages("lantern", SpriteStages.Lantern);
    public readonly string appleSprite = "apple";
    /// <summary>
    /// These ids begin with "apples", which keeps them apart from the single "apple" above.
    /// </summary>
    public readonly string[] appleSprites = Stages("apples", SpriteStages.Apples);
    public readonly string wallSprite = "wall";
    public readonly string indestructibleWallSprite = "wall_indestructible";

    // special, combination and neutral pieces
    public readonly string megaSprite = "mega";
    public readonly string doubleBombSprite = "double_bomb";
    public readonly string doubleRocketSprite = "double_rocket";
    public readonly string rocketBombSprite = "rocket_bomb";
    public readonly string megaMegaSprite = "mega_mega";
    public readonly string neutralBombSprite = "neutral_bomb";
    public readonly string neutralTimeBombSprite = "neutral_timebomb";
    public readonly string neutralRocketSprite = "neutral_rocket";

    // interface
    public readonly string lockSprite = "lock";
    /// <summary>
    /// Reward.Icon picks from this array by position: 0 to 2 for "bonus1" to "bonus3", and 3 in
    /// place of 2 for a tournament's "bonus3". Reordering the entries would change reward icons
    /// without any error.
    /// </summary>
    public readonly string[] bonusSprites = { "bonus_hammer", "bonus_cross_hammer", "bonus_magic", "bonus_magic_reward" };
    public readonly string portalIn = "portal_in";
    public readonly string portalOut = "portal_out";
    public readonly string portalRing = "portal_ring";
    public readonly string beltStraight = "belt_straight";
    public readonly string beltCorner = "belt_corner";
    public readonly string exitSprite = "exit";
    public readonly string cellSprite = "cell";
    public readonly string selectionSprite = "cell_selected";
    public readonly string coin = "coin";
    public readonly string[] coinPacks = Stages("coinpack", 5);
    public readonly string[] closedChests = Stages("chest_closed", 3);

    /// <summary>Every id the game may show, for the host to draw up front.</summary>
    public IEnumerable<string> AllSprites()
    {
        // GetFields returns public fields only, so an id kept in a private field or a property
        // would be left out. The method is an iterator: the reflection runs while the result is
        // enumerated, and again on each new enumeration.
        foreach (var f in typeof(SpriteManager).GetFields())
        {
            // Without this skip, InterfaceSprites, itself a public static string array, would be
            // listed here and a second time below.
            if (f.IsStatic) continue;
            switch (f.GetValue(this))
            {
                // Fields of any type other than string or string array fall through the switch and
                // add nothing.
                case string s: yield return s; break;
                case string[] a: foreach (var s in a) yield return s; break;
            }
        }
        foreach (var s in InterfaceSprites) yield return s;
    }

    /// <summary>Interface pictures that no catalogue field names.</summary>
    public static readonly string[] InterfaceSprites =
    {
        "ui_button", "ui_button_green", "ui_bar_back", "ui_bar_fill", "ui_panel", "ui_topbar", "ui_round", "ui_star", "ui_star_empty", "ui_tick", "background", "board_back", "white",
        "menu_background", "loading_cover", "logo", "ui_spinner", "ui_button_gray", "ui_close", "ui_coinbar", "ui_plus",
        "ui_music", "ui_music_off", "ui_sound", "ui_sound_off", "ui_settings", "hat_trick", "ui_video", "ui_sparkle",
        "ui_slot", "ui_count", "ui_button_purple", "ui_cross", "ui_rays",
        "tuto_window", "tuto_arrow", "tuto_hand_0", "tuto_hand_1", "tuto_hand_2",
        "editor_arrow", "editor_any", "editor_chameleon",
        // the level selectors
        "levelbtn_0", "levelbtn_1", "levelbtn_2", "levelbtn_3", "levelbtn_current", "levelbtn_locked", "ui_map", "ui_grid",
        "map_block_0", "map_block_1", "map_block_2", "map_block_3", "map_spot_done", "map_spot_current", "map_spot_locked",
        "map_stars_1", "map_stars_2", "map_stars_3", "map_avatar",
    };
}
