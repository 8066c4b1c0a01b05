/*
 * Builds the command tree, parses the arguments and turns the outcome into the process exit code.
 * Work happens in two stages: the parser invokes one command's action, which either runs a tool
 * and stores its code or only stores the chosen PlayOptions; then, if options were chosen,
 * PlayCommand runs with them. Both stages go through Guarded, which reports known failures in one
 * line, and anything else is caught in Run.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using Gemfall.Data;
using Gemfall.Desktop.Host;

namespace Gemfall.Desktop.Cli;

/// <summary>
/// The command line: `gemfall` (= `gemfall play`) opens the window; `gemfall validate` checks level files.
/// Every failure the user can fix is one line on stderr and exit code 2, never a stack trace.
/// </summary>
internal static class GemfallCli
{
    public const int ExitUsage = 2;

    public static int Run(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        // A plain command rather than RootCommand, whose name would be the assembly's (Gemfall.Desktop).
        var root = new Command("gemfall", "Gemfall, a match-3 puzzle game. Without a subcommand it plays (same as `gemfall play`).")
        {
            new HelpOption(),
            new VersionOption(),
        };
        var rootPlay = new PlayCommandOptions();
        rootPlay.AddTo(root);
        var icon = new Option<string?>("--icon") { Description = "Write the game's icon to FILE (a PNG, or a Windows .ico holding every size) and exit." };
        root.Add(icon);
        // The actions report through these captured variables, not through their return values.
        // Both stay null when help or the version was printed.
        PlayOptions? chosen = null;
        int? toolCode = null;
        root.SetAction(r =>
        {
            // The icon wins over playing: rootPlay.Read is not called, so chosen stays null and no
            // window opens.
            if (r.GetValue(icon) is { } iconFile) toolCode = IconCommand.Run(iconFile, error);
            else chosen = rootPlay.Read(r);
            return 0;
        });

        var play = new Command("play", "Open the game window (the default).");
        // A separate set from rootPlay, since each command's values are read through the option
        // objects added to it.
        var playOptions = new PlayCommandOptions();
        playOptions.AddTo(play);
        play.SetAction(r => { chosen = playOptions.Read(r); return 0; });
        root.Add(play);

        var files = new Argument<string[]>("files") { Arity = ArgumentArity.ZeroOrMore, Description = "Level files to check (default: every shipped level)." };
        var validate = new Command("validate", "Check level files (default: the levels of the source tree it is run in, else the shipped ones): one line per file; exit code 0 when all are valid, 1 when some are not, 2 when a file cannot be read.") { files };
        var validateCode = 0;
        validate.SetAction(r => validateCode = LevelValidation.Run(r.GetValue(files) ?? [], output, Directory.GetCurrentDirectory()));
        root.Add(validate);

        var simulate = new SimulateCommand { output = output, error = error }.Build(c => toolCode = c);
        root.Add(simulate);
        root.Add(new ReplayCommand { output = output, error = error }.Build(c => toolCode = c));
        root.Add(new ScriptCommand { output = output, error = error }.Build(c => toolCode = c));
        root.Add(new SoundsCommand { output = output, error = error }.Build(c => toolCode = c));
        root.Add(new EventsCommand { output = output, error = error }.Build(c => toolCode = c));
        root.Add(new EditorCommand().Build(o => chosen = o));

        ParseResult parsed;
        try
        {
            parsed = root.Parse(args);
        }
        catch (UsageException e)
        {
            // No command is known yet at this point, so the message cannot point to a help page.
            error.WriteLine($"gemfall: {e.Message}");
            return ExitUsage;
        }
        // A subcommand's mistakes are explained by that subcommand's help.
        var help = parsed.CommandResult.Command == root ? "gemfall --help" : $"gemfall {parsed.CommandResult.Command.Name} --help";
        // Checked before Invoke so that the user gets one line, the first error, and not the
        // parser library's own error output.
        if (parsed.Errors.Count > 0)
        {
            error.WriteLine($"gemfall: {parsed.Errors[0].Message} (see {help})");
            return ExitUsage;
        }

        var failed = false;
        int code;
        try
        {
            // The library's exception handler is switched off; otherwise it would swallow the
            // exceptions that Guarded and the catch below translate.
            code = Guarded(error, help, () => parsed.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false }), ref failed);
        }
        catch (Exception e)
        {
            // The headless tools (validate, replay, simulate) have no save to write a report into.
            error.WriteLine($"gemfall: unexpected error: {FirstLine(e.Message)}");
            return 1;
        }
        // Must come before the other codes: if validate throws a UsageException, validateCode is
        // still 0 and would report success.
        if (failed) return code;
        if (parsed.CommandResult.Command == validate) return validateCode;
        if (toolCode is { } tool) return tool;
        // Nothing was chosen and no tool ran, as with --help, so the parser's own code stands.
        if (chosen == null) return code;
        try
        {
            // Play starts only after Invoke has returned, so its unexpected failures reach the
            // catch below, where chosen.dataDir says where the crash report goes.
            return Guarded(error, help, () => PlayCommand.Run(chosen, output, error), ref failed);
        }
        catch (Exception e)
        {
            error.WriteLine($"gemfall: unexpected error: {FirstLine(e.Message)}{CrashReport.Write(chosen.dataDir, e)}");
            return 1;
        }
    }

    /// <summary>Runs a command, turning the failures a user can act on into one line and an exit code.</summary>
    private static int Guarded(TextWriter error, string help, Func<int> run, ref bool failed)
    {
        try
        {
            return run();
        }
        catch (UsageException e)
        {
            failed = true;
            error.WriteLine($"gemfall: {e.Message} (see {help})");
            return ExitUsage;
        }
        catch (LevelFormatException e)
        {
            failed = true;
            error.WriteLine($"gemfall: {e.Message}");
            return ExitUsage;
        }
        catch (GameSettingsException e)
        {
            // Exit code 1, not 2, because the fault lies in the game's content and not in what the
            // user typed.
            failed = true;
            error.WriteLine($"gemfall: the game's content is damaged: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Keeps a report to one line; Trim also removes the carriage return left by a Windows line
    /// break.
    /// </summary>
    private static string FirstLine(string s) => s.Split('\n')[0].Trim();
}
