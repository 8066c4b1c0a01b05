using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;

namespace Gemfall.LevelServer;

/// <summary>One line per entry: UTC time, then the message; the level and source only when it is not a request.</summary>
internal sealed class LineFormatter() : ConsoleFormatter(Name)
{
    public new const string Name = "line";

    public override void Write<TState>(in LogEntry<TState> entry, IExternalScopeProvider? scopes, TextWriter output)
    {
        var message = entry.Formatter(entry.State, entry.Exception);
        output.Write(DateTimeOffset.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));
        output.Write(' ');
        if (entry.Category != "request")
        {
            output.Write(entry.LogLevel switch
            {
                LogLevel.Warning => "warning: ",
                LogLevel.Error or LogLevel.Critical => "error: ",
                _ => "",
            });
        }
        output.Write(LevelEndpoints.OneLine(message));
        output.Write('\n');
        // Details of a failure follow its line, for whoever reads the log after it.
        if (entry.Exception != null) output.Write(entry.Exception + "\n");
    }
}
