namespace Gemfall.Runtime;

/// <summary>A horizontal bar filled from the left by <see cref="value"/> (0..1).</summary>
public class ProgressBarNode : Node
{
    public ProgressBarNode(string name = "ProgressBar") : base(name) { }

    public float value;
    public string? backSprite = "ui_bar_back";
    public string? fillSprite = "ui_bar_fill";
    public Rgba fillTint = Rgba.White;
    /// <summary>The host's handles for the two sprites.</summary>
    public SpriteSlot backSlot, fillSlot;
}
