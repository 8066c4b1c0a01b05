using System.Diagnostics;

namespace Gemfall.Desktop.Tests;

/// <summary>Runs the built game as its own process, as a user would; under xvfb-run when there is no display.</summary>
public static class GemfallProcess
{
    public sealed record Result(int exitCode, string stdout, string stderr);

    /// <summary>The game's assembly, copied beside the tests by the project reference.</summary>
    public static string AssemblyPath => Path.Combine(AppContext.BaseDirectory, "Gemfall.Desktop.dll");

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static string? XvfbRun => new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);

    /// <summary>
    /// Runs gemfall; withDisplay false removes the display variables, true provides one (real or virtual).
    /// Variables in environment are set for gemfall only.
    /// </summary>
    public static Result Run(IEnumerable<string> args, bool withDisplay, TimeSpan? timeout = null, string? workingDirectory = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDirectory != null)
        {
            psi.WorkingDirectory = workingDirectory;
            // The content folder is then found from the working directory, not named by the caller's setting.
            psi.Environment.Remove("GEMFALL_CONTENT");
        }
        if (withDisplay && !HasDisplay)
        {
            var xvfb = XvfbRun ?? throw new InvalidOperationException("this test needs a display: set DISPLAY or install xvfb-run (Debian package xvfb)");
            psi.FileName = xvfb;
            // Room for the 540 by 960 default and its margins: the first window opens at the size asked for.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1200x24", dotnet }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = dotnet;
        }
        psi.ArgumentList.Add(AssemblyPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (!withDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;

        return Wait(psi, args, null, timeout);
    }

    /// <summary>Runs gemfall on a virtual screen of the test's own; each line it prints goes to onLine as it comes.</summary>
    public static Result Run(IEnumerable<string> args, VirtualScreen screen, Action<string>? onLine = null, TimeSpan? timeout = null)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AssemblyPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = screen.display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        return Wait(psi, args, onLine, timeout);
    }

    private static Result Wait(ProcessStartInfo psi, IEnumerable<string> args, Action<string>? onLine, TimeSpan? timeout)
    {
        using var p = Process.Start(psi)!;
        var stdout = new System.Text.StringBuilder();
        var stdoutDone = new TaskCompletionSource();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) { stdoutDone.TrySetResult(); return; }
            lock (stdout) stdout.AppendLine(e.Data);
            onLine?.Invoke(e.Data);
        };
        p.BeginOutputReadLine();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"gemfall {string.Join(' ', args)} did not finish in time");
        }
        stdoutDone.Task.Wait(TimeSpan.FromSeconds(10));
        lock (stdout) return new Result(p.ExitCode, stdout.ToString(), stderr.Result);
    }
}
