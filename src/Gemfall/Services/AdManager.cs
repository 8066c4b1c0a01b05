using Gemfall.Runtime;

namespace Gemfall.Services;

/// <summary>
/// Keeps count of the rewarded ads the native library holds ready (two slots) and turns the first end
/// message of a shown ad into its reward callback. Long-lived: one instance, named "AdManager".
/// </summary>
public sealed class AdManager : Component
{
    public const string ObjectName = "AdManager";

    public static AdManager? instance { get => GameContext.Current.adManager; private set => GameContext.Current.adManager = value; }

    public bool rewardedLoaded1;
    public bool rewardedLoaded2;
    public bool rewardedPlaying;

    public override void Awake()
    {
        if (instance != null && instance != this)
        {
            node.Destroy();
            return;
        }
        instance = this;
        node.name = ObjectName;
        node.persistent = true;
        Messages.Register(ObjectName, OnMessage);
    }

    public override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        Messages.Unregister(ObjectName);
    }

    private void OnMessage(string method, string argument)
    {
        switch (method)
        {
            case nameof(OnRewardedLoaded): OnRewardedLoaded(argument); break;
            case nameof(OnRewardedCompleted): OnRewardedCompleted(argument); break;
            case nameof(OnRewardedClosed): OnRewardedClosed(argument); break;
            default: GameLog.Log($"{ObjectName} has no message {method}."); break;
        }
    }

    /// <summary>The native side has one more ad ready; a third while both slots are full changes nothing.</summary>
    public void OnRewardedLoaded(string data)
    {
        if (rewardedLoaded1) rewardedLoaded2 = true;
        else rewardedLoaded1 = true;
    }

    public void RewardedStarted()
    {
        rewardedPlaying = true;
        if (rewardedLoaded1) rewardedLoaded1 = false;
        else if (rewardedLoaded2) rewardedLoaded2 = false;
    }

    // The flag drops before the callback runs, so a callback that starts the next ad keeps it playing.

    /// <summary>Watched to the end. Only the first end message of an ad counts.</summary>
    public void OnRewardedCompleted(string data)
    {
        if (!rewardedPlaying) return;
        rewardedPlaying = false;
        QuillmarManager.OnRewardedFinished(1);
    }

    /// <summary>Dismissed before the end.</summary>
    public void OnRewardedClosed(string data)
    {
        if (!rewardedPlaying) return;
        rewardedPlaying = false;
        QuillmarManager.OnRewardedFinished(0);
    }

    public bool RewardedAvailable() => rewardedLoaded1 || rewardedLoaded2;

    public bool RewardedIsPlaying() => rewardedPlaying;
}
