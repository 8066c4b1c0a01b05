using System.Numerics;

namespace Gemfall.Runtime;

/// <summary>How a scroll view treats offsets outside 0 to its largest offset.</summary>
public enum ScrollMovement
{
    /// <summary>Held inside the range.</summary>
    Clamped,
    /// <summary>No limits: the owner decides what lies beyond.</summary>
    Unrestricted,
    /// <summary>A drag may pull past the range against a growing resistance; the view springs back when let go.</summary>
    Elastic,
}

/// <summary>
/// A vertical scroll view: a viewport (this node, clipping its children) over a <see cref="content"/>
/// node hung from its top edge. The offset is how far the content is moved up, from 0 (top of the
/// content at the top of the viewport) to <see cref="maxOffset"/>. Dragging a finger and turning the
/// wheel over the viewport scroll it; a drag past <see cref="dragThreshold"/> takes the press away
/// from any button under the finger.
/// </summary>
public class ScrollViewNode : Node
{
    public ScrollViewNode(string name = "ScrollView") : base(name)
    {
        raycastTarget = true;
        clipChildren = true;
        content = new Node("Content")
        {
            anchorMin = new Vector2(0, 1),
            anchorMax = new Vector2(1, 1),
            pivot = new Vector2(0.5f, 1),
            sizeDelta = Vector2.Zero,
        };
        AddChild(content);
    }

    /// <summary>Holds the scrolled children; its height is the scrolled extent.</summary>
    public readonly Node content;
    /// <summary>Viewport units scrolled per wheel notch.</summary>
    public float wheelStep = 60f;
    /// <summary>Screen pixels the finger must travel before a press becomes a drag.</summary>
    public float dragThreshold = 10f;
    /// <summary>Called with the new offset whenever it changes.</summary>
    public Action<float>? onScroll;
    public ScrollMovement movementType = ScrollMovement.Clamped;
    /// <summary>Time constant of the elastic spring back, in seconds.</summary>
    public float elasticity = 0.1f;
    /// <summary>Keeps gliding after a drag is let go, slowing down by <see cref="decelerationRate"/> each second.</summary>
    public bool inertia;
    /// <summary>Share of the glide speed left after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Glide speed in viewport units per second (positive scrolls the content up).</summary>
    public float velocity;
    /// <summary>True while a finger drags the content.</summary>
    public bool isDragging { get; internal set; }
    private float lastDragOffset;

    public float contentHeight
    {
        get => content.size.Y;
        set => content.size = new Vector2(content.size.X, Math.Max(0, value));
    }

    /// <summary>Largest offset: the content's bottom at the viewport's bottom (0 when it fits).</summary>
    public float maxOffset => Math.Max(0, content.size.Y - size.Y);

    public float scrollOffset
    {
        get => content.anchoredPosition.Y;
        set
        {
            var v = float.IsNaN(value) ? 0 : movementType == ScrollMovement.Clamped ? Math.Clamp(value, 0, maxOffset) : value;
            if (v == content.anchoredPosition.Y) return;
            content.anchoredPosition = new Vector2(content.anchoredPosition.X, v);
            onScroll?.Invoke(v);
        }
    }

    /// <summary>1 at the top, 0 at the bottom; 1 when the content fits.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            var max = maxOffset;
            return max <= 0 ? 1 : 1 - Math.Clamp(scrollOffset / max, 0, 1);
        }
        set => scrollOffset = (1 - Math.Clamp(value, 0, 1)) * maxOffset;
    }

    /// <summary>Brings the offset back into range after the content or the viewport changed size.</summary>
    public void ClampOffset() => scrollOffset = scrollOffset;

    /// <summary>Scrolls so a descendant of the content sits at a height of the viewport (0 bottom, 0.5 centre, 1 top), as far as the range allows.</summary>
    public void ScrollTo(Node descendant, float viewportAlign = 0.5f)
    {
        var (cmin, cmax) = descendant.LocalRect;
        var centre = WorldToLocal(descendant.LocalToWorld((cmin + cmax) / 2));
        if (float.IsNaN(centre.Y)) return;
        var (vmin, vmax) = LocalRect;
        var target = vmin.Y + (vmax.Y - vmin.Y) * viewportAlign;
        scrollOffset += target - centre.Y;
    }

    internal void BeginDrag()
    {
        isDragging = true;
        velocity = 0;
        lastDragOffset = scrollOffset;
    }

    internal void DragBy(float startOffset, float localDeltaY)
    {
        var movement = movementType;
        scrollOffset = Follow(startOffset + localDeltaY);
        // The owner may turn the view elastic as it reaches an edge: the finger then pulls against it at once.
        if (movementType != movement) scrollOffset = Follow(startOffset + localDeltaY);
    }

    private float Follow(float raw)
    {
        if (movementType != ScrollMovement.Elastic) return raw;
        var max = maxOffset;
        if (raw < 0) return -Rubber(-raw, size.Y);
        if (raw > max) return max + Rubber(raw - max, size.Y);
        return raw;
    }

    // The further past the edge, the less the content follows the finger, never beyond one viewport.
    private static float Rubber(float over, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (over * 0.55f / viewSize + 1)) * viewSize;

    internal void EndDrag() => isDragging = false;

    internal void Wheel(float notches)
    {
        velocity = 0;
        var v = scrollOffset - notches * wheelStep;
        // The wheel never pulls an elastic view past its edge.
        if (movementType == ScrollMovement.Elastic) v = Math.Clamp(v, Math.Min(0, scrollOffset), Math.Max(maxOffset, scrollOffset));
        scrollOffset = v;
    }

    /// <summary>
    /// One frame of motion without a finger: an elastic view springs back into range, and with
    /// <see cref="inertia"/> a let-go drag glides on. While dragged it measures the glide speed.
    /// The view's owner calls this once per frame.
    /// </summary>
    public void Advance(float dt)
    {
        if (dt <= 0) return;
        var offset = scrollOffset;
        if (isDragging)
        {
            velocity += ((offset - lastDragOffset) / dt - velocity) * MathF.Min(1, dt * 10);
            lastDragOffset = offset;
            return;
        }
        if (movementType == ScrollMovement.Elastic && (offset < 0 || offset > maxOffset))
        {
            velocity = 0;
            var edge = offset < 0 ? 0 : maxOffset;
            var back = edge + (offset - edge) * MathF.Exp(-dt / MathF.Max(elasticity, 1e-3f));
            scrollOffset = MathF.Abs(back - edge) < 0.5f ? edge : back;
            return;
        }
        if (!inertia || velocity == 0) return;
        velocity *= MathF.Pow(decelerationRate, dt);
        if (MathF.Abs(velocity) < 1) { velocity = 0; return; }
        scrollOffset = offset + velocity * dt;
        // Stopped at an edge of a clamped view.
        if (scrollOffset == offset) velocity = 0;
    }
}
