namespace Gemfall.Presentation.Synth;

/// <summary>
/// What a clip measures like, for the checks and the sound bench (nobody here can listen): level, offset,
/// how it starts and ends, loudness as a meter reads it, and where its energy sits in the spectrum.
/// Loudness follows the broadcast meters: K-weighted (a high shelf and a low cut, roughly the ear's
/// response), mean square over 400 ms; an effect's figure is its loudest 400 ms, a track's the gated
/// mean of its blocks.
/// </summary>
internal sealed record SoundFigures(string name, float seconds, float peakDb, float rmsDb, float loudness, float dcOffset,
    float startJump, float endJump, float fadeInMs, float tailDb, float[] bands)
{
    private const int Rate = SoundClip.SampleRate;

    /// <summary>Octave bands' centres, Hz, for <see cref="bands"/>.</summary>
    public static readonly float[] BandCentres = [63, 125, 250, 500, 1000, 2000, 4000, 8000, 16000];

    public static SoundFigures Of(SoundClip clip)
    {
        var s = clip.samples;
        var n = s.Length;
        var x = new float[n];
        double sum = 0, square = 0;
        float peak = 0;
        for (var i = 0; i < n; i++)
        {
            x[i] = s[i] / 32768f;
            sum += x[i];
            square += x[i] * (double)x[i];
            peak = MathF.Max(peak, MathF.Abs(x[i]));
        }
        var edge = Math.Min(n, Rate / 1000);
        float first = 0, last = 0;
        for (var i = 0; i < edge; i++)
        {
            first = MathF.Max(first, MathF.Abs(x[i]));
            last = MathF.Max(last, MathF.Abs(x[n - 1 - i]));
        }
        // Time until the wave first reaches half its peak: a sound that gets there within a sample or two clicks.
        var half = 0;
        while (half < n && MathF.Abs(x[half]) < peak / 2) half++;
        var weighted = KWeighted(x);
        return new SoundFigures(clip.name, n / (float)Rate, Db(peak), Db((float)Math.Sqrt(square / Math.Max(1, n))),
            clip.length > 10 ? Integrated(weighted) : Momentary(weighted), (float)(sum / Math.Max(1, n)),
            peak > 0 ? first / peak : 0, peak > 0 ? last / peak : 0, half * 1000f / Rate, Tail(x), Bands(x));
    }

    /// <summary>An effect's loudness as <see cref="loudness"/> gives it, of samples in full scale ±1 times <paramref name="gain"/>.</summary>
    public static float EffectLoudness(float[] x, float gain)
    {
        var scaled = new float[x.Length];
        for (var i = 0; i < x.Length; i++) scaled[i] = x[i] * gain;
        return Momentary(KWeighted(scaled));
    }

    private static float Db(float amplitude) => 20 * MathF.Log10(MathF.Max(amplitude, 1e-9f));

    private static float Lufs(double meanSquare) => (float)(-0.691 + 10 * Math.Log10(Math.Max(meanSquare, 1e-12)));

    /// <summary>The two filters of the loudness meters, their analogue prototypes taken to this rate.</summary>
    private static float[] KWeighted(float[] x)
    {
        var y = Biquad(x, Shelf());
        return Biquad(y, LowCut());
    }

    private static (double b0, double b1, double b2, double a1, double a2) Shelf()
    {
        const double f0 = 1681.974450955533, gainDb = 3.999843853973347, q = 0.7071752369554196;
        var k = Math.Tan(Math.PI * f0 / Rate);
        var vh = Math.Pow(10, gainDb / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        var a0 = 1 + k / q + k * k;
        return ((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    private static (double b0, double b1, double b2, double a1, double a2) LowCut()
    {
        const double f0 = 38.13547087602444, q = 0.5003270373238773;
        var k = Math.Tan(Math.PI * f0 / Rate);
        var a0 = 1 + k / q + k * k;
        return (1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    private static float[] Biquad(float[] x, (double b0, double b1, double b2, double a1, double a2) c)
    {
        var y = new float[x.Length];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var v = c.b0 * x[i] + c.b1 * x1 + c.b2 * x2 - c.a1 * y1 - c.a2 * y2;
            x2 = x1; x1 = x[i]; y2 = y1; y1 = v;
            y[i] = (float)v;
        }
        return y;
    }

    /// <summary>The loudest 400 ms, in steps of 10 ms; a clip shorter than that is measured over 400 ms as a meter would.</summary>
    private static float Momentary(float[] w)
    {
        var window = Rate * 4 / 10;
        var step = Rate / 100;
        var prefix = new double[w.Length + 1];
        for (var i = 0; i < w.Length; i++) prefix[i + 1] = prefix[i] + w[i] * (double)w[i];
        var best = 0.0;
        for (var start = 0; start == 0 || start + window <= w.Length; start += step)
        {
            var end = Math.Min(w.Length, start + window);
            best = Math.Max(best, (prefix[end] - prefix[start]) / window);
        }
        return Lufs(best);
    }

    /// <summary>Gated mean of 400 ms blocks overlapping by three quarters: blocks below -70, then 10 below the mean, left out.</summary>
    private static float Integrated(float[] w)
    {
        var window = Rate * 4 / 10;
        var step = window / 4;
        var blocks = new List<double>();
        for (var start = 0; start + window <= w.Length; start += step)
        {
            double e = 0;
            for (var i = start; i < start + window; i++) e += w[i] * (double)w[i];
            blocks.Add(e / window);
        }
        var loud = blocks.Where(b => Lufs(b) > -70).ToList();
        if (loud.Count == 0) return -70;
        var gate = Lufs(loud.Average()) - 10;
        var kept = loud.Where(b => Lufs(b) > gate).ToList();
        return Lufs(kept.Average());
    }

    /// <summary>
    /// Level of the 30 ms before the closing fade, in dB below the clip's peak: how far it has died away
    /// before it ends. A sound still loud there is cut off rather than ending.
    /// </summary>
    private static float Tail(float[] x)
    {
        var fade = Math.Min(x.Length / 4, Rate / 40);
        var end = x.Length - fade;
        var start = Math.Max(0, end - Rate * 3 / 100);
        float tail = 0, peak = 0;
        for (var i = 0; i < x.Length; i++) peak = MathF.Max(peak, MathF.Abs(x[i]));
        for (var i = start; i < end; i++) tail = MathF.Max(tail, MathF.Abs(x[i]));
        return Db(tail) - Db(peak);
    }

    /// <summary>Share of the energy in each octave band (summed over 2048-sample frames), in dB.</summary>
    private static float[] Bands(float[] x)
    {
        const int size = 2048;
        var energy = new double[BandCentres.Length];
        var re = new double[size];
        var im = new double[size];
        for (var start = 0; start < Math.Max(1, x.Length - size / 2); start += size / 2)
        {
            for (var i = 0; i < size; i++)
            {
                var v = start + i < x.Length ? x[start + i] : 0;
                // Hann window, so a frame's edges add no energy of their own.
                re[i] = v * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / size));
                im[i] = 0;
            }
            Fft(re, im);
            for (var k = 1; k < size / 2; k++)
            {
                var f = k * (double)Rate / size;
                var band = (int)Math.Round(Math.Log2(f / 63));
                if (band < 0 || band >= energy.Length) continue;
                energy[band] += re[k] * re[k] + im[k] * im[k];
            }
        }
        var total = Math.Max(energy.Sum(), 1e-30);
        return energy.Select(e => (float)(10 * Math.Log10(Math.Max(e / total, 1e-6)))).ToArray();
    }

    private static void Fft(double[] re, double[] im)
    {
        var n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var angle = -2 * Math.PI / len;
            double wr = Math.Cos(angle), wi = Math.Sin(angle);
            for (var i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (var k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = i + k + len / 2;
                    var tr = re[b] * cr - im[b] * ci;
                    var ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    var next = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = next;
                }
            }
        }
    }

    /// <summary>Distance between two clips' spectra: the root mean square of their bands' difference, in dB.</summary>
    public float SpectralDistance(SoundFigures other)
    {
        double d = 0;
        for (var i = 0; i < bands.Length; i++)
        {
            // Bands nearly empty in both say nothing about how alike the two sound.
            var a = MathF.Max(bands[i], -40);
            var b = MathF.Max(other.bands[i], -40);
            d += (a - b) * (a - b);
        }
        return (float)Math.Sqrt(d / bands.Length);
    }
}
