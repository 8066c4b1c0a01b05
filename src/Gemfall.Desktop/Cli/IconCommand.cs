/*
 * Checks the target path, has IconArt write the icon there, and reports a failed write as one line
 * and exit code 1.
 */
using Gemfall.Desktop.Art;

namespace Gemfall.Desktop.Cli;

/// <summary>`gemfall --icon FILE`: the release build draws the desktop icon with the game's own art.</summary>
internal static class IconCommand
{
    public static int Run(string file, TextWriter error)
    {
        if (file.Trim().Length == 0) throw new UsageException("--icon needs a file name");
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        // GetDirectoryName gives null for a root path, so the folder test is skipped there.
        // Missing folders are refused, not created.
        if (dir != null && !Directory.Exists(dir)) throw new UsageException($"{file}: the folder {dir} does not exist");
        try
        {
            IconArt.Write(file);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"gemfall: the icon could not be written to {file} ({e.Message.Split('\n')[0].Trim()})");
            return 1;
        }
    }
}
