using System.Runtime.InteropServices;

namespace Gemfall.Desktop.Tests;

public sealed partial class VirtualScreen
{
    /// <summary>Presses or releases the left mouse button where the pointer is, as a real mouse does.</summary>
    public void LeftButton(bool press) => With(d =>
    {
        XTestFakeButtonEvent(d, 1, press, 0);
        XSync(d, false);
    });

    [LibraryImport(Xtst)] private static partial int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool press, ulong delay);
}
