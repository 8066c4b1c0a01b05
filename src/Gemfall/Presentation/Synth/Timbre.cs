namespace Gemfall.Presentation.Synth;

/// <summary>One sine partial of a timbre: frequency ratio to the note, amplitude, and how much faster than the note it fades.</summary>
internal readonly record struct Partial(float ratio, float amp, float fade = 1f);

/// <summary>An additive timbre: the partials a note is made of.</summary>
internal sealed class Timbre
{
    private readonly Partial[] partials;

    private Timbre(params Partial[] partials) => this.partials = partials;

    public ReadOnlySpan<Partial> Partials => partials;

    public static readonly Timbre Sine = new(new Partial(1, 1));
    /// <summary>Wooden bar: a strong fundamental, the bar's fourth and tenth partials dying fast.</summary>
    public static readonly Timbre Marimba = new(new Partial(1, 1), new Partial(3.93f, 0.35f, 3f), new Partial(9.2f, 0.12f, 6f));
    /// <summary>Struck bell: inharmonic partials, the high ones shorter.</summary>
    public static readonly Timbre Bell = new(new Partial(1, 1), new Partial(2.01f, 0.45f, 1.3f), new Partial(2.76f, 0.35f, 1.8f), new Partial(5.40f, 0.18f, 2.6f), new Partial(8.93f, 0.08f, 3.5f));
    /// <summary>Thin glass: high, bright and ringing.</summary>
    public static readonly Timbre Glass = new(new Partial(1, 1), new Partial(2.32f, 0.55f, 1.5f), new Partial(4.25f, 0.3f, 2.2f), new Partial(6.63f, 0.15f, 3f));
    /// <summary>Metal plate: clangy inharmonic partials.</summary>
    public static readonly Timbre Metal = new(new Partial(1, 0.8f), new Partial(1.59f, 0.7f, 1.2f), new Partial(2.14f, 0.6f, 1.5f), new Partial(2.92f, 0.45f, 1.9f), new Partial(3.83f, 0.3f, 2.4f), new Partial(5.11f, 0.2f, 3f));
    /// <summary>Wood block: short, hollow.</summary>
    public static readonly Timbre Wood = new(new Partial(1, 1), new Partial(2.7f, 0.4f, 2f), new Partial(5.1f, 0.15f, 4f));
    /// <summary>Soft square: odd harmonics, band-limited so it stays round.</summary>
    public static readonly Timbre Chip = new(new Partial(1, 1), new Partial(3, 0.3f), new Partial(5, 0.16f), new Partial(7, 0.09f));
    /// <summary>Mellow triangle-like voice.</summary>
    public static readonly Timbre Flute = new(new Partial(1, 1), new Partial(2, 0.12f), new Partial(3, 0.11f), new Partial(5, 0.04f));
    /// <summary>Brassy saw-like voice, a few harmonics.</summary>
    public static readonly Timbre Brass = new(new Partial(1, 1), new Partial(2, 0.5f, 1.2f), new Partial(3, 0.33f, 1.4f), new Partial(4, 0.22f, 1.6f), new Partial(5, 0.15f, 1.8f), new Partial(6, 0.1f, 2f));
    /// <summary>Warm pad: fundamental, octave and a touch of fifth.</summary>
    public static readonly Timbre Pad = new(new Partial(1, 1), new Partial(2, 0.3f), new Partial(3, 0.12f), new Partial(1.003f, 0.6f));
    /// <summary>Round bass: fundamental with a little of the octave.</summary>
    public static readonly Timbre Bass = new(new Partial(1, 1), new Partial(2, 0.35f, 1.5f), new Partial(3, 0.1f, 2f));
}
