using System.Diagnostics;

namespace Gemfall.Presentation.Synth;

/// <summary>
/// Every sound and music track of the game, synthesized by our own code on first use and kept: the
/// clips never change once made, and each is made once however many threads ask at the same time.
/// </summary>
public static class SoundBank
{
    private static readonly Lazy<SoundClip>[] effects = Enumerable.Range(0, AudioManager.SoundCount)
        .Select(i => new Lazy<SoundClip>(() => EffectRecipes.Build((AudioManager.Sounds)i), LazyThreadSafetyMode.ExecutionAndPublication))
        .ToArray();

    private static readonly Lazy<SoundClip>[] tracks = Song.All
        .Select(s => new Lazy<SoundClip>(() => SongComposer.Build(s), LazyThreadSafetyMode.ExecutionAndPublication))
        .ToArray();

    /// <summary>The playlist: each track's name and length, known without synthesizing it.</summary>
    public static IReadOnlyList<MusicClip> playlist { get; } = Song.All.Select(s => new MusicClip(s.name, s.length)).ToArray();

    public static SoundClip Effect(AudioManager.Sounds sound) => effects[(int)sound].Value;

    public static SoundClip Track(int index) => tracks[index].Value;

    public static int trackCount => tracks.Length;

    /// <summary>Synthesizes everything not made yet, on the thread pool, effects first; returns the time it took.</summary>
    public static TimeSpan SynthesizeAll()
    {
        var clock = Stopwatch.StartNew();
        // The long tracks start first so they do not finish last on their own.
        var jobs = tracks.Concat(effects).ToArray();
        Parallel.ForEach(jobs, j => _ = j.Value);
        return clock.Elapsed;
    }
}
