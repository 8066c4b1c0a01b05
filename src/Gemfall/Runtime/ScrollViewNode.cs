using System.Numerics;

namespace Gemfall.Runtime;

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
            var v = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, maxOffset);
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

    internal void DragBy(float startOffset, float localDeltaY) => scrollOffset = startOffset + localDeltaY;

    internal void Wheel(float notches) => scrollOffset -= notches * wheelStep;
}
