/*
 * Hands the arguments to ServerCli and exits with the code it returns.
 */
namespace Gemfall.LevelServer;

internal static class Program
{
    public static Task<int> Main(string[] args) => ServerCli.RunAsync(args);
}
