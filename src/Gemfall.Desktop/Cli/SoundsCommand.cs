/*
 * Has SoundExport write the files, then prints a report measured from the clips in SoundBank, not
 * from the files. Build wires the option to Run and passes its result to the callback. Run turns
 * each file name back into a clip with FindClip and measures it with Peak.
 */
using System.CommandLine;
using System.Diagnostics;
using Gemfall.Presentation.Synth;

namespace Gemfall.Desktop.Cli;

/// <summary>`gemfall sounds --export DIR`: writes every sound and music track as a WAV file, one line each with its length and peak.</summary>
internal sealed class SoundsCommand
{
    private readonly Option<string?> export = new("--export") { Description = "Folder to write the WAV files into (made if missing; files of the same names are replaced).", Required = true };

    public TextWriter output = Console.Out, error = Console.Error;

    public Command Build(Action<int> report)
    {
        var c = new Command("sounds", "Write every synthesized sound and music track as a WAV file.") { export };
        // When Run throws, report is not called.
        c.SetAction(r => report(Run(r.GetValue(export)!)));
        return c;
    }

    private int Run(string folder)
    {
        var clock = Stopwatch.StartNew();
        IReadOnlyList<string> files;
        try
        {
            files = SoundExport.Export(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"the sounds cannot be written to '{folder}' ({e.Message})");
        }
        // Taken before the loop, so the time leaves out the clip lookups and peak scans.
        var seconds = clock.Elapsed.TotalSeconds;
        foreach (var f in files)
        {
            var name = Path.GetFileNameWithoutExtension(f);
            var clip = FindClip(name);
            output.WriteLine($"{Path.GetFileName(f),-26} {clip.length,6:F2} s  peak {Peak(clip),6:F1} dBFS");
        }
        output.WriteLine($"{files.Count} files written to {Path.GetFullPath(folder)} in {seconds:F2} s");
        return 0;
    }

    /// <summary>
    /// The name is tried as an effect first, then by its position in the playlist.
    /// </summary>
    private static SoundClip FindClip(string name) =>
        Enum.TryParse<Presentation.AudioManager.Sounds>(name, out var s)
            ? SoundBank.Effect(s)
            : SoundBank.Track(SoundBank.playlist.Select(p => p.name).ToList().IndexOf(name));

    private static double Peak(SoundClip clip)
    {
        // Starting at 1 keeps the logarithm finite: silence gives 20 * log10(1 / 32768), about
        // -90.3 dBFS; a peak of 16384 gives about -6.0.
        var peak = 1;
        foreach (var v in clip.samples) peak = Math.Max(peak, Math.Abs((int)v));
        return 20 * Math.Log10(peak / 32768.0);
    }
}
