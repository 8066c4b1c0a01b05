using Gemfall.Presentation;
using Gemfall.Presentation.Synth;

namespace Gemfall.Bench;

/// <summary>
/// The sounds measured, since nobody here can listen: for every effect and track its length, peak, RMS,
/// loudness (K-weighted, LUFS-like: an effect's loudest 400 ms, a track's gated mean), offset, how it starts
/// and ends, and the clip whose spectrum is nearest. Then the loudness spread of the effects and the
/// closest pairs. Usage: Gemfall.Bench sounds.
/// </summary>
internal static class SoundsBench
{
    public static int Run()
    {
        var time = SoundBank.SynthesizeAll();
        var effects = Enum.GetValues<AudioManager.Sounds>().Select(s => SoundFigures.Of(SoundBank.Effect(s))).ToList();
        var tracks = Enumerable.Range(0, SoundBank.trackCount).Select(i => SoundFigures.Of(SoundBank.Track(i))).ToList();
        var all = effects.Concat(tracks).ToList();
        Console.WriteLine($"Sounds: {effects.Count} effects and {tracks.Count} tracks synthesized in {time.TotalMilliseconds:F0} ms");
        Console.WriteLine();
        Console.WriteLine($"  {"clip",-22} {"s",6} {"peak dB",8} {"rms dB",7} {"LUFS",6} {"vs med",7} {"dc %",6} {"start",6} {"end",6} {"rise ms",7} {"tail dB",7}  nearest (spectral dB)");
        var median = Median(effects.Select(e => e.loudness));
        foreach (var f in all)
        {
            var nearest = all.Where(o => o != f).MinBy(f.SpectralDistance)!;
            var versus = effects.Contains(f) ? $"{f.loudness - median,7:+0.0;-0.0;0.0}" : $"{"",7}";
            Console.WriteLine($"  {f.name,-22} {f.seconds,6:F2} {f.peakDb,8:F1} {f.rmsDb,7:F1} {f.loudness,6:F1} {versus} {100 * f.dcOffset,6:F2} {f.startJump,6:F3} {f.endJump,6:F3} {f.fadeInMs,7:F1} {f.tailDb,7:F1}  {nearest.name} ({f.SpectralDistance(nearest):F1})");
        }
        Console.WriteLine();
        var loudest = effects.MaxBy(e => e.loudness)!;
        var quietest = effects.MinBy(e => e.loudness)!;
        Console.WriteLine($"  effects' loudness: median {median:F1} LUFS, loudest {loudest.name} {loudest.loudness:F1} ({loudest.loudness - median:+0.0;-0.0;0.0} dB), quietest {quietest.name} {quietest.loudness:F1} ({quietest.loudness - median:+0.0;-0.0;0.0} dB)");
        Console.WriteLine($"  tracks' loudness: {string.Join(", ", tracks.Select(t => $"{t.name} {t.loudness:F1}"))}");
        var pairs = new List<(string a, string b, float d)>();
        for (var i = 0; i < effects.Count; i++)
        for (var j = i + 1; j < effects.Count; j++)
            pairs.Add((effects[i].name, effects[j].name, effects[i].SpectralDistance(effects[j])));
        Console.WriteLine($"  closest effect spectra: {string.Join(", ", pairs.OrderBy(p => p.d).Take(5).Select(p => $"{p.a}/{p.b} {p.d:F1} dB"))}");
        return 0;
    }

    private static float Median(IEnumerable<float> values)
    {
        var v = values.Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}
