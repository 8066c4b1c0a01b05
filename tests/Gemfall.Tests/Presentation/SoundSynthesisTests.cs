using System.Buffers.Binary;
using Gemfall.Presentation;
using Gemfall.Presentation.Synth;
using Xunit;

namespace Gemfall.Tests.Presentation;

/// <summary>Every sound and track, exported once as WAV files into a folder of its own.</summary>
public sealed class ExportedSounds : IDisposable
{
    public readonly string folder = Directory.CreateTempSubdirectory("gemfall-sounds-").FullName;
    public readonly IReadOnlyList<string> files;
    public readonly Dictionary<string, short[]> samples = new();

    public ExportedSounds()
    {
        files = SoundExport.Export(folder);
        foreach (var f in files) samples[Path.GetFileNameWithoutExtension(f)] = Wav.Read(File.ReadAllBytes(f));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}

/// <summary>A strict reader of the one format we write: RIFF WAVE, PCM, mono, 16-bit, 44.1 kHz.</summary>
internal static class Wav
{
    public static short[] Read(byte[] b)
    {
        Assert.True(b.Length >= 44, "shorter than a WAV header");
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        Assert.Equal("fmt ", System.Text.Encoding.ASCII.GetString(b, 12, 4));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));
        Assert.Equal(88200, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 36, 4));
        var size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40));
        Assert.Equal(b.Length - 44, size);
        var s = new short[size / 2];
        for (var i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i));
        return s;
    }
}

public class SoundSynthesisTests(ExportedSounds exported) : IClassFixture<ExportedSounds>
{
    private const float Rate = 44100f;

    private static IEnumerable<string> EffectNames => Enum.GetNames<AudioManager.Sounds>();

