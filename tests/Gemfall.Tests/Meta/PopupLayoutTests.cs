using System.Numerics;
using System.Reflection;
using Gemfall.Headless;
using Gemfall.Meta;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Meta;

/// <summary>Every popup keeps clear of its panel's frame: the title sits in the header inside the face, clear of the content under it, and the content stays on the face.</summary>
public class PopupLayoutTests
{
    public static TheoryData<string> PopupTypes()
    {
        var data = new TheoryData<string>();
        foreach (var t in typeof(Popup).Assembly.GetTypes())
            if (t.IsSubclassOf(typeof(Popup)) && !t.IsAbstract) data.Add(t.FullName!);
        return data;
    }

    /// <summary>Every popup in every language the game ships: a translation is often longer than the English.</summary>
    public static TheoryData<string, string> PopupTypesAndLanguages()
    {
        var data = new TheoryData<string, string>();
        foreach (var t in typeof(Popup).Assembly.GetTypes())
            if (t.IsSubclassOf(typeof(Popup)) && !t.IsAbstract)
                foreach (var language in new[] { "en", "de", "fr" }) data.Add(t.FullName!, language);
        return data;
    }

    // A real title long enough to need a smaller font in every panel.
    private const string LongTitle = "Série de victoires";

    [Theory]
    [MemberData(nameof(PopupTypes))]
    public void The_title_sits_inside_the_face_clear_of_the_frame_and_the_content(string typeName)
    {
        var (host, popup) = Open(typeName);
        var type = popup.GetType();
        var panel = popup.popupRect;
        if (popup.titleLabel is not { } title) return; // a popup without a title

        foreach (var text in new[] { title.text.Length > 0 ? title.text : "Level 88", LongTitle })
        {
            title.text = text;
            host.Step();
            var ink = Ink(title);
            var size = panel.sizeDelta;
            // depths below the panel's top edge and distances from its middle, in panel units
            var top = size.Y / 2 - ink.max.Y;
            var bottom = size.Y / 2 - ink.min.Y;
            Assert.True(top >= PanelFace.Frame(size), $"{type.Name}: \"{text}\" starts {top:0} below the panel's top, on the frame ({PanelFace.Frame(size):0})");
            var half = MathF.Max(-ink.min.X, ink.max.X);
            var room = MathF.Min(PanelFace.HalfWidthAt(size, top), PanelFace.HalfWidthAt(size, bottom));
            Assert.True(half <= room, $"{type.Name}: \"{text}\" reaches {half:0} from the middle where the face is {room:0} wide each side");

            foreach (var other in Content(panel, title))
            {
                var r = InPanel(panel, other);
                var overlap = r.min.X < ink.max.X && ink.min.X < r.max.X && r.min.Y < ink.max.Y && ink.min.Y < r.max.Y;
                Assert.False(overlap, $"{type.Name}: the title \"{text}\" ({ink.min}..{ink.max}) runs into {other.name} ({r.min}..{r.max}) by {r.max.Y - ink.min.Y:0}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(PopupTypesAndLanguages))]
    public void The_content_stays_inside_the_face_and_no_text_runs_into_other_content(string typeName, string language)
    {
        var (_, popup) = Open(typeName, language);
        var type = popup.GetType();
        var panel = popup.popupRect;
        var size = panel.sizeDelta;
        var bad = new List<string>();
        foreach (var n in Content(panel, panel))
        {
            if (n is ImageNode { sprite: "ui_close" }) continue;
            var r = InPanel(panel, n);
            // the face's straight edges; its rounded corners are left to the rounded buttons that sit in them
            var face = size / 2 - new Vector2(PanelFace.Frame(size));
            if (r.min.X < -face.X - 0.5f || r.max.X > face.X + 0.5f || r.min.Y < -face.Y - 0.5f || r.max.Y > face.Y + 0.5f)
                bad.Add($"{n.name} ({r.min}..{r.max}) beyond ±{face}");
        }
        // a text broken to its width (or shrunk to it) may fill it, wherever the measure breaks it: that width
        // stays on the face, rounded corners and all
        foreach (var label in Content(panel, panel).OfType<LabelNode>().Where(l => l.text.Contains('\n')))
        {
            var t = InPanel(panel, label);
            var (lo, hi) = label.LocalRect;
            var a = panel.WorldToLocal(label.LocalToWorld(lo));
            var b = panel.WorldToLocal(label.LocalToWorld(hi));
            var half = MathF.Min(PanelFace.HalfWidthAt(size, size.Y / 2 - t.max.Y), PanelFace.HalfWidthAt(size, size.Y / 2 - t.min.Y));
            if (MathF.Min(a.X, b.X) < -half - 0.5f || MathF.Max(a.X, b.X) > half + 0.5f)
                bad.Add($"the lines of {label.name} ({MathF.Min(a.X, b.X):0}..{MathF.Max(a.X, b.X):0}) may run beyond ±{half:0}");
        }

        // a text over another text or a picture (a text on its own button's picture belongs there)
        var content = Content(panel, panel).Where(n => n is not ImageNode { sprite: "ui_close" }).ToList();
        foreach (var label in content.OfType<LabelNode>())
        {
            var t = InPanel(panel, label);
            // a count in its badge goes where the badge goes, over the corner of what it counts
            if (label.parent != panel && label.parent is ImageNode { sprite: not null } badge and not ButtonNode && Holds(InPanel(panel, badge), t)) continue;
            foreach (var other in content)
            {
                if (other == label || IsUnder(label, other) || IsUnder(other, label)) continue;
                var r = InPanel(panel, other);
                // a text on a picture that holds it (a row, a badge) is that picture's text
                if (other is ImageNode && Holds(r, t)) continue;
                if (t.min.X < r.max.X - 0.5f && r.min.X < t.max.X - 0.5f && t.min.Y < r.max.Y - 0.5f && r.min.Y < t.max.Y - 0.5f)
                    bad.Add($"\"{label.text.Replace('\n', ' ')}\" ({t.min}..{t.max}) runs into {other.name} ({r.min}..{r.max})");
            }
        }
        Assert.True(bad.Count == 0, type.Name + " (" + language + "): " + string.Join(", ", bad));
    }

    private static bool Holds((Vector2 min, Vector2 max) outer, (Vector2 min, Vector2 max) inner) =>
        outer.min.X <= inner.min.X + 0.5f && outer.max.X >= inner.max.X - 0.5f && outer.min.Y <= inner.min.Y + 0.5f && outer.max.Y >= inner.max.Y - 0.5f;

    private static bool IsUnder(Node n, Node ancestor)
    {
        for (var p = n.parent; p != null; p = p.parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>Opens a popup of the named type over the Menu and lets its entrance finish.</summary>
    private static (HeadlessHost host, Popup popup) Open(string typeName, string language = "en")
    {
        var host = MenuFixture.Menu(width: 540, height: 960, beforeStart: () =>
        {
            MenuFixture.NoDailyGift();
            Platform.systemLanguage = language;
        });
        var layer = host.FindNode("Popups") ?? Engine.root;
        var type = typeof(Popup).Assembly.GetType(typeName)!;
        var open = typeof(Popup).GetMethod(nameof(Popup.Open))!.MakeGenericMethod(type);
        var popup = (Popup)open.Invoke(null, new object[] { layer })!;
        // a few are built hidden and shown later
        popup.node.visible = true;
        MenuFixture.Settle(host);
        return (host, popup);
    }

    /// <summary>The glyphs' box of a label, in the panel's units (origin at its centre): lines centred on the label, each as wide as measured.</summary>
    private static (Vector2 min, Vector2 max) Ink(LabelNode label)
    {
        var lines = label.text.Split('\n');
        var width = lines.Max(l => Platform.MeasureText(l, label.fontSize, label.bold));
        var height = lines.Length * label.fontSize * LabelNode.LineSpacing - (LabelNode.LineSpacing - 1) * label.fontSize;
        var (min, max) = label.LocalRect;
        var centre = (min + max) / 2;
        var left = label.LineLeft(width);
        var a = new Vector2(left, centre.Y - height / 2);
        var b = new Vector2(left + width, centre.Y + height / 2);
        var p = label.parent!;
        return (p.WorldToLocal(label.LocalToWorld(a)), p.WorldToLocal(label.LocalToWorld(b)));
    }

    private static (Vector2 min, Vector2 max) InPanel(Node panel, Node n)
    {
        if (n is LabelNode l)
        {
            var (lo, hi) = Ink(l);
            var p1 = panel.WorldToLocal(l.parent!.LocalToWorld(lo));
            var p2 = panel.WorldToLocal(l.parent!.LocalToWorld(hi));
            return (Vector2.Min(p1, p2), Vector2.Max(p1, p2));
        }
        var (min, max) = n.LocalRect;
        var a = panel.WorldToLocal(n.LocalToWorld(min));
        var b = panel.WorldToLocal(n.LocalToWorld(max));
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>What the panel shows besides its title: visible pictures and texts, not empty holders.</summary>
    private static IEnumerable<Node> Content(Node panel, Node title)
    {
        foreach (var child in panel.Children)
        {
            // Glows and rays are light behind the content, not content.
            if (child == title || !child.visible || child is ImageNode { sprite: "ui_shine" or "ui_glow" or "ui_rays" or "ui_sparkle" }) continue;
            if (child is LabelNode { text.Length: > 0 } or ImageNode { sprite: not null }) yield return child;
            foreach (var inner in Content(child, title)) yield return inner;
        }
    }
}
