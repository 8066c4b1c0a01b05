using Gemfall.Desktop.Cli;

namespace Gemfall.Desktop;

internal static class Program
{
    private static int Main(string[] args) => GemfallCli.Run(args);
}
