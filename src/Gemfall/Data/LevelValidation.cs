using Gemfall.Runtime;

namespace Gemfall.Data;

/// <summary>Checks level files the way the board reads them and reports one line per file.</summary>
public static class LevelValidation
{
    /// <summary>
    /// Writes "&lt;file&gt;: OK" or the file's first fault for each file; with no files, checks every
    /// level that content/settings.json lists. Returns 0 only when every file is valid.
    /// </summary>
    public static int Run(IEnumerable<string> files, TextWriter output)
    {
        var list = files.ToList();
        if (list.Count == 0)
        {
            try { list = ListedLevels(Content.Root); }
            catch (GameSettingsException e)
            {
                output.WriteLine(e.Message);
                return 1;
            }
        }

        var allValid = true;
        foreach (var file in list)
        {
            try
            {
                LevelFile.Read(file);
                output.WriteLine($"{file}: OK");
            }
            catch (LevelFormatException e)
            {
                allValid = false;
                output.WriteLine(e.Message);
            }
        }
        return allValid ? 0 : 1;
    }

    /// <summary>Paths of the level files the settings list, in asset order (the files themselves are not read).</summary>
    public static List<string> ListedLevels(string contentRoot)
    {
        var file = Path.Combine(contentRoot, GameSettings.FileName);
        return GameSettings.Parse(GameSettings.ReadText(file, "cannot be read"), file).levels.Select(n => Path.Combine(contentRoot, "levels", n)).ToList();
    }
}
