namespace Gemfall.Presentation.Synth;

/// <summary>
/// A buffer of float samples that instruments add into: additive tones with pitch glides, filtered
/// noise, plucked strings, a small room reverb, and the final step to normalised 16-bit samples.
/// Deterministic: the noise comes from the seed, so a sound is the same on every run.
/// </summary>
internal sealed class Mix
{
    public const int Rate = SoundClip.SampleRate;
    private const int TableSize = 4096;
    private static readonly float[] SineTable = BuildSine();

    public readonly float[] buf;
    private uint noise;

    public Mix(float seconds, uint seed)
    {
        buf = new float[(int)(seconds * Rate) + 1];
        noise = seed == 0 ? 0x9E3779B9u : seed;
    }

    public float seconds => buf.Length / (float)Rate;

    private static float[] BuildSine()
    {
        var t = new float[TableSize + 1];
        for (var i = 0; i <= TableSize; i++) t[i] = MathF.Sin(2 * MathF.PI * i / TableSize);
        return t;
    }

    /// <summary>Sine of a phase in turns (0..1).</summary>
    private static float Sin(double phase)
    {
        var x = (float)(phase - Math.Floor(phase)) * TableSize;
        var i = (int)x;
        // A phase a hair below a whole turn can round up to the table's end.
        if (i >= TableSize) return 0f;
        var f = x - i;
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * f;
    }

