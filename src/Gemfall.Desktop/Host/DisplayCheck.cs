namespace Gemfall.Desktop.Host;

/// <summary>Whether a window can be opened at all; checked before raylib is asked, since it may abort.</summary>
internal static class DisplayCheck
{
    public const string NoDisplayMessage =
        "gemfall: no display found; use xvfb-run -a dotnet run --project src/Gemfall.Desktop (or xvfb-run -a gemfall ...) or `gemfall validate`";

    public static bool HasDisplay(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"));
    }
}