    [Fact]
    public void Every_sound_and_track_is_exported_under_its_own_name()
    {
        var expected = EffectNames.Concat(SoundBank.playlist.Select(t => t.name)).Select(n => n + ".wav").Order();
        Assert.Equal(expected, exported.files.Select(Path.GetFileName).Order());
        Assert.Equal(expected, Directory.GetFiles(exported.folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Every_clip_is_heard_and_none_is_clipped()
    {
        foreach (var (name, s) in exported.samples)
        {
            var peak = s.Max(v => Math.Abs((int)v));
            var rms = Math.Sqrt(s.Average(v => (double)v * v)) / 32768;
            // Loud-dense sounds are turned down to the others' loudness, so their peaks sit lower.
            Assert.True(peak > 8000, $"{name} peaks at only {peak}");
            Assert.True(rms > 0.02, $"{name} is nearly silent (rms {rms:F3})");
            // A clipped wave sits flat at the top of the range; ours stays below it with room to spare.
            Assert.True(peak < 30000, $"{name} reaches {peak}, at the edge of clipping");
            Assert.True(Math.Abs(s[0]) < 2000 && Math.Abs(s[^1]) < 200, $"{name} starts or ends with a click");
        }
    }

    [Fact]
    public void Effects_are_short_and_tracks_are_long()
    {
        foreach (var name in EffectNames)
        {
            var seconds = exported.samples[name].Length / Rate;
            if (name.StartsWith("SFX_") || name.StartsWith("UI_")) Assert.True(seconds < 3f, $"{name} lasts {seconds:F2} s");
            Assert.True(seconds is > 0.03f and < 4f, $"{name} lasts {seconds:F2} s");
        }
        Assert.True(SoundBank.playlist.Count >= 3);
        foreach (var track in SoundBank.playlist)
        {
            var seconds = exported.samples[track.name].Length / Rate;
            Assert.True(seconds > 20, $"{track.name} lasts only {seconds:F1} s");
            // The game times the next track by the playlist's length: it must be the clip's.
            Assert.Equal(track.length, seconds, 0.01f);
        }
    }

    [Fact]
    public void No_two_sounds_are_the_same()
    {
        var prints = exported.samples.ToDictionary(p => p.Key, p => Fingerprint.Of(p.Value));
        var names = prints.Keys.Order().ToArray();
        var closest = (a: "", b: "", score: 0.0);
        for (var i = 0; i < names.Length; i++)
        for (var j = i + 1; j < names.Length; j++)
        {
            var score = prints[names[i]].Likeness(prints[names[j]]);
            if (score > closest.score) closest = (names[i], names[j], score);
        }
        Assert.True(closest.score < 0.95, $"{closest.a} and {closest.b} sound alike ({closest.score:F3})");
    }

    private static IEnumerable<SoundClip> AllClips =>
        Enum.GetValues<AudioManager.Sounds>().Select(SoundBank.Effect).Concat(Enumerable.Range(0, SoundBank.trackCount).Select(SoundBank.Track));

    [Fact]
    public void Every_clip_fades_in_and_out_and_sits_on_the_centre_line()
    {
        foreach (var clip in AllClips)
        {
            var f = SoundFigures.Of(clip);
            var s = clip.samples;
            var peak = MathF.Pow(10, f.peakDb / 20) * 32768;
            // A wave that starts or stops at full swing clicks; within the first and last millisecond it is still rising or nearly gone.
            Assert.True(Math.Abs(s[0]) <= peak * 0.01f && f.startJump <= 0.5f, $"{clip.name} starts with a jump ({s[0]}, {f.startJump:P0} of its peak in the first ms)");
            Assert.True(Math.Abs(s[^1]) <= peak * 0.01f && f.endJump <= 0.05f, $"{clip.name} stops with a jump ({s[^1]}, {f.endJump:P0} of its peak in the last ms)");
            // An offset is a thump when the sound starts and stops, and headroom lost on one side.
            Assert.True(Math.Abs(f.dcOffset) < 0.005f, $"{clip.name} sits {f.dcOffset:P1} off the centre line");
        }
    }

    [Fact]
    public void No_effect_is_twice_as_loud_as_the_others_and_the_tracks_match()
    {
        var effects = Enum.GetValues<AudioManager.Sounds>().Select(e => SoundFigures.Of(SoundBank.Effect(e))).ToList();
        var median = effects.Select(e => e.loudness).Order().ElementAt(effects.Count / 2);
        // Twice the amplitude is 6 dB: equal peaks once let a dense zap stand 7.6 dB over the rest.
        foreach (var e in effects)
            Assert.True(e.loudness <= median + 6 && e.loudness <= EffectRecipes.MaxLoudness + 0.1f, $"{e.name} at {e.loudness:F1} LUFS, {e.loudness - median:F1} dB over the median");
        var tracks = Enumerable.Range(0, SoundBank.trackCount).Select(i => SoundFigures.Of(SoundBank.Track(i))).ToList();
        Assert.True(tracks.Max(t => t.loudness) - tracks.Min(t => t.loudness) < 3, string.Join(", ", tracks.Select(t => $"{t.name} {t.loudness:F1}")));
    }

    [Fact]
    public void Every_track_has_died_away_before_the_silence_between_tracks()
    {
        // The playlist leaves a second of silence after each track: one cut while it still rings would stop short.
        foreach (var track in Enumerable.Range(0, SoundBank.trackCount).Select(i => SoundFigures.Of(SoundBank.Track(i))))
            Assert.True(track.tailDb < -40, $"{track.name} still plays {track.tailDb:F0} dB under its peak when it ends");
    }

    [Fact]
    public void A_clip_is_the_same_every_time_it_is_made()
    {
        foreach (var s in new[] { AudioManager.Sounds.SFX_Shuffle, AudioManager.Sounds.SFX_Glass2, AudioManager.Sounds.SFX_Daily })
            Assert.Equal(exported.samples[s.ToString()], EffectRecipes.Build(s).samples.ToArray());
    }
}

/// <summary>
/// What a sound is like, coarsely: its length, how its loudness moves over time, and how its energy
/// spreads over the octaves. Two clips alike in all three would be heard as the same sound.
/// </summary>
internal sealed class Fingerprint
{
    private const int Frame = 1024;
    private float length;
    private double[] envelope = [];
    private double[] spectrum = [];

    public static Fingerprint Of(short[] s)
    {
        var f = new Fingerprint { length = s.Length / 44100f, envelope = new double[24], spectrum = new double[20] };
        for (var i = 0; i < s.Length; i++) f.envelope[(int)((long)i * f.envelope.Length / s.Length)] += (double)s[i] * s[i];
        for (var i = 0; i < f.envelope.Length; i++) f.envelope[i] = Math.Sqrt(f.envelope[i]);
        var re = new double[Frame];
        var im = new double[Frame];
        for (var start = 0; start + Frame <= Math.Max(s.Length, Frame); start += Frame / 2)
        {
            for (var i = 0; i < Frame; i++)
            {
                var hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (Frame - 1));
                re[i] = start + i < s.Length ? s[start + i] * hann : 0;
                im[i] = 0;
            }
            Fft(re, im);
            for (var k = 1; k < Frame / 2; k++)
            {
                // Bands a third of an octave wide from 40 Hz.
                var hz = k * 44100.0 / Frame;
                var band = (int)Math.Clamp(3 * Math.Log2(hz / 40), 0, f.spectrum.Length - 1);
                f.spectrum[band] += re[k] * re[k] + im[k] * im[k];
            }
        }
        for (var i = 0; i < f.spectrum.Length; i++) f.spectrum[i] = Math.Sqrt(f.spectrum[i]);
        return f;
    }

    /// <summary>1 for the same sound; lower the more they differ in length, loudness over time or colour.</summary>
    public double Likeness(Fingerprint o) =>
        Math.Min(length, o.length) / Math.Max(length, o.length) * Cosine(envelope, o.envelope) * Cosine(spectrum, o.spectrum);

    private static double Cosine(double[] a, double[] b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (var i = 0; i < a.Length; i++)
        {
            ab += a[i] * b[i];
            aa += a[i] * a[i];
            bb += b[i] * b[i];
        }
        return ab / Math.Sqrt(aa * bb);
    }

    private static readonly Lazy<(double[] cos, double[] sin)> Twiddle = new(() =>
        (Enumerable.Range(0, Frame / 2).Select(k => Math.Cos(2 * Math.PI * k / Frame)).ToArray(),
         Enumerable.Range(0, Frame / 2).Select(k => Math.Sin(2 * Math.PI * k / Frame)).ToArray()));

    private static void Fft(double[] re, double[] im)
    {
        var n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var step = n / len;
            for (var i = 0; i < n; i += len)
            for (var k = 0; k < len / 2; k++)
            {
                double wr = Twiddle.Value.cos[k * step], wi = -Twiddle.Value.sin[k * step];
                double ur = re[i + k], ui = im[i + k];
                double vr = re[i + k + len / 2] * wr - im[i + k + len / 2] * wi;
                double vi = re[i + k + len / 2] * wi + im[i + k + len / 2] * wr;
                re[i + k] = ur + vr;
                im[i + k] = ui + vi;
                re[i + k + len / 2] = ur - vr;
                im[i + k + len / 2] = ui - vi;
            }
        }
    }
}
