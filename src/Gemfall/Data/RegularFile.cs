using System.Runtime.InteropServices;

namespace Gemfall.Data;

/// <summary>
/// Tells, without opening it, whether a path names a plain file. Opening a named pipe blocks until
/// something writes to it and a device can be endless, so both are refused before any read.
/// </summary>
public static class RegularFile
{
    /// <summary>Null when <paramref name="path"/> is a regular file (or a link to one); otherwise why it cannot be read as one.</summary>
    public static string? Problem(string path)
    {
        if (Directory.Exists(path)) return "it is a folder, not a file";
        if (!File.Exists(path)) return "there is no such file";
        if (OperatingSystem.IsWindows())
            return File.GetAttributes(path).HasFlag(FileAttributes.Device) ? "it is a device, not a file" : null;
        return UnixFileType(path) switch
        {
            null or RegularType => null,
            FifoType => "it is a named pipe, not a file",
            CharDeviceType or BlockDeviceType => "it is a device, not a file",
            SocketType => "it is a socket, not a file",
            _ => "it is not a regular file",
        };
    }

    // File type bits as the runtime's native layer reports them (the same on every Unix it supports).
    private const int TypeMask = 0xF000, FifoType = 0x1000, CharDeviceType = 0x2000, BlockDeviceType = 0x6000, RegularType = 0x8000, SocketType = 0xC000;

    /// <summary>The type bits of the file's status, or null when the status cannot be had (the file is then opened as usual).</summary>
    private static int? UnixFileType(string path)
    {
        // The status record begins with two 32-bit fields, flags and mode; the buffer is far larger than the record.
        var buffer = Marshal.AllocHGlobal(1024);
        try
        {
            return Stat(path, buffer) == 0 ? Marshal.ReadInt32(buffer, 4) & TypeMask : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        finally
        {
            Marshal.FreeHGlobal(buffer);
        }
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr status);
}
