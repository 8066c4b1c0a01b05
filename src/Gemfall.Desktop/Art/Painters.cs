namespace Gemfall.Desktop.Art;

/// <summary>Which painter draws which picture id.</summary>
internal static class Painters
{
    /// <summary>Draws the picture; false when no painter knows the id.</summary>
    public static bool Paint(string id, ArtCanvas c)
    {
        var (kind, a, b) = Split(id);
        switch (kind)
        {
            case "classic" when a is >= 0 and < 6: PiecePainter.Classic(c, a); return true;
            case "rocket" when a is >= 0 and < 6: PiecePainter.Rocket(c, a); return true;
            case "bomb" when a is >= 0 and < 6: PiecePainter.Bomb(c, a); return true;
            case "countdown" when a is >= 0 and < 6: PiecePainter.Countdown(c, a); return true;
            case "mega": PiecePainter.Mega(c); return true;
            case "double_bomb": PiecePainter.DoubleBomb(c); return true;
            case "double_rocket": PiecePainter.DoubleRocket(c); return true;
            case "rocket_bomb": PiecePainter.RocketBomb(c); return true;
            case "mega_mega": PiecePainter.MegaMega(c); return true;
            case "neutral_bomb": PiecePainter.NeutralBomb(c); return true;
            case "neutral_timebomb": PiecePainter.NeutralTimeBomb(c); return true;
            case "neutral_rocket": PiecePainter.NeutralRocket(c); return true;
        }
        return false;
    }

    /// <summary>"coloredbox_3_1" → ("coloredbox", 3, 1); ids without numbers keep -1.</summary>
    public static (string kind, int a, int b) Split(string id)
    {
        var parts = id.Split('_');
        var n = parts.Length;
        if (n >= 3 && int.TryParse(parts[n - 1], out var y) && int.TryParse(parts[n - 2], out var x))
            return (string.Join('_', parts, 0, n - 2), x, y);
        if (n >= 2 && int.TryParse(parts[n - 1], out var z))
            return (string.Join('_', parts, 0, n - 1), z, -1);
        return (id, -1, -1);
    }
}
