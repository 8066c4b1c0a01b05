using System.Security.Cryptography.X509Certificates;

namespace Gemfall.LevelServer;

/// <summary>How one server runs: where it listens, with which certificate, and how much a request may carry.</summary>
public sealed class ServerOptions
{
    public const string DefaultHttpUrl = "http://127.0.0.1:5080";
    public const string DefaultHttpsUrl = "https://127.0.0.1:5443";

    /// <summary>A level is a few kilobytes; its form encoding at most triples that. Far above any real level.</summary>
    public const long DefaultMaxBodyBytes = 256 * 1024;

    public string[] urls { get; set; } = [DefaultHttpUrl];
    public X509Certificate2? certificate { get; set; }
    public long maxBodyBytes { get; set; } = DefaultMaxBodyBytes;

    /// <summary>The store's default place: the user's data folder, beside the game's own save.</summary>
    public static string DefaultDbPath()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Gemfall", "levels.db");
    }
}
