/*
 * Starts the level server as a child process and hands its address to the test. Start returns only
 * after the server has printed that it is listening, so a caller can connect at once. The caller
 * owns the process and must dispose it, or it keeps running.
 */
using System.Diagnostics;

namespace Gemfall.Desktop.Tests;

/// <summary>The built level server on a free loopback port with a store in a folder of the test's own.</summary>
public sealed class LevelServerProcess : IDisposable
{
    private readonly Process process;
    public string address { get; }

    private LevelServerProcess(Process process, string address)
    {
        this.process = process;
        this.address = address;
    }

    public static LevelServerProcess Start(string db)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, so servers of parallel tests do not collide;
        // the real port is known only from the line the server prints.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Gemfall.LevelServer.dll"), "--db", db, "--urls", "http://127.0.0.1:0" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var lines = new List<string>();
        // Called from the readers of both output streams, possibly at once, hence the lock. A null
        // marks the end of a stream.
        void Line(string? line)
        {
            if (line == null) return;
            lock (lines) lines.Add(line);
            const string prefix = "levelserver: listening on ";
            if (line.StartsWith(prefix, StringComparison.Ordinal)) listening.TrySetResult(line[prefix.Length..].TrimEnd('/'));
        }
        p.OutputDataReceived += (_, e) => Line(e.Data);
        p.ErrorDataReceived += (_, e) => Line(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!listening.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            lock (lines) throw new TimeoutException("the level server did not listen within 60 s:\n" + string.Join('\n', lines));
        }
        return new LevelServerProcess(p, listening.Task.Result);
    }

    public void Dispose()
    {
        // Kill does not wait for the process to end; WaitForExit does, so the server no longer
        // holds its store once Dispose returns.
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        process.Dispose();
    }
}
