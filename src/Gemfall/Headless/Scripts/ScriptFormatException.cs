namespace Gemfall.Headless.Scripts;

/// <summary>A script that cannot be read or run as written: the message names the file and line.</summary>
public sealed class ScriptFormatException(string message) : Exception(message);
