using System.Reflection;

namespace Gemfall.Services;

/// <summary>The studio layer's fixed values: the game's code, the web analytics tracking ids and the app's identity.</summary>
public static class Settings
{
    public const string gameCode = "gemfall";
    /// <summary>The web analytics tracking id of the build.</summary>
    public const string androidTrackingCode = "UA-GEMFALL-1";
    public const string iOSTrackingCode = "UA-GEMFALL-2";

    public const string bundleIdentifier = "example.norvenda.gemfall";
    public const string productName = "Gemfall";

    /// <summary>The app's version, from the game library's informational version without its build metadata.</summary>
    public static string appVersion { get; } = ReadVersion();

    private static string ReadVersion()
    {
        var v = typeof(Settings).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(v)) return typeof(Settings).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        var plus = v.IndexOf('+');
        return plus > 0 ? v[..plus] : v;
    }
}
