using BenchmarkDotNet.Running;

namespace Gemfall.MicroBench;

/// <summary>
/// Micro benchmarks of the board, measured by BenchmarkDotNet. Run in Release:
/// dotnet run -c Release --project bench/Gemfall.MicroBench -- --filter '*'
/// </summary>
internal static class Program
{
    private static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
