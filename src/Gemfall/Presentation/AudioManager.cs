using Gemfall.Runtime;

namespace Gemfall.Presentation;

/// <summary>
/// The sound service. Until sound output lands, every request is recorded (sound, volume, frame) so
/// that tests can assert on it; nothing plays.
/// </summary>
public static class AudioManager
{
    public enum Sounds
    {
        Flow_Start, Flow_Win, Flow_Lose, Flow_Star, SFX_Bubble, SFX_Shuffle, SFX_Bomb_created_3, SFX_Bomb_created, SFX_Bomb,
        SFX_Bonus_Hammer_2, SFX_Bonus_Hammer, SFX_Box, SFX_Chain, SFX_Choco, SFX_RocketBomb, SFX_ExtraBooster, SFX_Glass1, SFX_Glass2,
        SFX_IceBroke, SFX_IceSpread, SFX_JellyDestroy, SFX_JellySpread, SFX_JewelDrop, SFX_JewelSwap, SFX_Key, SFX_Lantern, SFX_Match3,
        SFX_MegaCreated, SFX_MegaTriggered, SFX_MegaTriggered2, SFX_MegaTriggered3, SFX_Rocket2, SFX_Rocket3, SFX_Rocket4,
        SFX_RocketCreated, SFX_RocketCreated2, SFX_Win, UI_Back, UI_Close, UI_ExtraMoves, UI_GetCoins, UI_LevelGiftReady, UI_Popup,
        UI_Purchase, UI_StarWon, UI_TapBtn, SFX_Daily, SFX_Poof, WinTournament,
    }

    public readonly record struct Request(Sounds sound, float volume, int frame);

    /// <summary>Requests kept; the list is made at full size once, so recording never allocates during play.</summary>
    public const int RecordLimit = 2048;

    public static List<Request> requests => GameContext.Current.audioRequests;

    public static void PlaySound(Sounds sound, float volume)
    {
        var r = requests;
        if (r.Count < RecordLimit) r.Add(new Request(sound, volume, GameTime.frameCount));
    }

    /// <summary>Plays a sound after a delay, as a sequence of the given owner.</summary>
    public static IEnumerator<object?> WaitAndPlaySound(float delay, Sounds sound, float power)
    {
        if (delay > 0) yield return Wait.Seconds(delay);
        PlaySound(sound, power);
    }

    public static void Reset() => requests.Clear();

    public const string NoSoundKey = "nosound";
    public const string NoMusicKey = "nomusic";

    // The switches are read from the preference store each time, so they need no state of their own.
    public static bool hasSound => !Prefs.HasKey(NoSoundKey);
    public static bool hasMusic => !Prefs.HasKey(NoMusicKey);

    public static void ToggleSound()
    {
        if (hasSound) Prefs.SetInt(NoSoundKey, 1);
        else Prefs.DeleteKey(NoSoundKey);
    }

    public static void ToggleMusic()
    {
        if (hasMusic) Prefs.SetInt(NoMusicKey, 1);
        else Prefs.DeleteKey(NoMusicKey);
    }
}
