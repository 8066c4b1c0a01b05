/*
 * Builds each native screen in a headless engine and measures whether its visible content stays on
 * the panel's face. Content walks down from the panel and yields what is drawn, InPanel turns each
 * node's box into panel coordinates, and the test compares that box with the frame and width
 * PanelFace gives. The engine's root is static, so the class belongs to the collection that runs
 * without parallel tests.
 */
using System.Numerics;
using Gemfall.Desktop.Native;
using Gemfall.Headless;
using Gemfall.Meta;
using Gemfall.Runtime;

namespace Gemfall.Desktop.Tests.Native;

/// <summary>The stand-in's screens share the popups' panel picture: their texts, pictures and buttons stay on its face, rounded corners included.</summary>
[Collection(NativeCollection.Name)]
public class NativeScreenLayoutTests
{
    /// <summary>
    /// A name added here needs its own arm in the switch below, whose default arm builds the
    /// Notifications screen.
    /// </summary>
    public static TheoryData<string> Screens() => new() { "Rewarded", "Interstitial", "Review", "Notifications" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Everything_on_the_panel_lies_on_its_face(string screen)
    {
        var host = new HeadlessHost();
        var overlay = Engine.root.AddChild(new Node("Overlay"));
        overlay.Stretch();
        var root = screen switch
        {
            "Rewarded" => NativeScreens.Rewarded(overlay, 0).root,
            "Interstitial" => NativeScreens.Interstitial(overlay, 1).root,
            "Review" => NativeScreens.Review(overlay).root,
            _ => NativeScreens.Notifications(overlay).root,
        };
        // the countdowns are filled in while the screen shows
        foreach (var name in new[] { "AdCountdown", "InterstitialCountdown" })
            if (root.Find(name) is LabelNode l) l.text = "Reward in 5 s";
        if (root.Find("AdRingNumber") is LabelNode n) n.text = "5";
        // The frame runs after the texts are filled in, so the boxes are measured with the
        // countdowns showing.
        host.Step();

        var panel = (ImageNode)root.Find("Panel")!;
        var size = panel.sizeDelta;
        var bad = new List<string>();
        foreach (var node in Content(panel))
        {
            // Panel coordinates have their origin in the middle and y pointing up: on a panel 400
            // high, a node reaching up to y = 150 lies 50 below the top edge.
            var (min, max) = InPanel(panel, node);
            // depths below the top edge and above the bottom edge; the face is symmetric
            var top = size.Y / 2 - max.Y;
            var bottom = size.Y / 2 + min.Y;
            var frame = PanelFace.Frame(size);
            // The side reaching farther from the middle decides: from -120 to 100 gives 120. The
            // face narrows towards its rounded corners, so the room is the smaller of its half
            // widths at the node's top and bottom.
            var half = MathF.Max(-min.X, max.X);
            var room = MathF.Min(PanelFace.HalfWidthAt(size, top), PanelFace.HalfWidthAt(size, bottom));
            if (top < frame - 0.5f || bottom < frame - 0.5f || half > room + 0.5f)
                bad.Add($"{node.name} ({min}..{max}): {top:0} from the top, {bottom:0} from the bottom, {half:0} from the middle where the face is {room:0} wide each side");
        }
        Assert.True(bad.Count == 0, screen + ": " + string.Join("; ", bad));
    }

    /// <summary>
    /// A hidden node is skipped with its whole subtree. An empty label or an image without a sprite
    /// is not yielded itself, but its children are still searched.
    /// </summary>
    private static IEnumerable<Node> Content(Node parent)
    {
        foreach (var child in parent.Children)
        {
            if (!child.visible) continue;
            if (child is LabelNode { text.Length: > 0 } or ImageNode { sprite: not null }) yield return child;
            // a button's label is inside its picture
            if (child is not ButtonNode) foreach (var inner in Content(child)) yield return inner;
        }
    }

    private static (Vector2 min, Vector2 max) InPanel(Node panel, Node n)
    {
        Vector2 a, b;
        if (n is LabelNode l)
        {
            // the glyphs' box: the widest line, centred as the label lays it out
            var lines = l.text.Split('\n');
            var width = lines.Max(t => Platform.MeasureText(t, l.fontSize, l.bold));
            // Spacing counts only between lines, so one line is exactly fontSize high and two are
            // fontSize * (1 + LineSpacing).
            var height = lines.Length * l.fontSize * LabelNode.LineSpacing - (LabelNode.LineSpacing - 1) * l.fontSize;
            var (lo, hi) = l.LocalRect;
            var centre = (lo + hi) / 2;
            var left = l.LineLeft(width);
            a = panel.WorldToLocal(l.LocalToWorld(new Vector2(left, centre.Y - height / 2)));
            b = panel.WorldToLocal(l.LocalToWorld(new Vector2(left + width, centre.Y + height / 2)));
        }
        else
        {
            var (min, max) = n.LocalRect;
            a = panel.WorldToLocal(n.LocalToWorld(min));
            b = panel.WorldToLocal(n.LocalToWorld(max));
        }
        // Two opposite corners describe the box as long as the node is not rotated against the
        // panel; taking the minimum and maximum puts them in order again if a scale mirrored them.
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }
}
