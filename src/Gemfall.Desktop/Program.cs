using Gemfall.Desktop.Cli;

namespace Gemfall.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (OperatingSystem.IsWindows()) WindowsConsole.AttachToParent();
        return GemfallCli.Run(args);
    }
}
