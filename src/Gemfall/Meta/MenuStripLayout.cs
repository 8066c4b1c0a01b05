using System.Numerics;
using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>
/// Lays out the Menu's top strip for the screen's width: the settings button, the hat-trick badge and the
/// tournament badge from the left, the coin counter against the right. A row wider than the strip shrinks
/// as a whole, every piece by the same factor, so nothing overlaps and the gaps between them stay.
/// </summary>
public static class MenuStripLayout
{
    /// <summary>Space between the strip's left end and the settings button.</summary>
    public const float LeftEdge = 18;
    /// <summary>Space between the strip's right end and the coin counter, and above it (where every screen puts the counter).</summary>
    public const float RightEdge = 15, Top = 15;
    /// <summary>The least space between two neighbouring pieces.</summary>
    public const float Gap = 14;
    /// <summary>Below this the pieces would be too small to tap; a narrower screen than any phone lets them overlap instead.</summary>
    public const float MinScale = 0.5f;

    // Each piece's horizontal extent at full size, from its pivot: what it draws, not just its button.
    // The badge's timer strip is wider than the trophy; the counter's coin hangs out past its bar.
    public static readonly (float left, float right) Settings = (0, 96);
    public static readonly (float left, float right) HatTrick = (0, 110);
    public static readonly (float left, float right) Badge = (-(TournamentIcon.TimerWidth - TournamentIcon.Size) / 2, (TournamentIcon.TimerWidth + TournamentIcon.Size) / 2);
    public static readonly (float left, float right) Coins = (-CoinHolder.Size.X - CoinHolder.CoinOverhang, 0);

    /// <summary>Height of the counter's bar at full size; the row's pieces are centred on it.</summary>
    private static float CoinsHeight => CoinHolder.Size.Y;

    private static float Width((float left, float right) p) => p.right - p.left;

    /// <summary>
    /// The factor every piece of the strip (and every coin counter) takes on a canvas <paramref name="width"/>
    /// units wide: 1 when the whole row fits, else as much as lets it fit with its gaps, never below
    /// <see cref="MinScale"/>. It counts every piece, shown or not, so the pieces keep their size whichever show.
    /// </summary>
    public static float Scale(float width)
    {
        var pieces = Width(Settings) + Width(HatTrick) + Width(Badge) + Width(Coins);
        var room = width - LeftEdge - RightEdge - 3 * Gap;
        return Math.Clamp(room / pieces, MinScale, 1);
    }

    /// <summary>Height of the strip's picture at full size: down to just below the badge's timer.</summary>
    public const float BackHeight = 140;

    /// <summary>The strip's picture shrinks with its pieces (from below: the top margin stays), so no empty band shows under them.</summary>
    public static float BackHeightAt(float width) => Top + (BackHeight - Top) * Scale(width);

    /// <summary>Where the pieces' pivots go (x right, y up): the buttons' from the strip's top left, the counter's from its top right.</summary>
    public readonly record struct Plan(float scale, Vector2 settings, Vector2 hatTrick, Vector2 badge, Vector2 coins);

    /// <summary>
    /// Places the shown pieces on a strip <paramref name="width"/> units wide: settings first, then the
    /// hat-trick badge when it shows, then the tournament badge, each a gap after the last; the counter's
    /// top right corner (its pivot) at the strip's top right less the edges.
    /// </summary>
    public static Plan Place(float width, bool hatTrick)
    {
        var s = Scale(width);
        var rowY = -(Top + CoinsHeight / 2 * s);
        var x = LeftEdge;
        var settings = new Vector2(x - Settings.left * s, rowY);
        x += Width(Settings) * s + Gap;
        var hat = new Vector2(x - HatTrick.left * s, rowY);
        if (hatTrick) x += Width(HatTrick) * s + Gap;
        // the trophy sits above the badge's middle, so the badge hangs a little lower to line it up with the row
        var badge = new Vector2(x - Badge.left * s, rowY - TournamentIcon.RowDrop * s);
        return new Plan(s, settings, hat, badge, new Vector2(-RightEdge, -Top));
    }

    /// <summary>
    /// Sets the strip's buttons where <see cref="Place"/> puts them. The counter places itself, as on
    /// every screen, at <see cref="Plan.coins"/> and at <see cref="Scale"/>.
    /// </summary>
    public static void Arrange(Node strip, Node settings, Node hatTrick, TournamentIcon? badge)
    {
        var plan = Place(strip.size.X, hatTrick.visible);
        var scale = new Vector2(plan.scale, plan.scale);
        settings.anchoredPosition = plan.settings;
        settings.scale = scale;
        hatTrick.anchoredPosition = plan.hatTrick;
        hatTrick.scale = scale;
        if (badge is { node.destroyed: false })
        {
            badge.node.anchoredPosition = plan.badge;
            badge.restScale = plan.scale;
            if (!badge.isBumping) badge.node.scale = scale;
        }
    }
}