    /// <summary>Frequency of a MIDI note number.</summary>
    public static float Note(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>Uniform in [-1, 1).</summary>
    public float NextNoise()
    {
        noise ^= noise << 13;
        noise ^= noise >> 17;
        noise ^= noise << 5;
        return (noise >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextUnit() => (NextNoise() + 1f) * 0.5f;

    /// <summary>
    /// A note: every partial of the timbre from its start, fading exponentially at <paramref name="decay"/>
    /// per second (times the partial's own fade), pitch gliding exponentially to <paramref name="glideTo"/>.
    /// </summary>
    public void Tone(float at, float dur, float freq, float amp, Timbre timbre, float decay = 6f, float attack = 0.004f,
        float glideTo = 0f, float vibratoDepth = 0f, float vibratoRate = 5f, float release = 0.01f)
    {
        var start = (int)(at * Rate);
        var n = Math.Min((int)(dur * Rate), buf.Length - start);
        if (n <= 0) return;
        var attackN = Math.Max(1, (int)(attack * Rate));
        var releaseN = Math.Max(1, (int)(release * Rate));
        // The pitch curve is the same for every partial: work it out once.
        float[]? pitch = null;
        if (glideTo > 0 || vibratoDepth > 0)
        {
            pitch = new float[n];
            var glide = glideTo > 0 ? Math.Pow(glideTo / freq, 1.0 / n) : 1.0;
            var g = 1.0;
            for (var i = 0; i < n; i++, g *= glide)
                pitch[i] = (float)(g * (1 + vibratoDepth * Sin(vibratoRate * i / (double)Rate)));
        }
        foreach (var p in timbre.Partials)
        {
            var fall = MathF.Exp(-decay * p.fade / Rate);
            var f = freq * p.ratio;
            // Partials above the audible band would fold back as noise.
            if (pitch == null && f >= Rate * 0.45f) continue;
            // Below -80 dB the rest of a fading partial is not heard.
            var audible = decay * p.fade > 0 ? Math.Min(n, (int)(9.2f / (decay * p.fade) * Rate) + 1) : n;
            var gain = amp * p.amp;
            var env = 1f;
            if (pitch == null)
            {
                // Fixed pitch: a rotating phasor, cheaper than a table lookup per sample.
                var w = 2 * Math.PI * f / Rate;
                double cw = Math.Cos(w), sw = Math.Sin(w), c = 1, sn = 0;
                for (var i = 0; i < audible; i++, env *= fall)
                {
                    var shape = env;
                    if (i < attackN) shape *= i / (float)attackN;
                    if (i > n - releaseN) shape *= (n - i) / (float)releaseN;
                    buf[start + i] += gain * shape * (float)sn;
                    var c2 = c * cw - sn * sw;
                    sn = sn * cw + c * sw;
                    c = c2;
                }
            }
            else
            {
                double phase = 0;
                for (var i = 0; i < audible; i++, env *= fall)
                {
                    var fi = f * pitch[i];
                    if (fi < Rate * 0.45f)
                    {
                        var shape = env;
                        if (i < attackN) shape *= i / (float)attackN;
                        if (i > n - releaseN) shape *= (n - i) / (float)releaseN;
                        buf[start + i] += gain * shape * Sin(phase);
                    }
                    phase += fi / Rate;
                }
            }
        }
    }

    public enum Band { Low, Band, High }

    /// <summary>White noise through a resonant filter whose cutoff glides from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void Noise(float at, float dur, float amp, Band band, float from, float to, float q = 0.8f, float attack = 0.002f, float decay = 10f)
    {
        var start = (int)(at * Rate);
        var n = Math.Min((int)(dur * Rate), buf.Length - start);
        if (n <= 0) return;
        var attackN = Math.Max(1, (int)(attack * Rate));
        var releaseN = Math.Max(1, Rate / 200);
        var fall = MathF.Exp(-decay / Rate);
        var k = 1f / q;
        float ic1 = 0, ic2 = 0, env = 1f, a1 = 0, a2 = 0, a3 = 0;
        for (var i = 0; i < n; i++, env *= fall)
        {
            if ((i & 15) == 0)
            {
                // Trapezoidal state-variable filter: stable for any cutoff below the Nyquist limit.
                var fc = from * MathF.Pow(to / from, i / (float)n);
                var g = MathF.Tan(MathF.PI * Math.Min(fc, Rate * 0.45f) / Rate);
                a1 = 1f / (1f + g * (g + k));
                a2 = g * a1;
                a3 = g * a2;
            }
            var v0 = NextNoise();
            var v3 = v0 - ic2;
            var v1 = a1 * ic1 + a2 * v3;
            var v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2 * v1 - ic1;
            ic2 = 2 * v2 - ic2;
            var y = band switch { Band.Low => v2, Band.Band => v1, _ => v0 - k * v1 - v2 };
            var shape = env;
            if (i < attackN) shape *= i / (float)attackN;
            if (i > n - releaseN) shape *= (n - i) / (float)releaseN;
            buf[start + i] += amp * shape * y;
        }
    }

    /// <summary>A plucked string (a delay line of noise, averaged each pass): warm, fading by itself.</summary>
    public void Pluck(float at, float freq, float dur, float amp, float damping = 0.996f)
    {
        var start = (int)(at * Rate);
        var n = Math.Min((int)(dur * Rate), buf.Length - start);
        if (n <= 0) return;
        var period = Math.Max(2, (int)MathF.Round(Rate / freq));
        var line = new float[period];
        float prev = 0, mean = 0;
        for (var i = 0; i < period; i++)
        {
            // Softened noise makes a rounder attack.
            prev = prev * 0.5f + NextNoise() * 0.5f;
            line[i] = prev;
            mean += prev / period;
        }
        // The string's averaging keeps whatever offset the noise starts with, and a run of plucks would add
        // theirs up (the daily gift's sat 10 % off the centre line): the string starts centred.
        for (var i = 0; i < period; i++) line[i] -= mean;
        var releaseN = Math.Max(1, Rate / 100);
        var idx = 0;
        for (var i = 0; i < n; i++)
        {
            var next = idx + 1 == period ? 0 : idx + 1;
            var y = line[idx];
            line[idx] = (y + line[next]) * 0.5f * damping;
            var shape = i > n - releaseN ? (n - i) / (float)releaseN : 1f;
            // A millisecond's rise keeps the pluck's attack crisp without a click.
            if (i < Rate / 1000) shape *= i / (Rate / 1000f);
            buf[start + i] += amp * shape * y;
            idx = next;
        }
    }

    /// <summary>A kick drum: a sine falling fast from a thump to a low hum.</summary>
    public void Kick(float at, float amp, float from = 150f, float to = 45f, float decay = 9f)
    {
        Tone(at, 0.35f, from, amp, Timbre.Sine, decay: decay, attack: 0.001f, glideTo: to);
        Noise(at, 0.012f, amp * 0.25f, Band.Low, 3000, 1500, decay: 200f);
    }

    /// <summary>A small room: four damped combs and two all-passes, mixed in at <paramref name="wet"/>.</summary>
    public void Reverb(float wet, float room = 0.8f, float damp = 0.3f)
    {
        int[] combs = [1116, 1188, 1277, 1356];
        int[] passes = [556, 441];
        var outBuf = new float[buf.Length];
        foreach (var d in combs)
        {
            var line = new float[d];
            float store = 0;
            var idx = 0;
            for (var i = 0; i < buf.Length; i++)
            {
                var y = line[idx];
                store = y * (1 - damp) + store * damp;
                line[idx] = buf[i] * 0.25f + store * room;
                outBuf[i] += y;
                idx = idx + 1 == d ? 0 : idx + 1;
            }
        }
        foreach (var d in passes)
        {
            var line = new float[d];
            var idx = 0;
            for (var i = 0; i < outBuf.Length; i++)
            {
                var y = line[idx];
                var x = outBuf[i];
                line[idx] = x + y * 0.5f;
                outBuf[i] = y - x * 0.5f;
                idx = idx + 1 == d ? 0 : idx + 1;
            }
        }
        for (var i = 0; i < buf.Length; i++) buf[i] += outBuf[i] * wet;
    }

    /// <summary>
    /// The finished clip: scaled so its loudest sample reaches <paramref name="peak"/> of full scale, or less
    /// where that would make it louder than <paramref name="maxLoudness"/> (LUFS, see <see cref="SoundFigures"/>),
    /// with the silent tail cut (unless <paramref name="keepLength"/>) and short fades in and out so it
    /// starts and ends without a click.
    /// </summary>
    public SoundClip Finish(string name, float peak = 0.85f, bool keepLength = false, float maxLoudness = float.PositiveInfinity)
    {
        float max = 0;
        foreach (var v in buf) max = Math.Max(max, Math.Abs(v));
        if (max == 0) throw new InvalidOperationException($"the sound {name} came out silent");
        var scale = peak / max;
        // Equal peaks are not equal loudness: a dense sound at the peak of a sparse one is far louder.
        if (!float.IsPositiveInfinity(maxLoudness) && SoundFigures.EffectLoudness(buf, scale) is var loud && loud > maxLoudness)
            scale *= MathF.Pow(10, (maxLoudness - loud) / 20);
        var end = buf.Length;
        if (!keepLength)
        {
            var floor = max * 0.001f;
            while (end > 1 && Math.Abs(buf[end - 1]) < floor) end--;
        }
        // Out over 25 ms and in over 2, on a raised cosine: a sound whose last note stops while it still
        // rings would otherwise be cut, and a wave that starts at full swing is heard as a click.
        var fade = Math.Min(end / 4, Rate / 40);
        var rise = Math.Min(end / 4, Rate / 500);
        var pcm = new short[end];
        for (var i = 0; i < end; i++)
        {
            var v = buf[i] * scale;
            if (i < rise) v *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / rise);
            if (i >= end - fade) v *= 0.5f - 0.5f * MathF.Cos(MathF.PI * (end - i) / fade);
            pcm[i] = (short)Math.Clamp(MathF.Round(v * 32767f), -32767f, 32767f);
        }
        return new SoundClip(name, pcm);
    }
}
