using System.Numerics;

namespace Gemfall.Runtime;

/// <summary>
/// An interface node: a rectangle placed in its parent by anchors, pivot, position and size, with
/// scale, rotation, visibility and sibling order. Y grows upwards; a node's local origin is its pivot.
/// </summary>
public class Node
{
    private readonly List<Node> children = new();
    private readonly List<Component> components = new();

    public Node(string name = "Node") { this.name = name; }

    public string name;
    public Node? parent { get; private set; }
    public IReadOnlyList<Node> Children => children;
    public IReadOnlyList<Component> Components => components;

    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor reference point, in parent units.</summary>
    public Vector2 anchoredPosition;
    /// <summary>Size added to the anchor span; with equal anchors this is the node's size.</summary>
    public Vector2 sizeDelta = new(100, 100);
    public Vector2 scale = Vector2.One;
    /// <summary>Rotation in degrees, counter-clockwise.</summary>
    public float rotation;
    public bool visible = true;
    public Rgba tint = Rgba.White;
    /// <summary>Receives pointer events (buttons and other hit targets).</summary>
    public bool raycastTarget;
    /// <summary>Survives scene changes. A persistent node deeper in a scene is moved to the root when its scene unloads.</summary>
    public bool persistent;
    /// <summary>Pointer events outside this node's rectangle do not reach its children (scroll views); the renderer clips them too.</summary>
    public bool clipChildren;
    /// <summary>
    /// This node and what it holds change seldom (a board's cells and outline): the window may keep their
    /// picture and draw that while nothing in it changes, wherever the node moves by whole pixels.
    /// </summary>
    public bool still;
    public bool destroyed { get; private set; }

    public Vector2 size
    {
        get
        {
            var p = parent?.size ?? Vector2.Zero;
            return (anchorMax - anchorMin) * p + sizeDelta;
        }
        set
        {
            var p = parent?.size ?? Vector2.Zero;
            sizeDelta = value - (anchorMax - anchorMin) * p;
        }
    }

    internal List<Node> ChildList => children;

    /// <summary>The children for a walk that does not change the tree while it runs (drawing).</summary>
    public ReadOnlySpan<Node> ChildSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(children);

    /// <summary><see cref="size"/> given the parent's size, for a walk down the tree that has it already.</summary>
    public Vector2 SizeWithin(Vector2 parentSize) => (anchorMax - anchorMin) * parentSize + sizeDelta;

    /// <summary>Makes room for this many children, for a node that many objects pass through in one busy frame.</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);

    public void SetParent(Node? newParent, int index = -1)
    {
        if (parent == newParent && index < 0) return;
        for (var n = newParent; n != null; n = n.parent)
            if (n == this) throw new InvalidOperationException($"{this} cannot become a child of its own descendant {newParent}.");
        parent?.children.Remove(this);
        parent = newParent;
        if (newParent == null) return;
        if (index < 0 || index > newParent.children.Count) newParent.children.Add(this);
        else newParent.children.Insert(index, this);
    }

    public T AddChild<T>(T child) where T : Node { child.SetParent(this); return child; }

    public Node AddChild(string childName) => AddChild(new Node(childName));

    public int SiblingIndex
    {
        get => parent?.children.IndexOf(this) ?? 0;
        set
        {
            if (parent == null) return;
            var list = parent.children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Visible here and in every ancestor.</summary>
    public bool VisibleInHierarchy
    {
        get
        {
            for (var n = this; n != null; n = n.parent)
                if (!n.visible || n.destroyed) return false;
            return true;
        }
    }

    /// <summary>Position of this node's pivot in its parent's local space.</summary>
    public Vector2 LocalPosition
    {
        get => PositionWithin(parent?.size ?? Vector2.Zero);
        set => anchoredPosition += value - LocalPosition;
    }

    private Vector2 PositionWithin(Vector2 parentSize)
    {
        if (parent == null) return anchoredPosition;
        var anchorRef = anchorMin + (anchorMax - anchorMin) * pivot;
        return -parent.pivot * parentSize + anchorRef * parentSize + anchoredPosition;
    }

    public Matrix3x2 LocalMatrix => LocalMatrixWithin(parent?.size ?? Vector2.Zero);

    /// <summary>
    /// <see cref="LocalMatrix"/> given the parent's size. Scale, then rotation, then translation; without a
    /// rotation the product is written out, as most nodes have none.
    /// </summary>
    public Matrix3x2 LocalMatrixWithin(Vector2 parentSize)
    {
        var at = PositionWithin(parentSize);
        if (rotation == 0) return new Matrix3x2(scale.X, 0, 0, scale.Y, at.X, at.Y);
        var r = Matrix3x2.CreateRotation(rotation * MathF.PI / 180f);
        return new Matrix3x2(scale.X * r.M11, scale.X * r.M12, scale.Y * r.M21, scale.Y * r.M22, at.X, at.Y);
    }

    /// <summary>Local to root (screen pixel) transform.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var n = parent; n != null; n = n.parent) m *= n.LocalMatrix;
            return m;
        }
    }

