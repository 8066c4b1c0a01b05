using Gemfall.Runtime;

namespace Gemfall.Data;

/// <summary>
/// Tells, without opening it, whether a path names a plain file. Opening a named pipe blocks until
/// something writes to it and a device can be endless, so both are refused before any read.
/// </summary>
public static class RegularFile
{
    /// <summary>Null when <paramref name="path"/> is a regular file (or a link to one); otherwise why it cannot be read as one.</summary>
    public static string? Problem(string path) => UnixFiles.Kind(path) switch
    {
        FileKind.Regular => null,
        FileKind.Missing => "there is no such file",
        FileKind.Directory => "it is a folder, not a file",
        FileKind.Fifo => "it is a named pipe, not a file",
        FileKind.CharacterDevice or FileKind.BlockDevice => "it is a device, not a file",
        FileKind.Socket => "it is a socket, not a file",
        _ => "it is not a regular file",
    };
}
