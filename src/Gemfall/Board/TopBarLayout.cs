using System.Globalization;
using System.Numerics;
using Gemfall.Runtime;

namespace Gemfall.Board;

/// <summary>
/// Lays out the board's top bar for its labels' texts and the window's width: the level label over the
/// pause button on the left, the moves on the right, and the objectives row in the room between them,
/// so none of them overlap however narrow the bar or long the texts.
/// </summary>
public static class TopBarLayout
{
    /// <summary>Space between the bar's ends and its contents.</summary>
    public const float Edge = 24;
    /// <summary>Space between the columns and the objectives row.</summary>
    public const float Gap = 12;

    /// <summary>
    /// Places the labels and the objectives row (its entries are spread over it once the level's
    /// objectives are known). <paramref name="widestMoves"/> is the largest count the moves label will
    /// show, so the right column is wide enough for it from the start.
    /// </summary>
    public static void Arrange(Node bar, LabelNode level, Node? pause, LabelNode movesTitle, LabelNode moves, Node objectives, int widestMoves)
    {
        var width = bar.size.X;
        var levelWidth = level.PreferredWidth;
        level.sizeDelta = new Vector2(levelWidth, level.sizeDelta.Y);
        var left = Edge + MathF.Max(levelWidth, pause?.sizeDelta.X ?? 0);

        var digits = new string('0', Math.Max(1, widestMoves).ToString(CultureInfo.InvariantCulture).Length);
        var column = MathF.Max(movesTitle.PreferredWidth, Platform.MeasureText(digits, moves.fontSize, moves.bold));
        movesTitle.sizeDelta = new Vector2(column, movesTitle.sizeDelta.Y);
        moves.sizeDelta = new Vector2(column, moves.sizeDelta.Y);
        var right = width - Edge - column;

        objectives.anchorMin = objectives.anchorMax = new Vector2(0, 0.5f);
        objectives.pivot = new Vector2(0, 0.5f);
        objectives.anchoredPosition = new Vector2(left + Gap, objectives.anchoredPosition.Y);
        objectives.sizeDelta = new Vector2(MathF.Max(0, right - left - 2 * Gap), objectives.sizeDelta.Y);
    }

    /// <summary>The longest score the bar's count makes room for.</summary>
    public const int ScoreDigits = 7;

    /// <summary>
    /// Narrows the score bar under the top bar where the screen is too narrow for it: its count stands to
    /// the bar's left, right-aligned, and would otherwise run off the screen's left edge once the score has
    /// a few digits. The bar keeps its place where there is room. Call before the star marks are placed.
    /// </summary>
    public static void ArrangeScore(Node scoreBar, LabelNode score)
    {
        var width = scoreBar.parent?.size.X ?? 0;
        var (min, max) = scoreBar.LocalRect;
        var middle = width / 2 + scoreBar.anchoredPosition.X;
        var barLeft = middle + min.X;
        var barRight = middle + max.X;
        var room = -score.anchoredPosition.X + Platform.MeasureText(new string('0', ScoreDigits), score.fontSize, score.bold);
        var left = MathF.Max(barLeft, Edge + room);
        var right = MathF.Min(barRight, width - Edge);
        if (left == barLeft && right == barRight || right <= left) return;
        scoreBar.sizeDelta = new Vector2(right - left, scoreBar.sizeDelta.Y);
        scoreBar.anchoredPosition = new Vector2((left + right) / 2 - width / 2, scoreBar.anchoredPosition.Y);
    }
}
