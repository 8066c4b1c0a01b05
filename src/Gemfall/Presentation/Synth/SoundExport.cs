namespace Gemfall.Presentation.Synth;

/// <summary>Writes every sound and music track as a WAV file named after it, so they can be heard and measured.</summary>
public static class SoundExport
{
    /// <summary>
    /// Writes into an existing or new folder; returns the files written. Each file is written whole
    /// under a temporary name and then renamed, so a failure never leaves a cut-off file behind.
    /// </summary>
    public static IReadOnlyList<string> Export(string folder)
    {
        Directory.CreateDirectory(folder);
        SoundBank.SynthesizeAll();
        var clips = Enum.GetValues<AudioManager.Sounds>().Select(SoundBank.Effect)
            .Concat(Enumerable.Range(0, SoundBank.trackCount).Select(SoundBank.Track));
        var written = new List<string>();
        foreach (var clip in clips)
        {
            var path = Path.Combine(folder, clip.name + ".wav");
            var temporary = path + ".tmp";
            File.WriteAllBytes(temporary, WavFile.Encode(clip));
            File.Move(temporary, path, overwrite: true);
            written.Add(path);
        }
        return written;
    }
}
