/*
 * Starts Xvfb as a child process and talks to it as an ordinary X client through libX11 and
 * libXtst. Start waits for the server to report its display number, and the instance then owns the
 * process until Dispose ends it. Queries and input go through With, which opens a connection for
 * one action and closes it again. What lasts between calls, such as the pointer's position, is
 * therefore held by the server.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Gemfall.Desktop.Tests;

/// <summary>
/// An X server of its own (Xvfb) with a chosen screen size, for tests that must know the screen or
/// send it input: window placement is read back from the server, and keys arrive through XTEST,
/// as from a real keyboard.
/// </summary>
public sealed partial class VirtualScreen : IDisposable
{
    private readonly Process server;
    public string display { get; }
    public int width { get; }
    public int height { get; }

    private VirtualScreen(Process server, string display, int width, int height)
    {
        this.server = server;
        this.display = display;
        this.width = width;
        this.height = height;
    }

    /// <summary>
    /// Null when neither path exists, so a caller can check for Xvfb first; Start throws in that
    /// case.
    /// </summary>
    public static string? XvfbPath => new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);

    public static VirtualScreen Start(int width, int height)
    {
        var xvfb = XvfbPath ?? throw new InvalidOperationException("this test needs Xvfb (Debian package xvfb)");
        // -displayfd: the server takes a free display number and prints it once it accepts clients.
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // The redirected error stream has to be drained even though its text is dropped: a full
        // pipe would block the server.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        // Startup fails on no line within 20 seconds, on a stream that ended (null) or on text
        // that is not a number. A line "99" becomes display ":99".
        if (!line.Wait(TimeSpan.FromSeconds(20)) || line.Result is not { } number || !int.TryParse(number.Trim(), out _))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb did not start");
        }
        return new VirtualScreen(p, ":" + number.Trim(), width, height);
    }

    /// <summary>The mapped top-level windows on the screen: position and size in pixels.</summary>
    public List<(int x, int y, int width, int height)> Windows()
    {
        var list = new List<(int, int, int, int)>();
        With(d =>
        {
            var root = XDefaultRootWindow(d);
            // Zero means the query failed, which leaves the list empty instead of throwing. Only
            // direct children of the root are returned, so nested windows are not listed.
            if (XQueryTree(d, root, out _, out _, out var children, out var count) == 0) return;
            try
            {
                for (var i = 0; i < count; i++)
                {
                    // Window ids are C unsigned longs, 8 bytes each on 64-bit Linux, so the third
                    // one is read at offset 16.
                    var w = (ulong)Marshal.ReadInt64(children, i * 8);
                    if (XGetWindowAttributes(d, w, out var a) != 0 && a.map_state == IsViewable && a.@class == InputOutput)
                        list.Add((a.x, a.y, a.width, a.height));
                }
            }
            finally
            {
                // Xlib allocates the array and the caller must free it; it is null when the root
                // has no children.
                if (children != IntPtr.Zero) XFree(children);
            }
        });
        return list;
    }

    /// <summary>Moves the pointer; keys go to the window under it when no window manager gives focus.</summary>
    public void MovePointer(int x, int y) => With(d =>
    {
        // Screen -1 means the one the pointer is already on; x and y are absolute positions there,
        // not offsets.
        XTestFakeMotionEvent(d, -1, x, y, 0);
        XSync(d, false);
    });

    /// <summary>Presses and releases a key in one go, as a quick tap does between two frames.</summary>
    public void TapKey(string keysym) => With(d =>
    {
        // Takes X keysym names such as "Escape". No modifier is pressed, so "A" taps the same key
        // as "a" and arrives without Shift.
        var code = XKeysymToKeycode(d, XStringToKeysym(keysym));
        if (code == 0) throw new InvalidOperationException($"no key code for {keysym}");
        XTestFakeKeyEvent(d, code, true, 0);
        XTestFakeKeyEvent(d, code, false, 0);
        // Waits until the server has handled both events, so the tap is complete on return; false
        // keeps events already queued.
        XSync(d, false);
    });

    /// <summary>
    /// The connection is closed even when the action throws, as TapKey's does for a key the server
    /// lacks.
    /// </summary>
    private void With(Action<IntPtr> action)
    {
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) throw new InvalidOperationException($"cannot open display {display}");
        try { action(d); }
        finally { XCloseDisplay(d); }
    }

    public void Dispose()
    {
        try
        {
            if (!server.HasExited) server.Kill();
            // Waits at most five seconds for the server to end, and goes on to release the handle
            // either way.
            server.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }

    /// <summary>
    /// A mapped window with an unmapped ancestor has state 1, so comparing with 2 keeps only
    /// windows that can really be seen.
    /// </summary>
    private const int IsViewable = 2;
    private const int InputOutput = 1;

    /// <summary>
    /// Must match Xlib's C struct field by field, unused ones included, because
    /// XGetWindowAttributes fills all of it: dropping one would shift map_state and leave too
    /// little room. C longs and ids take 8 bytes here, and sequential layout adds the same padding
    /// as C, such as the 4 bytes before colormap.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XWindowAttributes
    {
        public int x, y, width, height, border_width, depth;
        public IntPtr visual;
        public ulong root;
        public int @class, bit_gravity, win_gravity, backing_store;
        public ulong backing_planes, backing_pixel;
        public int save_under;
        public ulong colormap;
        public int map_installed, map_state;
        public long all_event_masks, your_event_mask, do_not_propagate_mask;
        public int override_redirect;
        public IntPtr screen;
    }

    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XOpenDisplay(string name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial ulong XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11)] private static partial int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [LibraryImport(X11)] private static partial int XGetWindowAttributes(IntPtr display, ulong window, out XWindowAttributes attributes);
    [LibraryImport(X11)] private static partial int XFree(IntPtr data);
    /// <summary>
    /// Xlib's Bool is a C int, hence the 4-byte marshalling of the flag.
    /// </summary>
    [LibraryImport(X11)] private static partial int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial ulong XStringToKeysym(string name);
    [LibraryImport(X11)] private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [LibraryImport(Xtst)] private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool press, ulong delay);
    [LibraryImport(Xtst)] private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}
