using System.Runtime.InteropServices;

namespace Gemfall.Desktop.Rendering;

/// <summary>
/// The driver's call that writes a rectangle into one level of the bound texture. raylib writes only
/// the top level, and the atlas's smaller levels are written in place too, so it is taken from the
/// system's OpenGL library, which exports it under every platform's usual name.
/// </summary>
internal static unsafe class SubImage
{
    private const uint Texture2D = 0x0DE1, Rgba = 0x1908, UnsignedByte = 0x1401, Rgba8 = 0x8058, R8 = 0x8229, Red = 0x1903, UnpackAlignment = 0x0CF5;

    private static readonly IntPtr library = Load();
    private static readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> write =
        (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Export("glTexSubImage2D");

    public static bool Available => write != null;

    private static readonly delegate* unmanaged<uint, uint, int, void> parameter =
        (delegate* unmanaged<uint, uint, int, void>)Export("glTexParameteri");

    /// <summary>True when a one-channel texture can be read as that channel in all four (<see cref="ReadAsCoverage"/>).</summary>
    public static bool CanReadCoverage => parameter != null && Export("glBindTexture") != null;

    /// <summary>A one-channel texture read as that channel in every component: white premultiplied by its coverage.</summary>
    public static void ReadAsCoverage(uint id)
    {
        const uint SwizzleR = 0x8E42;
        var bind = (delegate* unmanaged<uint, uint, void>)Export("glBindTexture");
        bind(Texture2D, id);
        for (var c = 0u; c < 4; c++) parameter(Texture2D, SwizzleR + c, (int)Red);
        bind(Texture2D, 0);
    }

    /// <summary>
    /// A texture with all its levels allocated once (immutable storage): the usual way lets a software
    /// driver keep each level apart and copy them all into one texture at its first use, twice the memory.
    /// Empty where the driver lacks it (before OpenGL 4.2); its content is undefined until written.
    /// </summary>
    public static uint Storage(int width, int height, int levels, bool coverage = false)
    {
        var storage = (delegate* unmanaged<uint, int, uint, int, int, void>)GlProc("glTexStorage2D");
        var gen = (delegate* unmanaged<int, uint*, void>)Export("glGenTextures");
        var bind = (delegate* unmanaged<uint, uint, void>)Export("glBindTexture");
        var error = (delegate* unmanaged<uint>)Export("glGetError");
        if (storage == null || gen == null || bind == null || error == null || write == null) return 0;
        while (error() != 0) { }
        uint id;
        gen(1, &id);
        if (id == 0) return 0;
        bind(Texture2D, id);
        storage(Texture2D, levels, coverage ? R8 : Rgba8, width, height);
        var failed = error() != 0;
        bind(Texture2D, 0);
        if (!failed) return id;
        var delete = (delegate* unmanaged<int, uint*, void>)Export("glDeleteTextures");
        if (delete != null) delete(1, &id);
        return 0;
    }

    /// <summary>Writes RGBA pixels into a level of the texture bound now.</summary>
    public static void Write(int level, int x, int y, int w, int h, byte* pixels) => write(Texture2D, level, x, y, w, h, Rgba, UnsignedByte, pixels);

    /// <summary>Writes one-byte texels into a level of the one-channel texture bound now; their rows are packed, not padded.</summary>
    public static void WriteCoverage(int level, int x, int y, int w, int h, byte* pixels)
    {
        var store = (delegate* unmanaged<uint, int, void>)Export("glPixelStorei");
        if (store != null) store(UnpackAlignment, 1);
        write(Texture2D, level, x, y, w, h, Red, UnsignedByte, pixels);
    }

    private static IntPtr Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib)) return lib;
        return IntPtr.Zero;
    }

    private static void* Export(string name) =>
        library != IntPtr.Zero && NativeLibrary.TryGetExport(library, name, out var f) ? (void*)f : null;

    /// <summary>A function past OpenGL 1.1, asked of the window system for the current context.</summary>
    private static void* GlProc(string name)
    {
        var getter = OperatingSystem.IsWindows() ? Export("wglGetProcAddress") : Export("glXGetProcAddressARB");
        if (getter == null) return null;
        // On the stack: asked each time a page of the atlas is made, while frames run.
        Span<byte> bytes = stackalloc byte[name.Length + 1];
        System.Text.Encoding.ASCII.GetBytes(name, bytes);
        bytes[^1] = 0;
        fixed (byte* p = bytes) return ((delegate* unmanaged<byte*, void*>)getter)(p);
    }
}
