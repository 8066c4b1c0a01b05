using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Gemfall.Desktop.Host;

/// <summary>The user's display language on Windows, which sets no LANG: the first of the user's preferred UI languages.</summary>
[SupportedOSPlatform("windows")]
internal static partial class WindowsLanguage
{
    private const uint MuiLanguageName = 0x8;

    /// <summary>A name such as "de-DE"; null when Windows gives none.</summary>
    public static unsafe string? Preferred()
    {
        uint count = 0, length = 0;
        if (!GetUserPreferredUILanguages(MuiLanguageName, out count, null, ref length) || length == 0) return null;
        var buffer = new char[length];
        fixed (char* p = buffer)
        {
            if (!GetUserPreferredUILanguages(MuiLanguageName, out count, p, ref length) || count == 0) return null;
        }
        // A list of names, each ended by a NUL, the list by another.
        var first = new string(buffer, 0, Math.Max(0, Array.IndexOf(buffer, '\0')));
        return first.Length > 0 ? first : null;
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static unsafe partial bool GetUserPreferredUILanguages(uint flags, out uint count, char* buffer, ref uint length);
}
