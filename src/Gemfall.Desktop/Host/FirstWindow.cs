namespace Gemfall.Desktop.Host;

/// <summary>
/// The size and place of the first window on its monitor. The portrait default is taller than many
/// laptop screens; a window taller than the screen hides the top bar or the bottom rows, so it shrinks
/// to the room left by a title bar above and a task bar below, keeping its shape.
/// </summary>
internal static class FirstWindow
{
    /// <summary>Room above the window: a title bar, or a desktop's top bar plus the title bar.</summary>
    public const int TopMargin = 56;
    /// <summary>Room below the window: a task bar or a dock.</summary>
    public const int BottomMargin = 48;
    /// <summary>Room at each side, for a window frame.</summary>
    public const int SideMargin = 8;

    /// <summary>
    /// The window's client size and top-left corner on a monitor at (monitorX, monitorY); null when
    /// the asked size fits as it is (the desktop places it) or nothing is known about the monitor.
    /// </summary>
    public static (int width, int height, int x, int y)? Fit(int width, int height, int monitorX, int monitorY, int monitorWidth, int monitorHeight)
    {
        if (width < 1 || height < 1 || monitorWidth < 1 || monitorHeight < 1) return null;
        var roomWidth = monitorWidth - 2 * SideMargin;
        var roomHeight = monitorHeight - TopMargin - BottomMargin;
        if (width <= roomWidth && height <= roomHeight) return null;
        // A screen too small for any margin still gets a window that fits inside it.
        roomWidth = Math.Max(roomWidth, Math.Max(1, monitorWidth / 2));
        roomHeight = Math.Max(roomHeight, Math.Max(1, monitorHeight / 2));
        var scale = Math.Min(roomWidth / (double)width, roomHeight / (double)height);
        var w = Math.Max(1, (int)Math.Floor(width * scale));
        var h = Math.Max(1, (int)Math.Floor(height * scale));
        var top = monitorHeight - TopMargin - BottomMargin >= h ? TopMargin + (roomHeight - h) / 2 : (monitorHeight - h) / 2;
        return (w, h, monitorX + (monitorWidth - w) / 2, monitorY + top);
    }
}
