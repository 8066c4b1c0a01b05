using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Gemfall.Desktop.Cli;

/// <summary>
/// The Windows release's gemfall.exe is a windowed program, so starting it from Explorer opens no console
/// beside the game. Started from a console, it writes to that console instead: it attaches to its parent's
/// console, for each standard stream that was not redirected. (Its console twin gemfall-console.exe has a
/// console of its own and needs none of this.)
/// </summary>
[SupportedOSPlatform("windows")]
internal static partial class WindowsConsole
{
    private const int StdOutput = -11, StdError = -12;
    private const uint AttachParentProcess = unchecked((uint)-1);
    private const uint FileTypeUnknown = 0;
    private const uint GenericRead = 0x80000000, GenericWrite = 0x40000000, FileShareReadWrite = 3, OpenExisting = 3;
    private const uint MbIconError = 0x10;

    /// <summary>
    /// Called first thing, before anything touches <see cref="Console"/>, which keeps the handles it first
    /// sees. False when the error stream goes nowhere: started from Explorer or a shortcut, where there is
    /// no console to write to, and none is wanted.
    /// </summary>
    public static bool AttachToParent()
    {
        if (GetConsoleWindow() != 0) return true;
        var outUsable = Usable(StdOutput);
        var errUsable = Usable(StdError);
        // Both redirected (to a file or a pipe): the output already goes where it was sent.
        if (outUsable && errUsable) return true;
        if (!AttachConsole(AttachParentProcess)) return errUsable;
        if (!outUsable) UseConsole(StdOutput);
        if (!errUsable) UseConsole(StdError);
        return true;
    }

    /// <summary>Shows why the game stopped, where nobody would read the error stream.</summary>
    public static void ShowError(string text) => MessageBoxW(0, text, "Gemfall", MbIconError);

    /// <summary>True when the stream goes somewhere: a file, a pipe or a console.</summary>
    private static bool Usable(int stream)
    {
        var handle = GetStdHandle(stream);
        return handle != 0 && handle != -1 && GetFileType(handle) != FileTypeUnknown;
    }

    /// <summary>Points the stream at the attached console, unless attaching already did.</summary>
    private static void UseConsole(int stream)
    {
        if (Usable(stream)) return;
        var console = CreateFileW("CONOUT$", GenericRead | GenericWrite, FileShareReadWrite, 0, OpenExisting, 0, 0);
        if (console != -1) SetStdHandle(stream, console);
    }

    [LibraryImport("kernel32.dll")]
    private static partial nint GetConsoleWindow();

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    private static partial nint GetStdHandle(int stream);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int stream, nint handle);

    [LibraryImport("kernel32.dll")]
    private static partial uint GetFileType(nint handle);

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBoxW(nint owner, string text, string caption, uint type);

    [LibraryImport("kernel32.dll", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint CreateFileW(string name, uint access, uint share, nint security, uint creation, uint flags, nint template);
}
