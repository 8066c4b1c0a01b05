using System.Runtime.InteropServices;

namespace Gemfall.Desktop.Rendering;

/// <summary>
/// The driver's call that writes a rectangle into one level of the bound texture. raylib writes only
/// the top level, and the atlas's smaller levels are written in place too, so it is taken from the
/// system's OpenGL library, which exports it under every platform's usual name.
/// </summary>
internal static unsafe class SubImage
{
    private const uint Texture2D = 0x0DE1, Rgba = 0x1908, UnsignedByte = 0x1401;

    private static readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> write = Find();

    public static bool Available => write != null;

    /// <summary>Writes RGBA pixels into a level of the texture bound now.</summary>
    public static void Write(int level, int x, int y, int w, int h, byte* pixels) => write(Texture2D, level, x, y, w, h, Rgba, UnsignedByte, pixels);

    private static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glTexSubImage2D", out var f))
                return (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)f;
        return null;
    }
}
