namespace Gemfall.Desktop.Cli;

/// <summary>Keeps the details of an unexpected failure in a file, so the user sees one line and a developer sees everything.</summary>
internal static class CrashReport
{
    /// <summary>Writes the report into the data folder; returns " (details in FILE)" or "" when it cannot be written.</summary>
    public static string Write(string dataDir, Exception e)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            var path = Path.Combine(dataDir, "crash.log");
            File.AppendAllText(path, $"{DateTime.UtcNow:O} gemfall {string.Join(' ', Environment.GetCommandLineArgs().Skip(1))}\n{e}\n\n");
            return $" (details in {path})";
        }
        catch (Exception inner) when (inner is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }
}
