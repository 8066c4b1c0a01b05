using System.Numerics;

namespace Gemfall.Runtime;

public enum CanvasMatch { Width, Height }

/// <summary>
/// A root-level layer whose units are scaled so the screen is a fixed number of units wide
/// (or high): the board uses an 800-unit wide space, the interface an 1100-unit high one.
/// </summary>
public class CanvasNode : Node
{
    public CanvasNode(string name, CanvasMatch match, float reference) : base(name)
    {
        this.match = match;
        this.reference = reference;
        anchorMin = anchorMax = Vector2.Zero;
        pivot = Vector2.Zero;
        // Fitted at once: a canvas made mid-scene is otherwise only fitted on the next screen resize.
        Fit(Engine.screenSize);
    }

    public readonly CanvasMatch match;
    public readonly float reference;

    /// <summary>Pixels per canvas unit for the current screen.</summary>
    public float UnitScale { get; private set; } = 1f;

    internal void Fit(Vector2 screenPixels)
    {
        UnitScale = match == CanvasMatch.Width ? screenPixels.X / reference : screenPixels.Y / reference;
        if (UnitScale <= 0) UnitScale = 1;
        scale = new Vector2(UnitScale, UnitScale);
        sizeDelta = screenPixels / UnitScale;
        anchoredPosition = Vector2.Zero;
    }
}
