using System.Numerics;
using Gemfall.Runtime;

namespace Gemfall.Headless.Scripts;

/// <summary>What the player can see and tap, read from the node tree in drawing order (later is on top).</summary>
public static class ScreenQuery
{
    /// <summary>Every visible button, bottom first.</summary>
    public static List<ButtonNode> Buttons()
    {
        var list = new List<ButtonNode>();
        foreach (var n in Engine.root.Descendants())
            if (n is ButtonNode b && b.VisibleInHierarchy) list.Add(b);
        return list;
    }

    /// <summary>A button's label: the texts of its visible labels, joined by a space.</summary>
    public static string Label(ButtonNode button) => string.Join(" ", LabelTexts(button));

    private static IEnumerable<string> LabelTexts(Node button)
    {
        foreach (var n in button.Descendants())
            if (n is LabelNode l && l.VisibleInHierarchy && l.text.Trim().Length > 0) yield return l.text.Trim();
    }

    /// <summary>True when the button's label, or one of its labels, reads the text.</summary>
    public static bool Reads(ButtonNode button, string text) =>
        Label(button) == text || LabelTexts(button).Contains(text);

    /// <summary>The texts of every visible label and input field, bottom first.</summary>
    public static List<string> Texts()
    {
        var list = new List<string>();
        foreach (var n in Engine.root.Descendants())
        {
            if (!n.VisibleInHierarchy) continue;
            var t = n switch { LabelNode l => l.text, InputFieldNode f => f.text, _ => null };
            if (t != null && t.Trim().Length > 0) list.Add(t.Trim());
        }
        return list;
    }

    /// <summary>The topmost visible node of a name that takes taps, or null.</summary>
    public static Node? Tappable(string name)
    {
        Node? found = null;
        foreach (var n in Engine.root.Descendants())
            if (n.name == name && n.raycastTarget && n.VisibleInHierarchy) found = n;
        return found;
    }

    /// <summary>A node's centre in screen pixels (y up).</summary>
    public static Vector2 Centre(Node node)
    {
        var (min, max) = node.LocalRect;
        return node.LocalToWorld((min + max) / 2);
    }

    public static bool OnScreen(Vector2 p) =>
        p.X >= 0 && p.Y >= 0 && p.X <= Engine.screenSize.X && p.Y <= Engine.screenSize.Y;

    /// <summary>True when a tap at the point lands on the node (or a child of it) rather than on something over it.</summary>
    public static bool Reaches(Node node, Vector2 p, out Node? hit)
    {
        hit = Engine.HitTest(p);
        for (var n = hit; n != null; n = n.parent)
            if (n == node) return true;
        return false;
    }
}