    /// <summary>The node's rectangle in its own local space (origin at the pivot).</summary>
    public (Vector2 min, Vector2 max) LocalRect => RectOfSize(size);

    /// <summary><see cref="LocalRect"/> for a size known already (<see cref="SizeWithin"/>).</summary>
    public (Vector2 min, Vector2 max) RectOfSize(Vector2 s)
    {
        var min = -pivot * s;
        return (min, min + s);
    }

    public Vector2 LocalToWorld(Vector2 p) => Vector2.Transform(p, WorldMatrix);

    /// <summary>A screen point in this node's local space; NaN when the node is scaled to nothing.</summary>
    public Vector2 WorldToLocal(Vector2 p)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inv)) return new Vector2(float.NaN, float.NaN);
        return Vector2.Transform(p, inv);
    }

    /// <summary>A screen-space offset (not a point) in this node's local space.</summary>
    public Vector2 WorldToLocalVector(Vector2 v)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inv)) return Vector2.Zero;
        return Vector2.TransformNormal(v, inv);
    }

    public bool ContainsWorldPoint(Vector2 p)
    {
        var l = WorldToLocal(p);
        var (min, max) = LocalRect;
        return l.X >= min.X && l.X <= max.X && l.Y >= min.Y && l.Y <= max.Y;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T c) where T : Component
    {
        c.node = this;
        components.Add(c);
        Engine.RegisterComponent(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t) return t;
        return null;
    }

    /// <summary>Finds a descendant (or this node) by name, depth first.</summary>
    public Node? Find(string childName)
    {
        if (name == childName) return this;
        foreach (var c in children)
        {
            var f = c.Find(childName);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>
    /// Follows a path of direct-child names separated by '/' ("Popup/Panel/Title"); null when a step is missing.
    /// Where siblings share a name the first in sibling order is taken.
    /// </summary>
    public Node? FindPath(string path)
    {
        var n = this;
        var rest = path.AsSpan();
        while (n != null && rest.Length > 0)
        {
            var slash = rest.IndexOf('/');
            var step = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (step.Length == 0) continue;
            Node? next = null;
            foreach (var c in n.children)
                if (step.SequenceEqual(c.name)) { next = c; break; }
            n = next;
        }
        return n;
    }

    /// <summary>The first component of a type on this node or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in children)
        {
            var f = c.GetComponentInChildren<T>();
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Every descendant, depth first in sibling order (not this node).</summary>
    public IEnumerable<Node> Descendants()
    {
        var stack = new Stack<(Node node, int next)>();
        stack.Push((this, 0));
        while (stack.Count > 0)
        {
            var (n, i) = stack.Pop();
            if (i >= n.children.Count) continue;
            stack.Push((n, i + 1));
            var c = n.children[i];
            yield return c;
            stack.Push((c, 0));
        }
    }

    /// <summary>Removes the node and its subtree; their components get OnDestroy and their sequences stop.</summary>
    public void Destroy()
    {
        if (destroyed) return;
        destroyed = true;
        DestroyChildren();
        for (var i = 0; i < components.Count; i++) Engine.UnregisterComponent(components[i]);
        Scheduler.StopAllOwnedBy(this);
        parent?.children.Remove(this);
        parent = null;
    }

    /// <summary>Destroys every child, leaving this node in place.</summary>
    public void DestroyChildren()
    {
        for (var i = children.Count - 1; i >= 0; i--)
        {
            // An OnDestroy may already have removed siblings.
            if (i >= children.Count) continue;
            children[i].Destroy();
        }
    }

    /// <summary>Places the node with both anchors at one point of the parent.</summary>
    public Node Anchor(float ax, float ay)
    {
        anchorMin = anchorMax = new Vector2(ax, ay);
        return this;
    }

    /// <summary>Stretches the node over its whole parent.</summary>
    public Node Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
        return this;
    }

    public override string ToString() => $"{GetType().Name}({name})";
}
