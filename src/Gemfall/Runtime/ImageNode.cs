using System.Numerics;

namespace Gemfall.Runtime;

/// <summary>A node that draws a picture from the sprite catalogue, tinted, optionally radially filled.</summary>
public class ImageNode : Node
{
    public ImageNode(string name = "Image", string? sprite = null) : base(name) { this.sprite = sprite; }

    /// <summary>Sprite id; null draws nothing (the node still lays out and hit-tests).</summary>
    public string? sprite;
    /// <summary>Radial fill, clockwise from the top, 0..1; 1 draws the whole picture.</summary>
    public float fillAmount = 1f;
    public bool fillClockwise = true;
    public bool preserveAspect;
    /// <summary>The part of the picture drawn, in picture units (0..1, v down): a scrolling beam shows a moving window of it.</summary>
    public Vector2 uvMin = Vector2.Zero, uvMax = Vector2.One;

    /// <summary>The host's handle for <see cref="sprite"/>, kept with the id it was resolved for, so a picture is looked up once.</summary>
    public SpriteSlot slot;
}
