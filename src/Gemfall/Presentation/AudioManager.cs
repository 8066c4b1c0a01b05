using Gemfall.Runtime;

namespace Gemfall.Presentation;

/// <summary>
/// The sound service of one game: effects on a ring of <see cref="AScount"/> channels, at most one start
/// of a sound per frame, and a playlist on a music channel of its own with a second of silence between
/// tracks. The host's <see cref="output"/> does the playing; the headless default records.
/// Every request is also recorded (sound, volume, frame), whether it sounded or not, for tests and tools.
/// The service wakes on first use, reading the two switches from the preference store, and starts the
/// playlist when the first scene is loaded.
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

    /// <summary>Number of members of <see cref="Sounds"/>.</summary>
    public const int SoundCount = (int)Sounds.WinTournament + 1;

    public const string NoSoundKey = "nosound";
    public const string NoMusicKey = "nomusic";
    public const float MusicVolume = 0.5f;
    /// <summary>Silence between two tracks of the playlist, in seconds.</summary>
    public const float TrackGap = 1f;

    public readonly record struct Request(Sounds sound, float volume, int frame);

    /// <summary>Requests kept; the list is made at full size once, so recording never allocates during play.</summary>
    public const int RecordLimit = 2048;

    internal sealed class State(RecordingAudioOutput recorder)
    {
        public IAudioOutput output = recorder;
        public bool awake;
        public bool started;
        public int AScount = 10;
        public int indexAS;
        public int musicIdx;
        public Sequence? co;
        public NextTrack? next;
        public bool hasSound;
        public bool hasMusic;
        public readonly int[] lastSoundsTime = new int[SoundCount];
        /// <summary>Owns the next-track sequence; persistent and outside every scene, so a scene change does not stop it.</summary>
        public Node? owner;
    }

    private static State S => GameContext.Current.audio;

    /// <summary>Wakes the service of the current game once: channels, the switches from the store, no sound started yet.</summary>
    private static State Awake()
    {
        var s = S;
        if (s.awake) return s;
        s.awake = true;
        s.output.CreateChannels(s.AScount, MusicVolume);
        s.hasMusic = !Prefs.HasKey(NoMusicKey);
        s.hasSound = !Prefs.HasKey(NoSoundKey);
        // Frame 0 is a frame the game plays in, so "never started" must be a frame that never comes.
        Array.Fill(s.lastSoundsTime, -1);
        s.owner = new Node("AudioManager") { persistent = true };
        return s;
    }

    public static List<Request> requests => GameContext.Current.audioRequests;

    /// <summary>
    /// The host's audio output. Set it before the first scene; the headless default records what would
    /// have played. Setting it later hands the channels and the playlist over to the new output.
    /// </summary>
    public static IAudioOutput output
    {
        get => S.output;
        set
        {
            var s = S;
            s.output = value;
            if (!s.awake) return;
            value.CreateChannels(s.AScount, MusicVolume);
            if (s.musicIdx >= value.musicClips.Count) s.musicIdx = 0;
        }
    }

    public static bool hasSound => Awake().hasSound;
    public static bool hasMusic => Awake().hasMusic;
    public static int AScount => S.AScount;
    /// <summary>The effect channel the next sound starts on.</summary>
    public static int indexAS => S.indexAS;
    /// <summary>The track of the playlist that plays next.</summary>
    public static int musicIdx => S.musicIdx;
    public static IReadOnlyList<MusicClip> musicClips => S.output.musicClips;
    /// <summary>True while the wait for the next track runs.</summary>
    public static bool nextTrackPending => S is { co.IsRunning: true, next.armed: true };

    /// <summary>Plays one effect at a volume from 0 to 1; a sound already started in this frame is not started again.</summary>
    public static void PlaySound(Sounds sound, float volume)
    {
        var frame = GameTime.frameCount;
        var r = requests;
        if (r.Count < RecordLimit) r.Add(new Request(sound, volume, frame));
        var s = Awake();
        if (!s.hasSound || (uint)sound >= SoundCount) return;
        ref var last = ref s.lastSoundsTime[(int)sound];
        if (last == frame) return;
        last = frame;
        s.output.PlayEffect(s.indexAS, sound, volume);
        s.indexAS++;
        if (s.indexAS >= s.AScount) s.indexAS = 0;
    }

    /// <summary>Plays a sound after a delay, as a sequence of the given owner.</summary>
    public static IEnumerator<object?> WaitAndPlaySound(float delay, Sounds sound, float power)
    {
        if (delay > 0) yield return Wait.Seconds(delay);
        PlaySound(sound, power);
    }

    /// <summary>The first scene of a game starts the playlist at a random track; later scenes leave it running.</summary>
    internal static void SceneLoaded(string scene)
    {
        var s = Awake();
        if (s.started) return;
        s.started = true;
        var count = s.output.musicClips.Count;
        // Which track comes first is presentation only, so it does not draw from the game's seeded source.
        s.musicIdx = count > 1 ? Random.Shared.Next(count) : 0;
        PlayMusic();
    }

    /// <summary>Plays the next track of the playlist from its start and schedules the one after it.</summary>
    public static void PlayMusic()
    {
        var s = Awake();
        if (!s.hasMusic) return;
        var clips = s.output.musicClips;
        if (clips.Count == 0) return;
        if (s.musicIdx >= clips.Count) s.musicIdx = 0;
        var length = clips[s.musicIdx].length;
        s.output.PlayMusic(s.musicIdx);
        s.musicIdx = (s.musicIdx + 1) % clips.Count;
        (s.next ??= new NextTrack()).Arm(length + TrackGap);
        if (s.co is not { IsRunning: true }) s.co = Scheduler.Start(s.next, s.owner);
    }

    /// <summary>
    /// Counts down to the next track and plays it. One per game, kept running from the first track on and
    /// armed again by every track, so the end of a track starts no sequence. The count starts in the frame
    /// after it is armed, as a wait yielded then would.
    /// </summary>
    internal sealed class NextTrack : StepMachine
    {
        public bool armed { get; private set; }
        private float delay, elapsed;
        private int armedFrame;

        public void Arm(float seconds)
        {
            delay = seconds;
            elapsed = 0;
            armedFrame = GameTime.frameCount;
            armed = true;
        }

        public override bool MoveNext()
        {
            if (!armed || GameTime.frameCount == armedFrame) return true;
            if ((elapsed += GameTime.deltaTime) < delay - 1e-4f) return true;
            armed = false;
            PlayMusic();
            return true;
        }

        public override void Dispose() => armed = false;
    }

    /// <summary>Switches sound effects off or on and keeps the choice; effects already playing go on.</summary>
    public static void ToggleSound()
    {
        var s = Awake();
        if (s.hasSound) Prefs.SetInt(NoSoundKey, 1);
        else Prefs.DeleteKey(NoSoundKey);
        s.hasSound = !s.hasSound;
    }

    /// <summary>Switches music off (stopping it) or on (playing the track after the last one played) and keeps the choice.</summary>
    public static void ToggleMusic()
    {
        var s = Awake();
        if (s.hasMusic)
        {
            s.hasMusic = false;
            Prefs.SetInt(NoMusicKey, 1);
            Scheduler.Stop(s.co);
            s.co = null;
            s.output.StopMusic();
        }
        else
        {
            Prefs.DeleteKey(NoMusicKey);
            s.hasMusic = true;
            PlayMusic();
        }
    }

    /// <summary>Forgets the recorded requests (and what the recording output saw).</summary>
    public static void Reset()
    {
        requests.Clear();
        GameContext.Current.audioRecorder.played.Clear();
    }
}
