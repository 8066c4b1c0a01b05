using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Gemfall.Desktop.Audio;

/// <summary>
/// The Linux sound library writes a line to stderr for every device it fails to find while the audio
/// device is opened; the game says it once in its own words instead. Nothing happens where that
/// library is not present.
/// </summary>
internal static unsafe partial class QuietAlsa
{
    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    // The handler is variadic in C; the extra arguments are the caller's to clean up, so ignoring them is safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetHandler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
