using System.Reflection;

namespace Gemfall.Desktop.Cli;

/// <summary>
/// Calls the game's level validation. TODO: call Gemfall.Data.LevelValidation.Run directly once that
/// class is in the game library; until then it is looked up so this project builds without it.
/// </summary>
internal static class LevelValidationPort
{
    public static int Run(IEnumerable<string> files, TextWriter output)
    {
        var type = typeof(Gemfall.Data.LevelFile).Assembly.GetType("Gemfall.Data.LevelValidation");
        var run = type?.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, [typeof(IEnumerable<string>), typeof(TextWriter)]);
        if (run == null)
        {
            Console.Error.WriteLine("gemfall: level validation is not available in this build");
            return 1;
        }
        try
        {
            return (int)run.Invoke(null, [files, output])!;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
