namespace Gemfall.Presentation;

/// <summary>
/// The host's sound output: a ring of effect channels and one music channel. The game decides what
/// plays where and when; the host only plays it. Calls come on the frame thread and must not allocate.
/// </summary>
public interface IAudioOutput
{
    /// <summary>The playlist the host can play, in order; empty when it has no music.</summary>
    IReadOnlyList<MusicClip> musicClips { get; }

    /// <summary>Creates the effect channels and the music channel (at its volume); none plays yet.</summary>
    void CreateChannels(int effectChannels, float musicVolume);

    /// <summary>Plays a sound on a channel at a volume from 0 to 1, cutting off what that channel played.</summary>
    void PlayEffect(int channel, AudioManager.Sounds sound, float volume);

    /// <summary>Plays a track of <see cref="musicClips"/> on the music channel from its start.</summary>
    void PlayMusic(int track);

    void StopMusic();
}
