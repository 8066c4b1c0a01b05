using Gemfall.Desktop.Cli;
using Gemfall.Desktop.Host;

namespace Gemfall.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        // First of all, so the code the window's start needs is compiled ahead while the rest starts.
        CompiledCodeProfile.Start(args);
        if (OperatingSystem.IsWindows() && !WindowsConsole.AttachToParent())
        {
            // Started from Explorer: nobody reads the error stream, so a failure is shown in a message box
            // rather than the game vanishing without a word. Warnings of a game that ran are not.
            var errors = new StringWriter();
            var synchronized = TextWriter.Synchronized(errors);
            var code = GemfallCli.Run(args, error: synchronized);
            if (code != 0 && errors.ToString().Trim() is { Length: > 0 } text) WindowsConsole.ShowError(text);
            return code;
        }
        return GemfallCli.Run(args);
    }
}
