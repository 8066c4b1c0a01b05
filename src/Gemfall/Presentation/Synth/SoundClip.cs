namespace Gemfall.Presentation.Synth;

/// <summary>A synthesized sound or track: mono 16-bit samples at <see cref="SampleRate"/>. Never changes once made.</summary>
public sealed class SoundClip
{
    public const int SampleRate = 44100;

    private readonly short[] data;

    internal SoundClip(string name, short[] data)
    {
        this.name = name;
        this.data = data;
    }

    public string name { get; }
    public ReadOnlySpan<short> samples => data;
    public int sampleCount => data.Length;
    public float length => data.Length / (float)SampleRate;
}
