using System.Numerics;

namespace Gemfall.Runtime;

/// <summary>
/// The frame loop: advances time and input, dispatches pointer events to buttons, starts and updates
/// components, resumes sequences and performs pending scene loads. The host calls <see cref="Tick"/>.
/// </summary>
public static class Engine
{
    /// <summary>The engine's part of one game: its node tree, components and the pointer's current press.</summary>
    internal sealed class State
    {
        public readonly List<Component> components = new();
        public readonly List<Component> toStart = new();
        public readonly List<Component> snapshot = new();
        public List<Component>? building;
        public Vector2 fittedFor;

        // Pointer state of the current press: the button it went down on, the input field it may focus
        // and the scroll view it may drag.
        public ButtonNode? pressedButton;
        public InputFieldNode? pressedField;
        public ScrollViewNode? dragView;
        public bool dragging;
        public Vector2 dragStart;
        public float dragStartOffset;

        public Node root;
        public Vector2 screenSize;
        public InputFieldNode? focusedField;

        public State(Vector2 screen)
        {
            screenSize = screen;
            Wait.Prepare();
            // A list's first Remove of a type makes the type's default comparer: made here, not in a frame.
            _ = EqualityComparer<Node>.Default;
            _ = EqualityComparer<Component>.Default;
            _ = EqualityComparer<Sequence>.Default;
            root = new Node("Root") { pivot = Vector2.Zero, anchorMin = Vector2.Zero, anchorMax = Vector2.Zero };
            root.sizeDelta = screen;
        }

        /// <summary>Destroys every node of the game, so its components tidy up.</summary>
        public void DestroyAll()
        {
            foreach (var c in root.Children.ToArray()) c.Destroy();
            components.Clear();
            toStart.Clear();
        }
    }

    private static State S => GameContext.Current.engine;

    public static Node root => S.root;
    /// <summary>Screen size in pixels.</summary>
    public static Vector2 screenSize => S.screenSize;
    /// <summary>The input field that receives typed keys, or null.</summary>
    public static InputFieldNode? focusedField => S.focusedField;

    /// <summary>
    /// A fresh game on this thread's context for a screen of the given pixel size: every scene, sequence,
    /// component and host port back to its start. Hosts install their ports after this call.
    /// </summary>
    public static void Reset(Vector2 screen) => GameContext.Current.Restart(screen);

    public static void SetScreenSize(Vector2 pixels)
    {
        if (pixels.X < 1 || pixels.Y < 1) return;
        S.screenSize = pixels;
        S.root.sizeDelta = pixels;
        FitCanvases(force: false);
    }

    internal static void FitCanvases(bool force)
    {
        if (!force && S.fittedFor == S.screenSize) return;
        S.fittedFor = S.screenSize;
        Fit(root);
    }

    private static void Fit(Node n)
    {
        if (n is CanvasNode c) c.Fit(S.screenSize);
        var list = n.ChildList;
        for (var i = 0; i < list.Count; i++) Fit(list[i]);
    }

    internal static void RegisterComponent(Component c)
    {
        S.components.Add(c);
        if (S.building != null) { S.building.Add(c); return; }
        c.awoken = true;
        c.Awake();
        S.toStart.Add(c);
    }

    internal static void UnregisterComponent(Component c)
    {
        if (c.removed) return;
        c.removed = true;
        S.components.Remove(c);
        S.toStart.Remove(c);
        // A component whose scene build never reached its preparation step has nothing to tear down.
        if (c.awoken) c.OnDestroy();
    }

    /// <summary>Starts collecting the components a scene builder creates.</summary>
    internal static List<Component> BeginSceneBuild() => S.building = new List<Component>();

