namespace Gemfall.Desktop.Rendering;

/// <summary>
/// Where Windows keeps fonts: the system's folder (%WINDIR%\Fonts) and the user's own
/// (%LOCALAPPDATA%\Microsoft\Windows\Fonts, where a font installed "for me only" goes). Windows has no
/// fontconfig to ask, so the well-known files come first and any other font in those folders after.
/// </summary>
internal static class WindowsFonts
{
    // Arial is on every Windows; Segoe UI, Tahoma and Verdana cover the same scripts where it was removed.
    private static readonly string[] RegularNames = ["arial.ttf", "segoeui.ttf", "tahoma.ttf", "verdana.ttf"];
    private static readonly string[] BoldNames = ["arialbd.ttf", "segoeuib.ttf", "tahomabd.ttf", "verdanab.ttf"];

    /// <summary>The font folders of this Windows, system first; none that the system does not name.</summary>
    public static IReadOnlyList<string> Folders()
    {
        var system = Environment.GetFolderPath(Environment.SpecialFolder.Fonts, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(system) && Environment.GetEnvironmentVariable("WINDIR") is { Length: > 0 } windir) system = Path.Combine(windir, "Fonts");
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        var user = string.IsNullOrEmpty(local) ? "" : Path.Combine(local, "Microsoft", "Windows", "Fonts");
        return new[] { system, user }.Where(f => !string.IsNullOrEmpty(f)).Distinct(StringComparer.OrdinalIgnoreCase).ToArray();
    }

    /// <summary>The well-known files, in order of preference, in each folder.</summary>
    public static IEnumerable<string> Known(IReadOnlyList<string> folders, bool bold) =>
        (bold ? BoldNames : RegularNames).SelectMany(name => folders.Select(folder => Path.Combine(folder, name)));

    /// <summary>
    /// Every other TrueType or OpenType file in the folders whose name suits the face (bold by its name,
    /// regular when the name says neither bold nor slanted), sans faces first.
    /// </summary>
    public static IEnumerable<string> Installed(IReadOnlyList<string> folders, bool bold)
    {
        var files = new List<string>();
        foreach (var folder in folders)
        {
            try
            {
                files.AddRange(Directory.EnumerateFiles(folder).Where(f =>
                    f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return files.Where(f => IsBold(f) == bold && !IsSlanted(f))
            .OrderBy(f => Path.GetFileName(f) is var n && n.Contains("sans", StringComparison.OrdinalIgnoreCase) && !n.Contains("mono", StringComparison.OrdinalIgnoreCase) ? 0 : 1)
            .ThenBy(f => f, StringComparer.OrdinalIgnoreCase);
    }

    private static bool IsBold(string file)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        return name.Contains("bold", StringComparison.OrdinalIgnoreCase) || name.EndsWith("bd", StringComparison.OrdinalIgnoreCase);
    }

    private static bool IsSlanted(string file)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        return name.Contains("italic", StringComparison.OrdinalIgnoreCase) || name.Contains("oblique", StringComparison.OrdinalIgnoreCase);
    }
}
