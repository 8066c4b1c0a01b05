using Gemfall.Data;

namespace Gemfall.Meta;

/// <summary>The bookkeeping of a won level that the win popup does: progress, stars, the win streak and the tournament's stars.</summary>
public static class WinRecord
{
    /// <summary>
    /// Records the win of <paramref name="levelId"/> with <paramref name="stars"/> and saves. A new level
    /// raises the streak (from its unlock level on, compared before the level advances; at most 3), opens
    /// the next level and sends its stars to the tournament; a replay sends only the stars it adds to the
    /// level's best. Returns the streak before the win and the stars sent, for the popup's animations.
    /// </summary>
    public static (int preVictoryHatTrick, int starsSent) Record(int levelId, int stars)
    {
        var player = SaveManager.playerData;
        if (player == null) return (0, 0);
        stars = Math.Clamp(stars, 0, 3);
        var pre = player.hatTrick;
        var history = SaveManager.starsHistory.stars;
        var newLevel = levelId == player.level;
        var before = !newLevel && levelId >= 1 && levelId <= history.Count ? history[levelId - 1] : 0;
        if (newLevel) RaiseHatTrick(player);
        SaveManager.RecordWin(levelId, stars);
        var sent = newLevel ? stars : Math.Max(0, stars - before);
        if (newLevel || sent > 0) TournamentManager.instance?.SendStars(sent);
        return (pre, sent);
    }

    /// <summary>Streak +1 for a new level won at or above the streak's unlock level, capped at 3. The caller saves.</summary>
    public static void RaiseHatTrick(PlayerData player)
    {
        var min = StaticData.gameSettings?.hatTrickMinLevel ?? int.MaxValue;
        if (player.level >= min) player.hatTrick++;
        player.hatTrick = Math.Clamp(player.hatTrick, 0, 3);
    }
}
