namespace Gemfall.Desktop.Tests;

/// <summary>A scratch folder removed after the test.</summary>
public sealed class TempFolder : IDisposable
{
    public string path { get; } = Directory.CreateTempSubdirectory("gemfall-test-").FullName;

    public string File(string name) => Path.Combine(path, name);

    /// <summary>A save of a player who has already accepted the consent popup, which a first run shows over everything.</summary>
    public TempFolder WithConsent()
    {
        System.IO.File.WriteAllText(File("prefs.json"), "{\"ints\": {\"gdprconsent\": 1}, \"texts\": {}}");
        return this;
    }

    public void Dispose()
    {
        try { Directory.Delete(path, recursive: true); }
        catch (IOException) { }
    }
}
