namespace Gemfall.Data;

/// <summary>A level text that cannot be played; the message names the fault in one line.</summary>
public sealed class LevelFormatException(string message) : Exception(message);
