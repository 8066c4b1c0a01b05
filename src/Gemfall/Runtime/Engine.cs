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

    // Pointer state of the current press: the button it went down on, the input field it may focus
    // and the scroll view it may drag.
    private static ButtonNode? pressedButton;
    private static InputFieldNode? pressedField;
    private static ScrollViewNode? dragView;
    private static bool dragging;
    private static Vector2 dragStart;
    private static float dragStartOffset;

    public static Node root { get; private set; } = NewRoot();
    /// <summary>Screen size in pixels.</summary>
    public static Vector2 screenSize { get; private set; } = new(540, 960);
    /// <summary>The input field that receives typed keys, or null.</summary>
    public static InputFieldNode? focusedField { get; private set; }

    private static Node NewRoot()
    {
        var r = new Node("Root") { pivot = Vector2.Zero, anchorMin = Vector2.Zero, anchorMax = Vector2.Zero };
        r.sizeDelta = screenSize;
        return r;
    }

    /// <summary>
    /// Clears every scene, sequence and component and puts the host ports back to their defaults:
    /// a fresh process for the next host or test. Hosts install their ports after this call.
    /// </summary>
    public static void Reset(Vector2 screen)
    {
        foreach (var c in root.Children.ToArray()) c.Destroy();
        components.Clear();
        toStart.Clear();
        snapshot.Clear();
        building = null;
        pressedButton = null;
        pressedField = null;
        focusedField = null;
        dragView = null;
        dragging = false;
        Scheduler.Reset();
        SceneManager.Reset();
        GameTime.Reset();
        TouchInput.Reset();
        KeyInput.Reset();
        Platform.Reset();
        Messages.Reset();
        Loc.Reset();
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
        Fit(root);
    }

    private static void Fit(Node n)
    {
        if (n is CanvasNode c) c.Fit(screenSize);
        var list = n.ChildList;
        for (var i = 0; i < list.Count; i++) Fit(list[i]);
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
        if (c.removed) return;
        c.removed = true;
        components.Remove(c);
        toStart.Remove(c);
        // A component whose scene build never reached its preparation step has nothing to tear down.
        if (c.awoken) c.OnDestroy();
    }

    /// <summary>Starts collecting the components a scene builder creates.</summary>
    internal static List<Component> BeginSceneBuild() => building = new List<Component>();

    /// <summary>Prepares every component of the new scene, then constructs them all.</summary>
    internal static void EndSceneBuild(List<Component>? list = null)
    {
        list ??= building;
        if (list == null) return;
        if (building == list) building = null;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.removed || c.node.destroyed || c.awoken) continue;
            c.awoken = true;
            c.Awake();
        }
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.removed || c.node.destroyed || c.started) continue;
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
        KeyInput.Advance();
        DispatchPointer();
        DispatchWheel();
        DispatchKeys();
        Messages.Deliver();

        if (toStart.Count > 0)
        {
            snapshot.Clear();
            snapshot.AddRange(toStart);
            toStart.Clear();
            for (var i = 0; i < snapshot.Count; i++)
            {
                var c = snapshot[i];
                if (c.started || c.removed || c.node.destroyed) continue;
                c.started = true;
                c.Start();
            }
        }

        // Components added during this loop wait for the next frame; destroyed ones are skipped.
        snapshot.Clear();
        snapshot.AddRange(components);
        for (var i = 0; i < snapshot.Count; i++)
        {
            var c = snapshot[i];
            if (!c.enabled || !c.started || c.removed || c.node.destroyed || !c.node.VisibleInHierarchy) continue;
            c.Update();
        }
        snapshot.Clear();

        Scheduler.Tick(dt);
        SceneManager.EndOfFrame();
    }

    private static bool Alive(Node? n) => n != null && n.VisibleInHierarchy;

    private static T? FindUp<T>(Node? n) where T : Node
    {
        for (; n != null; n = n.parent)
            if (n is T t) return t;
        return null;
    }

    private static void DispatchPointer()
    {
        var pos = TouchInput.position;
        switch (TouchInput.phase)
        {
            case TouchPhase.Down:
            {
                var hit = HitTest(pos);
                pressedButton = FindUp<ButtonNode>(hit);
                if (pressedButton != null) pressedButton.pressed = pressedButton.interactable;
                pressedField = FindUp<InputFieldNode>(hit);
                if (focusedField != null && focusedField != pressedField) Unfocus();
                dragView = FindUp<ScrollViewNode>(hit);
                dragging = false;
                dragStart = pos;
                dragStartOffset = dragView?.scrollOffset ?? 0;
                break;
            }
            case TouchPhase.Hold:
                if (dragView != null)
                {
                    if (!Alive(dragView)) dragView = null;
                    else
                    {
                        if (!dragging && Vector2.Distance(pos, dragStart) >= dragView.dragThreshold)
                        {
                            // A drag takes the press away from the button or field under it.
                            dragging = true;
                            if (pressedButton != null) pressedButton.pressed = false;
                            pressedButton = null;
                            pressedField = null;
                        }
                        if (dragging) dragView.DragBy(dragStartOffset, dragView.WorldToLocalVector(pos - dragStart).Y);
                    }
                }
                if (pressedButton != null)
                {
                    if (!Alive(pressedButton)) pressedButton = null;
                    else pressedButton.pressed = pressedButton.interactable && pressedButton.ContainsWorldPoint(pos);
                }
                break;
            case TouchPhase.Up:
            {
                dragView = null;
                dragging = false;
                var b = pressedButton;
                var f = pressedField;
                pressedButton = null;
                pressedField = null;
                if (b == null && f == null) break;
                if (b != null) b.pressed = false;
                // Released over what it was pressed on, with nothing new in front of it.
                var hit = HitTest(pos);
                if (b != null && Alive(b) && FindUp<ButtonNode>(hit) == b) b.Click();
                if (f != null && Alive(f) && FindUp<InputFieldNode>(hit) == f) Focus(f);
                break;
            }
        }
    }

    private static void DispatchWheel()
    {
        var w = TouchInput.wheel;
        if (w == 0) return;
        var view = FindUp<ScrollViewNode>(HitTest(TouchInput.position));
        view?.Wheel(w);
    }

    private static void DispatchKeys()
    {
        if (focusedField == null) return;
        if (!Alive(focusedField) || !focusedField.interactable) { Unfocus(); return; }
        var events = KeyInput.events;
        for (var i = 0; i < events.Count; i++)
        {
            if (focusedField == null) break;
            focusedField.Apply(events[i]);
        }
    }

    /// <summary>Gives an input field the keyboard; the field that had it ends its edit.</summary>
    public static void Focus(InputFieldNode field)
    {
        if (focusedField == field) return;
        Unfocus();
        if (!field.interactable) return;
        focusedField = field;
        field.BeginEdit();
    }

    /// <summary>Takes the keyboard away from the focused input field, which ends its edit.</summary>
    public static void Unfocus()
    {
        var f = focusedField;
        if (f == null) return;
        focusedField = null;
        f.EndEdit();
    }

    /// <summary>The topmost visible node that receives pointer events at a screen point, or null.</summary>
    public static Node? HitTest(Vector2 screenPoint)
    {
        Node? hit = null;
        Visit(root, screenPoint, ref hit);
        return hit;
    }

    // Children draw after (over) their parent and later siblings over earlier ones, so the last hit wins.
    private static void Visit(Node n, Vector2 p, ref Node? hit)
    {
        if (!n.visible || n.destroyed) return;
        if (n.clipChildren || n.raycastTarget)
        {
            var inside = n.ContainsWorldPoint(p);
            if (n.clipChildren && !inside) return;
            if (n.raycastTarget && inside) hit = n;
        }
        var list = n.ChildList;
        for (var i = 0; i < list.Count; i++) Visit(list[i], p, ref hit);
    }

    /// <summary>The first node with a name, depth first from the root; null if there is none.</summary>
    public static Node? FindNodeByName(string name) => root.Find(name);

    /// <summary>All live components of a type, in creation order (a copy: callers may destroy as they go).</summary>
    public static IEnumerable<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t) list.Add(t);
        return list;
    }

    public static T? Find<T>() where T : class
    {
        foreach (var c in components) if (c is T t) return t;
        return null;
    }
}
