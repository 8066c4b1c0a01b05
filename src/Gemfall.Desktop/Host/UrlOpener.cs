using System.Diagnostics;

namespace Gemfall.Desktop.Host;

/// <summary>
/// Opens a web address in the user's browser (xdg-open, open, or the Windows shell). Only absolute
/// http and https addresses are passed on, as one argument and never through a shell.
/// </summary>
internal static class UrlOpener
{
    public static void Open(string url, Action<string> warn)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            warn($"gemfall: '{url}' is not a web address; it was not opened.");
            return;
        }
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open")
                {
                    UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true,
                };
                psi.ArgumentList.Add(uri.AbsoluteUri);
            }
            using var p = Process.Start(psi);
            // The browser outlives the game; its opener's output is not ours to show.
            if (p != null && !OperatingSystem.IsWindows())
            {
                p.StandardInput.Close();
                _ = p.StandardOutput.ReadToEndAsync();
                _ = p.StandardError.ReadToEndAsync();
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            warn($"gemfall: the browser could not be started ({e.Message.Split('\n')[0].Trim()}); the page is {uri.AbsoluteUri}");
        }
    }
}
