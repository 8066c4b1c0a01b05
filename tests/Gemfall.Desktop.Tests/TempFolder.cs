namespace Gemfall.Desktop.Tests;

/// <summary>A scratch folder removed after the test.</summary>
public sealed class TempFolder : IDisposable
{
    public string path { get; } = Directory.CreateTempSubdirectory("gemfall-test-").FullName;

    public string File(string name) => Path.Combine(path, name);

    /// <summary>
    /// A save of a player past the shipped levels: a level played with it is not the player's current one,
    /// so no tutorial or element popup covers the board; consent was given, so its popup does not either.
    /// </summary>
    public TempFolder SaveAtLevel(int level = 30)
    {
        var player = $"{{\"level\":{level},\"coins\":150}}".Replace("\"", "\\\"");
        // Today's daily gift already taken, so the Menu opens with nothing in front of it.
        var today = DateTime.Now.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var gift = $"{{\"lastDay\":\"{today}\",\"currentId\":1}}".Replace("\"", "\\\"");
        System.IO.File.WriteAllText(File("prefs.json"),
            $"{{\"ints\":{{\"gdprconsent\":1}},\"texts\":{{\"playerdata\":\"{player}\",\"dailygift\":\"{gift}\",\"tuto_abtest\":\"0/0/0/0/0\"}}}}");
        return this;
    }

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
