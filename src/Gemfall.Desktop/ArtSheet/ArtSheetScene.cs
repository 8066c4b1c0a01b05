/*
 * Lays out a contact sheet of pictures so they can be checked by eye. Registering the scene hands
 * the scene manager a builder closed over the id list. That builder makes a canvas 1000 units
 * wide, picks a column count that fits the window's shape, places one labelled tile per id, then
 * adds a strip of sample widgets at the bottom. Tile sizes all derive from the column width, so
 * everything shrinks together as ids are added.
 */
using System.Numerics;
using Gemfall.Runtime;

namespace Gemfall.Desktop.ArtSheet;

/// <summary>A developer scene: every picture of the game on a cell tile, labelled with its id, in a grid.</summary>
internal static class ArtSheetScene
{
    public const string Name = "ArtSheet";
    private const float Width = 1000;

    /// <summary>
    /// The closure keeps the list itself, so the ids are read when the builder runs.
    /// </summary>
    public static void Register(IReadOnlyList<string> ids) => SceneManager.Register(Name, root => Build(root, ids));

    private static void Build(Node root, IReadOnlyList<string> ids)
    {
        var canvas = root.AddChild(new CanvasNode("ArtSheetCanvas", CanvasMatch.Width, Width));
        canvas.AddChild(new ImageNode("Background", "background")).Stretch();
        // The canvas matches its width, so its height in units follows the window's aspect: 1280
        // by 720 gives 562.5.
        var height = Width * Engine.screenSize.Y / Engine.screenSize.X;
        const float titleHeight = 40, widgetsHeight = 90;
        // Adds columns until the rows fit between title and widgets. With 100 ids and a height of
        // 562.5, 17 columns give 6 rows of about 70.6, or 423.5 of the 432.5 free. At 40 columns
        // it stops, fitting or not.
        var cols = 4;
        while (Rows(ids.Count, cols) * (Width / cols) * 1.2f > height - titleHeight - widgetsHeight && cols < 40) cols++;
        var cw = Width / cols;
        var ch = cw * 1.2f;

        var title = canvas.AddChild(new LabelNode("Title", $"Gemfall art sheet: {ids.Count} pictures") { fontSize = 26, bold = true });
        title.Anchor(0.5f, 1).pivot = new Vector2(0.5f, 1);
        title.sizeDelta = new Vector2(Width, titleHeight);

        for (var i = 0; i < ids.Count; i++)
        {
            var tile = canvas.AddChild(new Node($"Tile {ids[i]}"));
            tile.Anchor(0, 1).pivot = new Vector2(0, 1);
            // Offsets run from the top left with y up, so rows go negative: with 4 columns, index
            // 5 lands at (250, -340).
            tile.anchoredPosition = new Vector2(i % cols * cw, -titleHeight - i / cols * ch);
            tile.sizeDelta = new Vector2(cw, ch);

            var back = tile.AddChild(new ImageNode("Cell", "cell"));
            back.Anchor(0.5f, 1).pivot = new Vector2(0.5f, 1);
            back.anchoredPosition = new Vector2(0, -cw * 0.06f);
            back.sizeDelta = new Vector2(cw * 0.88f, cw * 0.88f);

            var image = back.AddChild(new ImageNode("Picture", ids[i]) { preserveAspect = true });
            image.sizeDelta = new Vector2(cw * 0.8f, cw * 0.8f);

            var label = tile.AddChild(new LabelNode("Id", ids[i]) { fontSize = MathF.Min(15, cw * 0.12f) });
            label.Anchor(0.5f, 0).pivot = new Vector2(0.5f, 0);
            // Keeps the label's top just under the cell, using the font size before any shrinking.
            label.anchoredPosition = new Vector2(0, ch - cw - label.fontSize * 1.4f + cw * 0.04f);
            label.sizeDelta = new Vector2(cw, label.fontSize * 1.3f);
            // shrink long ids to their tile
            while (label.PreferredWidth > cw * 0.96f && label.fontSize > 6) label.fontSize -= 0.5f;
        }
        Widgets(canvas);
    }

    /// <summary>A row of interface widgets along the bottom: how bars, radial fills, buttons and lines draw.</summary>
    private static void Widgets(Node canvas)
    {
        var row = canvas.AddChild(new Node("Widgets"));
        row.Anchor(0.5f, 0).pivot = new Vector2(0.5f, 0);
        row.anchoredPosition = new Vector2(0, 10);
        row.sizeDelta = new Vector2(Width, 70);

        var bar = row.AddChild(new ProgressBarNode("Bar") { value = 0.6f });
        bar.Anchor(0, 0.5f).pivot = new Vector2(0, 0.5f);
        bar.anchoredPosition = new Vector2(30, 0);
        bar.sizeDelta = new Vector2(260, 40);

        var star = row.AddChild(new ImageNode("RadialStar", "ui_star") { fillAmount = 0.7f });
        star.Anchor(0, 0.5f);
        star.anchoredPosition = new Vector2(350, 0);
        star.sizeDelta = new Vector2(64, 64);

        var button = row.AddChild(new ButtonNode("Button", "ui_button_green"));
        button.Anchor(0, 0.5f);
        button.anchoredPosition = new Vector2(500, 0);
        button.sizeDelta = new Vector2(200, 64);
        var label = button.AddChild(new LabelNode("Label", "Play") { fontSize = 32, bold = true });
        label.Stretch();

        var line = row.AddChild(new LineStripNode("Line") { thickness = 5, color = new Rgba(1, 1, 1, 1) });
        line.Anchor(0, 0.5f);
        line.anchoredPosition = new Vector2(700, -20);
        for (var i = 0; i < 7; i++) line.points.Add(new Vector2(i * 40, i % 2 == 0 ? 0 : 40));
    }

    /// <summary>
    /// Division rounded up: 9 ids in 4 columns need 3 rows.
    /// </summary>
    private static int Rows(int n, int cols) => (n + cols - 1) / cols;
}
