namespace Gemfall.LevelServer.Tests;

/// <summary>Level texts for the tests, made from a shipped level so that the game's validator accepts them.</summary>
public static class Levels
{
    public static string ShippedDir => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    public static string Shipped(int n) => File.ReadAllText(Path.Combine(ShippedDir, $"level{n:000}.json"));

    /// <summary>A valid level told apart from the others by its moves.</summary>
    public static string Valid(int moves = 20) => Replace(Shipped(1), "\"moves\": 20", $"\"moves\": {moves}");

    /// <summary>The first piece is a box, whose strength the empty powers list does not have.</summary>
    public static string PowersTooShort => Replace(Shipped(1), "\"items\": [1,", "\"items\": [9,");

    public static string Replace(string text, string what, string with)
    {
        var at = text.IndexOf(what, StringComparison.Ordinal);
        if (at < 0 || text.IndexOf(what, at + 1, StringComparison.Ordinal) >= 0) throw new ArgumentException($"'{what}' is not in the level exactly once");
        return text[..at] + with + text[(at + what.Length)..];
    }
}
