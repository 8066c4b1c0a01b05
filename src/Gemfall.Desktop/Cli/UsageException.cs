namespace Gemfall.Desktop.Cli;

/// <summary>Bad arguments or unusable input named by the user: one line on stderr, exit code 2.</summary>
internal sealed class UsageException(string message) : Exception(message);
