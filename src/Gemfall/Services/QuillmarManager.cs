namespace Gemfall.Services;

/// <summary>
/// The static bridge to the studio's native library. Until the bridge lands every call is a quiet
/// no-op and remote configuration answers nothing.
/// </summary>
public static class QuillmarManager
{
    /// <summary>Moves the remote configuration sets for a level; 0 when it sets none.</summary>
    public static int GetRemoteConfigMoves(int level) => 0;

    public static void ShowInterstitial() { }

    public static void AskForNotificationPermission() { }
}
