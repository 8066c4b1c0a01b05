using System.Numerics;
using Gemfall.Data;
using Gemfall.Objectives;
using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>
/// The objective entries the popups show: built from a level record (before play) or copied from the
/// board's own row (during play), spread evenly across a container.
/// </summary>
public static class ObjectiveIcons
{
    /// <summary>
    /// One entry per objective of <paramref name="level"/>, in the order covers, grounds, combinations,
    /// colours, coloured boxes, items, each with the amount that follows in the level's list. A kind
    /// listed twice in one group is one entry with both amounts, as on the board.
    /// </summary>
    public static List<Target> Build(Level level, Node container, SpriteManager sm)
    {
        container.DestroyChildren();
        var entries = new List<Target>();
        var seen = new Dictionary<(string, int), Target>();
        var index = 0;
        void Add(string kind, int key, string? picture)
        {
            var amount = index < level.targetAmounts.Count ? level.targetAmounts[index] : 0;
            index++;
            if (seen.TryGetValue((kind, key), out var existing))
            {
                existing.Initialize(existing.left + amount, existing.img.sprite, null);
                return;
            }
            var t = Target.Create(container);
            t.Initialize(amount, picture, null);
            t.kind = kind;
            t.key = key;
            seen.Add((kind, key), t);
            entries.Add(t);
        }

        string? picture = null;
        foreach (var type in level.targetCovers)
        {
            picture = ObjectivePictures.Cover(sm, type) ?? picture;
            Add("cover", (int)type, picture);
        }
        picture = null;
        foreach (var type in level.targetGrounds)
        {
            picture = ObjectivePictures.Ground(sm, type) ?? picture;
            Add("ground", (int)type, picture);
        }
        picture = null;
        foreach (var match in level.targetCombos)
        {
            picture = ObjectivePictures.Combo(sm, match) ?? picture;
            Add("combo", (int)match, picture);
        }
        foreach (var slot in level.targetClassics)
        {
            var colour = StaticData.colorsOrder[Math.Clamp(slot, 0, 5)];
            Add("classic", colour, sm.classicItemSprites[colour]);
        }
        foreach (var slot in level.targetColorBox)
        {
            var colour = StaticData.colorsOrder[Math.Clamp(slot, 0, 5)];
            Add("coloredBox", colour, sm.coloredBoxSprites[SpriteStages.ColoredBox * colour]);
        }
        picture = null;
        foreach (var listed in level.targetItems)
        {
            // Rockets of both orientations count as one objective, as on the board.
            var type = listed == ItemType.Vertical ? ItemType.Horizontal : listed;
            picture = ObjectivePictures.Item(sm, type) ?? picture;
            Add("item", (int)type, picture);
        }
        Spread(entries, container);
        return entries;
    }

    /// <summary>
    /// Copies the board's objective entries into <paramref name="container"/> at scale 1: the same
    /// picture, the count still shown, a tick for those done.
    /// </summary>
    public static List<Target> CopyFromBoard(TargetsManager? board, Node container)
    {
        container.DestroyChildren();
        var entries = new List<Target>();
        if (board == null) return entries;
        foreach (var source in board._Targets)
        {
            var t = Target.Create(container);
            t.Initialize(Math.Max(0, source.displayedLeft), source.img.sprite, null);
            t.kind = source.kind;
            t.key = source.key;
            var done = !source.text.visible || source.displayedLeft <= 0;
            t.text.visible = !done;
            t.checkImg.visible = done;
            entries.Add(t);
        }
        Spread(entries, container);
        return entries;
    }

    /// <summary>Entry i of n sits at x = w ÷ n × (i + 0.5) from the container's left edge, shrunk when they would overlap.</summary>
    public static void Spread(IReadOnlyList<Target> entries, Node container)
    {
        var n = entries.Count;
        if (n == 0) return;
        var w = container.size.X;
        var k = MathF.Min(1, w / n / Target.EntryWidth);
        for (var i = 0; i < n; i++)
        {
            var rect = entries[i].rect;
            rect.anchorMin = rect.anchorMax = new Vector2(0, 0.5f);
            rect.anchoredPosition = new Vector2(w / n * (i + 0.5f), 0);
            rect.scale = new Vector2(k, k);
        }
    }
}
