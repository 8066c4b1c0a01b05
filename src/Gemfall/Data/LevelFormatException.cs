namespace Gemfall.Data;

/// <summary>
/// A level text that cannot be played; the message names the fault in one line. <see cref="unreadable"/>
/// tells a file that could not be read at all (missing, a folder, a pipe) from one that was read and is wrong.
/// </summary>
public sealed class LevelFormatException(string message, bool unreadable = false) : Exception(message)
{
    public bool unreadable { get; } = unreadable;
}
