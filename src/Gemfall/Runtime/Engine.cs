using System.Numerics;

namespace Gemfall.Runtime;

/// <summary>
/// The frame loop: advances time and input, dispatches pointer events to buttons, starts and updates
/// components, resumes sequences and performs pending scene loads. The host calls <see cref="Tick"/>.
/// </summary>
public static class Engine
{
    private static readonly List<Component> components = new();
    private static readonly List<Component> toStart = new();
    private static readonly List<Component> snapshot = new();
    private static List<Component>? building;
    private static Vector2 fittedFor;
    private static ButtonNode? pressedButton;

    public static Node root { get; private set; } = NewRoot();
    /// <summary>Screen size in pixels.</summary>
    public static Vector2 screenSize { get; private set; } = new(540, 960);

    private static Node NewRoot()
    {
        var r = new Node("Root") { pivot = Vector2.Zero, anchorMin = Vector2.Zero, anchorMax = Vector2.Zero };
        r.sizeDelta = screenSize;
        return r;
    }

    /// <summary>Clears every scene, sequence and component: a fresh process for the next host or test.</summary>
    public static void Reset(Vector2 screen)
    {
        foreach (var c in root.Children.ToArray()) c.Destroy();
        components.Clear();
        toStart.Clear();
        building = null;
        pressedButton = null;
        Scheduler.Reset();
        SceneManager.Reset();
        GameTime.Reset();
        TouchInput.Reset();
        Platform.Reset();
        Messages.Reset();
        screenSize = screen;
        root = NewRoot();
        fittedFor = default;
    }

    public static void SetScreenSize(Vector2 pixels)
    {
        if (pixels.X < 1 || pixels.Y < 1) return;
        screenSize = pixels;
        root.sizeDelta = pixels;
        FitCanvases(force: false);
    }

    internal static void FitCanvases(bool force)
    {
        if (!force && fittedFor == screenSize) return;
        fittedFor = screenSize;
        foreach (var n in root.Descendants())
            if (n is CanvasNode c) c.Fit(screenSize);
    }

    internal static void RegisterComponent(Component c)
    {
        components.Add(c);
        if (building != null) { building.Add(c); return; }
        c.awoken = true;
        c.Awake();
        toStart.Add(c);
    }

    internal static void UnregisterComponent(Component c)
    {
        if (!components.Remove(c)) return;
        toStart.Remove(c);
        c.OnDestroy();
    }

    internal static void BeginSceneBuild() => building = new List<Component>();

    /// <summary>Prepares every component of the new scene, then constructs them all.</summary>
    internal static void EndSceneBuild()
    {
        var list = building!;
        building = null;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.node.destroyed) continue;
            c.awoken = true;
            c.Awake();
        }
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.node.destroyed || c.started) continue;
            c.started = true;
            c.Start();
        }
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public static void Tick(float dt)
    {
        GameTime.deltaTime = dt;
        GameTime.frameCount++;
        GameTime.time += dt;
        GameTime.sceneTime += dt;
        FitCanvases(force: false);
        TouchInput.Advance();
        DispatchPointer();
        Messages.Deliver();

        if (toStart.Count > 0)
        {
            snapshot.Clear();
            snapshot.AddRange(toStart);
            toStart.Clear();
            foreach (var c in snapshot)
            {
                if (c.started || c.node.destroyed) continue;
                c.started = true;
                c.Start();
            }
        }

        snapshot.Clear();
        snapshot.AddRange(components);
        foreach (var c in snapshot)
        {
            if (!c.enabled || !c.started || c.node.destroyed || !c.node.VisibleInHierarchy) continue;
            c.Update();
        }

        Scheduler.Tick(dt);
        SceneManager.EndOfFrame();
    }

    private static void DispatchPointer()
    {
        switch (TouchInput.phase)
        {
            case TouchPhase.Down:
                pressedButton = HitTest(TouchInput.position) as ButtonNode;
                if (pressedButton != null) pressedButton.pressed = true;
                break;
            case TouchPhase.Up:
                if (pressedButton != null)
                {
                    var b = pressedButton;
                    pressedButton = null;
                    b.pressed = false;
                    if (!b.destroyed && b.VisibleInHierarchy && b.ContainsWorldPoint(TouchInput.position)) b.Click();
                }
                break;
        }
    }

    /// <summary>The topmost visible node that receives pointer events at a screen point, or null.</summary>
    public static Node? HitTest(Vector2 screenPoint)
    {
        Node? hit = null;
        Visit(root, screenPoint, ref hit);
        return hit;
    }

    private static void Visit(Node n, Vector2 p, ref Node? hit)
    {
        if (!n.visible || n.destroyed) return;
        if (n.raycastTarget && n.ContainsWorldPoint(p)) hit = n;
        foreach (var c in n.Children) Visit(c, p, ref hit);
    }

    /// <summary>All live components of a type, in creation order.</summary>
    public static IEnumerable<T> FindAll<T>() where T : class
    {
        foreach (var c in components) if (c is T t) yield return t;
    }

    public static T? Find<T>() where T : class
    {
        foreach (var c in components) if (c is T t) return t;
        return null;
    }
}
