using System.Numerics;

namespace Gemfall.Desktop.Host;

/// <summary>
/// The game's rectangle inside the window: the largest one of the game's aspect, centred, in whole
/// pixels. The bars around it are the letterbox.
/// </summary>
internal readonly record struct Letterbox(int x, int y, int width, int height)
{
    public static Letterbox Fit(float aspect, int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int w, h;
        if (windowWidth >= windowHeight * aspect)
        {
            h = windowHeight;
            w = Math.Clamp((int)MathF.Round(h * aspect), 1, windowWidth);
        }
        else
        {
            w = windowWidth;
            h = Math.Clamp((int)MathF.Round(w / aspect), 1, windowHeight);
        }
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    public Vector2 Size => new(width, height);
    public Vector2 TopLeft => new(x, y);

    /// <summary>A window point (y down) as a game screen point (y up, origin at the rectangle's lower-left).</summary>
    public Vector2 ToGame(Vector2 window) => new(window.X - x, height - (window.Y - y));
}
