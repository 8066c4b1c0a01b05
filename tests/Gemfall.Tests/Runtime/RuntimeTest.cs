using System.Numerics;
using Gemfall.Runtime;

namespace Gemfall.Tests.Runtime;

/// <summary>Base of the engine-layer tests: a fresh engine on a 540 by 960 screen and frame helpers.</summary>
public abstract class RuntimeTest
{
    protected const float Dt = 1f / 30f;

    protected RuntimeTest() => Engine.Reset(new Vector2(540, 960));

    protected static void Frames(int n = 1)
    {
        for (var i = 0; i < n; i++) Engine.Tick(Dt);
    }

    protected static void Press(Vector2 p)
    {
        TouchInput.Feed(true, p);
        Frames();
    }

    protected static void MoveTo(Vector2 p)
    {
        TouchInput.Feed(true, p);
        Frames();
    }

    protected static void Release(Vector2 p)
    {
        TouchInput.Feed(false, p);
        Frames();
    }

    protected static void Tap(Vector2 p)
    {
        Press(p);
        Release(p);
    }

    /// <summary>A node under a parent placed by its centre from the parent's lower-left corner (root units are pixels).</summary>
    protected static T Box<T>(Node parent, T node, float cx, float cy, float w, float h, bool hit = true) where T : Node
    {
        node.anchorMin = node.anchorMax = Vector2.Zero;
        node.pivot = new Vector2(0.5f, 0.5f);
        node.anchoredPosition = new Vector2(cx, cy);
        node.sizeDelta = new Vector2(w, h);
        node.raycastTarget = hit;
        return parent.AddChild(node);
    }

    protected static Node Box(Node parent, string name, float cx, float cy, float w, float h, bool hit = true) =>
        Box(parent, new Node(name), cx, cy, w, h, hit);
}
