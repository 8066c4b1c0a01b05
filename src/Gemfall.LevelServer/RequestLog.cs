/*
 * Runs the rest of the pipeline inside one try block, so a handler reports trouble by throwing and
 * the catch that matches picks the status. ReplyAsync writes that status and reason, unless the
 * client has already gone. The request line is logged last, from the status the response ended up
 * with.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Gemfall.LevelServer;

/// <summary>
/// Outermost step of every request: turns a refusal or a failure into a status with a one-line
/// reason, and logs the request in one line (client, method, path, status, time, reason).
/// </summary>
internal sealed class RequestLog(RequestDelegate next, ILoggerFactory loggers)
{
    /// <summary>
    /// LineFormatter compares this category name to leave out the level prefix, so both strings
    /// must change together.
    /// </summary>
    private readonly ILogger log = loggers.CreateLogger("request");
    private readonly ILogger errors = loggers.CreateLogger("error");

    public async Task InvokeAsync(HttpContext context)
    {
        var start = Stopwatch.GetTimestamp();
        string? reason = null;
        try
        {
            await next(context);
        }
        catch (Refusal r)
        {
            reason = r.Message;
            await ReplyAsync(context, r.status, r.Message, r.allow);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // Nobody is left to read a reply, so none is written. A cancellation with the client
            // still connected fails the filter and ends as a 500.
            reason = "the client went away";
        }
        catch (Exception e) when (e is SqliteException or StoreException)
        {
            reason = e is SqliteException s ? $"the store failed: {LevelStore.Describe(s)}" : e.Message;
            errors.LogError(e, "{Method} {Path}: {Reason}", context.Request.Method, PathOf(context), reason);
            await ReplyAsync(context, StatusCodes.Status503ServiceUnavailable, $"{reason}; nothing was stored");
        }
        catch (Exception e)
        {
            reason = "internal error";
            errors.LogError(e, "{Method} {Path} failed", context.Request.Method, PathOf(context));
            // The client gets a fixed text, while the exception itself goes only to the error log.
            await ReplyAsync(context, StatusCodes.Status500InternalServerError, "internal error; the server's log has the details");
        }
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        log.LogInformation("{Client} {Method} {Path} {Status} {Ms} ms{Reason}",
            context.Connection.RemoteIpAddress?.ToString() ?? "-", context.Request.Method, PathOf(context),
            context.Response.StatusCode, ms.ToString("0.0", CultureInfo.InvariantCulture), reason == null ? "" : ": " + reason);
    }

    private static async Task ReplyAsync(HttpContext context, int status, string reason, string? allow = null)
    {
        // Status and headers cannot change once sent, so the connection is cut and the client sees
        // a broken reply instead of a complete one.
        if (context.Response.HasStarted)
        {
            context.Abort();
            return;
        }
        // Drops headers and buffered body left by the handler that threw, so it has to come before
        // the new status and headers.
        context.Response.Clear();
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        if (allow != null) context.Response.Headers.Allow = allow;
        await context.Response.WriteAsync(reason + "\n");
    }

    // Encoded again, so that a decoded line break or control character cannot forge a log line.
    private static string PathOf(HttpContext context) => context.Request.PathBase.Add(context.Request.Path).ToUriComponent();
}
