namespace Gemfall.Presentation;

/// <summary>
/// The output of the headless host and tests: plays nothing and records what would have started.
/// It has no music unless a playlist is given, so a headless game keeps no next-track timer running.
/// </summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    public enum Kind { Effect, Music, StopMusic }

    public readonly record struct Played(Kind kind, int channel, AudioManager.Sounds sound, int track, float volume, int frame);

    /// <summary>Events kept; the list is made at full size once, so recording never allocates during play.</summary>
    public const int RecordLimit = 2048;

    public readonly List<Played> played = new(RecordLimit);

    public IReadOnlyList<MusicClip> musicClips { get; set; } = [];

    public int effectChannels { get; private set; }
    public float musicVolume { get; private set; }

    public void CreateChannels(int effectChannels, float musicVolume)
    {
        this.effectChannels = effectChannels;
        this.musicVolume = musicVolume;
    }

    public void PlayEffect(int channel, AudioManager.Sounds sound, float volume) => Add(new Played(Kind.Effect, channel, sound, -1, volume, Runtime.GameTime.frameCount));

    public void PlayMusic(int track) => Add(new Played(Kind.Music, -1, default, track, musicVolume, Runtime.GameTime.frameCount));

    public void StopMusic() => Add(new Played(Kind.StopMusic, -1, default, -1, 0, Runtime.GameTime.frameCount));

    private void Add(Played p)
    {
        if (played.Count < RecordLimit) played.Add(p);
    }

    /// <summary>Back to a fresh output with no playlist, keeping the list's storage.</summary>
    public void Clear()
    {
        played.Clear();
        musicClips = [];
        effectChannels = 0;
        musicVolume = 0;
    }
}
