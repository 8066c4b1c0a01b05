using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Meta;
using Gemfall.Runtime;

namespace Gemfall.Tests.Meta;

/// <summary>A headless game started on the Menu for a player of a given level and purse.</summary>
internal static class MenuFixture
{
    public static MemoryPreferenceStore Store(int level, int coins = 150, int hatTrick = 0)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(SaveManager.PlayerDataKey, JsonRecord.ToJson(new PlayerData { level = level, coins = coins, hatTrick = hatTrick }));
        return store;
    }

    public static HeadlessHost Menu(int level = 12, int coins = 150, int hatTrick = 0, int width = 540, int height = 960, Action? beforeStart = null)
    {
        var host = new HeadlessHost(store: Store(level, coins, hatTrick), width: width, height: height);
        beforeStart?.Invoke();
        host.StartMenu();
        host.Step(2);
        return host;
    }

    /// <summary>Lets a popup's half-second entrance finish, so its buttons are at their size.</summary>
    public static void Settle(HeadlessHost host) => host.RunSeconds(0.6f);

    public static T Top<T>() where T : Popup => (T)Popup.OpenPopups()[0];

    public static string[] Open() => Popup.OpenPopups().Select(p => p.node.name).ToArray();

    /// <summary>The native side has a rewarded advertisement ready, and plays every one to the end.</summary>
    public static void AdsThatComplete(HeadlessHost host)
    {
        host.native.onCall = (method, _) =>
        {
            if (method == "ShowRewarded") host.native.SendRewardedCompleted();
        };
        host.native.SendRewardedLoaded();
        host.Step();
    }

    /// <summary>
    /// <see cref="MenuManager.ShowLevel"/> has opened a level: the pre-level popup is up, or (while the
    /// Menu has none) the board is loading behind the overlay.
    /// </summary>
    public static bool LevelOpened => Gemfall.Runtime.Engine.Find<LoadingCanvas>() != null || Popup.OpenPopups().Count > 0;

    public static int Coins => SaveManager.playerData!.coins;

    /// <summary>The player's record as stored, not as held in memory.</summary>
    public static PlayerData Saved() => JsonRecord.FromJson<PlayerData>(Prefs.GetString(SaveManager.PlayerDataKey));
}
