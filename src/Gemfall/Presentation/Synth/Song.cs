namespace Gemfall.Presentation.Synth;

/// <summary>
/// A music loop: tempo, key and chord progression, and how busy each part is. The notes of the melody
/// come from the seed, so a song is the same on every run. Its length follows from bars and tempo, so the
/// playlist is known without synthesizing anything.
/// </summary>
internal sealed record Song(string name, float bpm, int bars, int root, bool minor, int[] progression, uint seed,
    float melodyDensity, bool drums, bool sixteenthArp)
{
    /// <summary>The last chord rings out for this long after the last bar.</summary>
    public const float Tail = 2f;

    public float beat => 60f / bpm;
    public float bar => 4 * beat;
    public float length => bars * bar + Tail;

    /// <summary>The playlist: four calm loops of about half a minute, each in its own key, tempo and feel.</summary>
    public static readonly IReadOnlyList<Song> All =
    [
        new("Music_Meadow", 112, 16, 60, false, [0, 4, 5, 3], 11, 0.5f, true, false),
        new("Music_Lagoon", 92, 12, 57, true, [0, 5, 2, 6], 23, 0.4f, false, true),
        new("Music_Carousel", 124, 16, 65, false, [0, 5, 1, 4], 37, 0.6f, true, true),
        new("Music_Starlight", 84, 10, 62, false, [0, 2, 3, 4], 53, 0.35f, false, false),
    ];
}
