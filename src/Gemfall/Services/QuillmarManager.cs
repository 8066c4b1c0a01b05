namespace Gemfall.Services;

/// <summary>
/// The static bridge to the studio's native library. Until the bridge lands every call is recorded
/// by name (so tests can see what the game asked for) and remote configuration answers nothing.
/// </summary>
public static class QuillmarManager
{
    /// <summary>Names of the native calls made since the last reset, in order.</summary>
    public static readonly List<string> calls = new();

    /// <summary>Moves the remote configuration sets for a level; 0 when it sets none.</summary>
    public static int GetRemoteConfigMoves(int level) => 0;

    public static void ShowInterstitial() => calls.Add(nameof(ShowInterstitial));

    public static void AskForNotificationPermission() => calls.Add(nameof(AskForNotificationPermission));

    public static void Reset() => calls.Clear();
}
