using Gemfall.Desktop.Cli;
using Gemfall.Desktop.Host;

namespace Gemfall.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        // First of all, so the code the window's start needs is compiled ahead while the rest starts.
        CompiledCodeProfile.Start(args);
        return GemfallCli.Run(args);
    }
}
