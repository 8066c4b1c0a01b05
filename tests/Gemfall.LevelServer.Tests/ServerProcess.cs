/*
 * Runs the built server assembly as a child process and captures what it prints. StartAsync
 * launches it, and both output streams feed Line, which queues the text and completes the
 * listening task once the server announces its address. That address becomes baseAddress, which
 * Client needs, so clients can be made only after StartAsync has returned. Run is the separate
 * path for command lines that end by themselves. Dispose kills a process that is still running.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Gemfall.LevelServer.Tests;

/// <summary>The built level server as its own process on a free loopback port, as a design team runs it.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Standard output and standard error are read on different threads while a test may be
    /// enumerating the lines, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> lines = new();
    /// <summary>
    /// The result is set from inside an output handler. Asynchronous continuations keep the waiting
    /// test from running on that thread and holding up the reading of further output.
    /// </summary>
    private readonly TaskCompletionSource<string> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string baseAddress { get; private set; } = "";
    public IEnumerable<string> output => lines;

    private ServerProcess(Process process) => this.process = process;

    public static string AssemblyPath => Path.Combine(AppContext.BaseDirectory, "Gemfall.LevelServer.dll");

    private static ProcessStartInfo StartInfo(IEnumerable<string> args, IDictionary<string, string>? environment)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        // Prefers the host that runs the tests, if the variable names an existing file, and
        // otherwise looks for "dotnet" on the path.
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AssemblyPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        return psi;
    }

    /// <summary>Starts the server with the given options and a port of its own choosing; waits until it listens.</summary>
    public static async Task<ServerProcess> StartAsync(IEnumerable<string> args, string scheme = "http", IDictionary<string, string>? environment = null)
    {
        // Port 0 lets the system pick a free port, so servers of parallel tests do not collide;
        // the real number is known only from the listening line.
        var psi = StartInfo(["--urls", $"{scheme}://127.0.0.1:0", .. args], environment);
        var s = new ServerProcess(Process.Start(psi)!);
        s.process.OutputDataReceived += (_, e) => s.Line(e.Data);
        s.process.ErrorDataReceived += (_, e) => s.Line(e.Data);
        s.process.Exited += (_, _) => s.listening.TrySetException(new InvalidOperationException("the server stopped before it listened:\n" + string.Join('\n', s.lines)));
        // Turned on after the Exited handler is attached, so that even a process which has already
        // ended is reported and the wait does not run to its full 60 s.
        s.process.EnableRaisingEvents = true;
        s.process.BeginOutputReadLine();
        s.process.BeginErrorReadLine();
        var done = await Task.WhenAny(s.listening.Task, Task.Delay(TimeSpan.FromSeconds(60)));
        if (done != s.listening.Task)
        {
            s.Dispose();
            throw new TimeoutException("the server did not listen within 60 s:\n" + string.Join('\n', s.lines));
        }
        // WhenAny does not throw for a failed task; this await does, and so passes on the early
        // exit with the output gathered so far.
        s.baseAddress = await s.listening.Task;
        return s;
    }

    /// <summary>Runs the server's command line to its end, for the arguments that stop it before it listens.</summary>
    public static (int exitCode, string stdout, string stderr) Run(IEnumerable<string> args)
    {
        using var p = Process.Start(StartInfo(args, null))!;
        // Both streams are read while the process runs. Waiting for the exit first could hang,
        // because a child blocks when a pipe nobody reads is full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the server did not stop within 60 s");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private void Line(string? line)
    {
        // A null line marks the end of the stream.
        if (line == null) return;
        lines.Enqueue(line);
        const string prefix = "levelserver: listening on ";
        if (line.StartsWith(prefix, StringComparison.Ordinal)) listening.TrySetResult(line[prefix.Length..].TrimEnd('/') + "/");
    }

    public HttpClient Client(HttpMessageHandler? handler = null) =>
        new(handler ?? new SocketsHttpHandler()) { BaseAddress = new Uri(baseAddress), Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>Ends the process at once, as a crash would: no shutdown, no checkpoint.</summary>
    public void Kill()
    {
        // Lets a test call Kill and still dispose the server afterwards.
        if (process.HasExited) return;
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}