    /// <summary>Prepares every component of the new scene, then constructs them all.</summary>
    internal static void EndSceneBuild(List<Component>? list = null)
    {
        list ??= S.building;
        if (list == null) return;
        if (S.building == list) S.building = null;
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
        // The frame loop copies the components each frame: room for a scene's worth is made with the scene.
        var s = S;
        if (s.snapshot.Capacity < s.components.Capacity) s.snapshot.Capacity = s.components.Capacity;
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public static void Tick(float dt)
    {
        var s = S;
        GameTime.Advance(dt);
        FitCanvases(force: false);
        TouchInput.Advance();
        KeyInput.Advance();
        DispatchPointer();
        DispatchWheel();
        DispatchKeys();
        Messages.Deliver();

        if (s.toStart.Count > 0)
        {
            s.snapshot.Clear();
            s.snapshot.AddRange(s.toStart);
            s.toStart.Clear();
            for (var i = 0; i < s.snapshot.Count; i++)
            {
                var c = s.snapshot[i];
                if (c.started || c.removed || c.node.destroyed) continue;
                c.started = true;
                c.Start();
            }
        }

        // Components added during this loop wait for the next frame; destroyed ones are skipped.
        s.snapshot.Clear();
        s.snapshot.AddRange(s.components);
        for (var i = 0; i < s.snapshot.Count; i++)
        {
            var c = s.snapshot[i];
            if (!c.enabled || !c.started || c.removed || c.node.destroyed || !c.node.VisibleInHierarchy) continue;
            c.Update();
        }
        s.snapshot.Clear();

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
                S.pressedButton = FindUp<ButtonNode>(hit);
                if (S.pressedButton != null) S.pressedButton.pressed = S.pressedButton.interactable;
                S.pressedField = FindUp<InputFieldNode>(hit);
                if (S.focusedField != null && S.focusedField != S.pressedField) Unfocus();
                S.dragView = FindUp<ScrollViewNode>(hit);
                S.dragging = false;
                S.dragStart = pos;
                S.dragStartOffset = S.dragView?.scrollOffset ?? 0;
                // A finger on a gliding view stops it.
                if (S.dragView != null) S.dragView.velocity = 0;
                break;
            }
            case TouchPhase.Hold:
                if (S.dragView != null)
                {
                    if (!Alive(S.dragView)) { S.dragView.EndDrag(); S.dragView = null; }
                    else
                    {
                        if (!S.dragging && Vector2.Distance(pos, S.dragStart) >= S.dragView.dragThreshold)
                        {
                            // A drag takes the press away from the button or field under it.
                            S.dragging = true;
                            S.dragView.BeginDrag();
                            if (S.pressedButton != null) S.pressedButton.pressed = false;
                            S.pressedButton = null;
                            S.pressedField = null;
                        }
                        if (S.dragging) S.dragView.DragBy(S.dragStartOffset, S.dragView.WorldToLocalVector(pos - S.dragStart).Y);
                    }
                }
                if (S.pressedButton != null)
                {
                    if (!Alive(S.pressedButton)) S.pressedButton = null;
                    else S.pressedButton.pressed = S.pressedButton.interactable && S.pressedButton.ContainsWorldPoint(pos);
                }
                break;
            case TouchPhase.Up:
            {
                S.dragView?.EndDrag();
                S.dragView = null;
                S.dragging = false;
                var b = S.pressedButton;
                var f = S.pressedField;
                S.pressedButton = null;
                S.pressedField = null;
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
        if (S.focusedField == null) return;
        if (!Alive(S.focusedField) || !S.focusedField.interactable) { Unfocus(); return; }
        var events = KeyInput.events;
        for (var i = 0; i < events.Count; i++)
        {
            if (S.focusedField == null) break;
            S.focusedField.Apply(events[i]);
        }
    }

    /// <summary>Gives an input field the keyboard; the field that had it ends its edit.</summary>
    public static void Focus(InputFieldNode field)
    {
        if (S.focusedField == field) return;
        Unfocus();
        if (!field.interactable) return;
        S.focusedField = field;
        field.BeginEdit();
    }

    /// <summary>Takes the keyboard away from the focused input field, which ends its edit.</summary>
    public static void Unfocus()
    {
        var f = S.focusedField;
        if (f == null) return;
        S.focusedField = null;
        f.EndEdit();
    }

    /// <summary>The topmost visible node that receives pointer events at a screen point, or null.</summary>
    public static Node? HitTest(Vector2 screenPoint)
    {
        Node? hit = null;
        Visit(S.root, screenPoint, ref hit);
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

    /// <summary>All live S.components of a type, in creation order (a copy: callers may destroy as they go).</summary>
    public static IEnumerable<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in S.components) if (c is T t) list.Add(t);
        return list;
    }

    public static T? Find<T>() where T : class
    {
        foreach (var c in S.components) if (c is T t) return t;
        return null;
    }
}
