using System.Collections.Concurrent;
using System.Diagnostics;
using Gemfall.Presentation;
using Gemfall.Presentation.Synth;
using Raylib_cs;

namespace Gemfall.Desktop.Audio;

/// <summary>
/// Plays the game's sounds through Raylib's audio device. The clips are synthesized and loaded into
/// the device's format on a thread of their own (the device guards its buffer list, and the
/// conversion is the slow part), effects first, then the track the game is waiting for; the frame
/// thread takes each one as it is ready (<see cref="Poll"/>), so the first frame never waits for sound.
/// A sound asked for before its clip is ready is skipped; a track is started as soon as its clip arrives.
/// Every effect channel has its own alias of every clip, so the same sound can ring on several channels.
/// Without a sound device it plays nothing and says so once.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly bool device;
    private readonly ConcurrentQueue<(int index, Sound sound)> ready = new();
    private readonly Sound?[] effects = new Sound?[AudioManager.SoundCount];
    // [sound, channel]; made at full size with the channels, so taking a clip in allocates nothing.
    private Sound[,] aliases = new Sound[AudioManager.SoundCount, 0];
    private readonly bool[] aliased = new bool[AudioManager.SoundCount];
    private readonly Sound?[] tracks = new Sound?[SoundBank.trackCount];
    private int[] channelSound = [];
    private float musicVolume = AudioManager.MusicVolume;
    private int playingTrack = -1;
    private volatile int wantedTrack = -1;
    private volatile bool closing;
    private Thread? worker;
    private readonly Stopwatch takeClock = new();
    private int taken;
    private int effectsPlayed, tracksPlayed;

    /// <summary>Time the synthesis thread took to make and load the effects, and everything, once done.</summary>
    public TimeSpan? effectsTime => Ticks(ref effectsTicks);
    public TimeSpan? totalTime => Ticks(ref totalTicks);
    // Written by the synthesis thread, read by the frame thread.
    private long effectsTicks = -1, totalTicks = -1;

    private static TimeSpan? Ticks(ref long ticks) => Volatile.Read(ref ticks) is var t and >= 0 ? TimeSpan.FromTicks(t) : null;
    /// <summary>Time the frame thread spent taking the loaded clips in.</summary>
    public TimeSpan takeTime => takeClock.Elapsed;

    private RaylibAudioOutput(bool device) => this.device = device;

    public IReadOnlyList<MusicClip> musicClips => SoundBank.playlist;

    /// <summary>Opens the sound device; without one, the game runs silently and <paramref name="log"/> gets one line.</summary>
    public static RaylibAudioOutput Open(Action<string> log)
    {
        var clock = Stopwatch.StartNew();
        QuietAlsa.Install();
        Raylib.InitAudioDevice();
        var found = Raylib.IsAudioDeviceReady();
        if (!found) log("gemfall: no sound device found; the game runs without sound");
        return new RaylibAudioOutput(found) { openTime = clock.Elapsed };
    }

    /// <summary>Time taken to open the device (beside the window's start, before the first frame).</summary>
    public TimeSpan openTime { get; private init; }

    /// <summary>Starts making the clips in the background (nothing to make without a device).</summary>
    public void StartSynthesis()
    {
        if (!device || worker != null) return;
        worker = new Thread(Synthesize) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "sound synthesis" };
        worker.Start();
    }

    private void Synthesize()
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < AudioManager.SoundCount && !closing; i++) ready.Enqueue((i, Load(SoundBank.Effect((AudioManager.Sounds)i))));
        Volatile.Write(ref effectsTicks, clock.Elapsed.Ticks);
        var done = new bool[SoundBank.trackCount];
        for (var n = 0; n < done.Length && !closing; n++)
        {
            var next = wantedTrack;
            if (next < 0 || done[next]) next = Array.IndexOf(done, false);
            done[next] = true;
            ready.Enqueue((AudioManager.SoundCount + next, Load(SoundBank.Track(next))));
        }
        Volatile.Write(ref totalTicks, clock.Elapsed.Ticks);
    }

    /// <summary>Takes in the clips loaded since the last frame. Frame thread only; nothing to do once all are in.</summary>
    public void Poll()
    {
        if (ready.IsEmpty) return;
        takeClock.Start();
        while (ready.TryDequeue(out var item))
        {
            var sound = item.sound;
            taken++;
            if (item.index < AudioManager.SoundCount)
            {
                effects[item.index] = sound;
                MakeAliases(item.index);
            }
            else
            {
                var track = item.index - AudioManager.SoundCount;
                tracks[track] = sound;
                if (wantedTrack == track && playingTrack < 0) PlayMusic(track);
            }
        }
        takeClock.Stop();
    }

    private static Sound Load(SoundClip clip)
    {
        fixed (short* data = clip.samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.sampleCount, SampleRate = SoundClip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    private void MakeAliases(int sound)
    {
        if (effects[sound] is not { } source || channelSound.Length == 0 || aliased[sound]) return;
        for (var c = 0; c < channelSound.Length; c++) aliases[sound, c] = Raylib.LoadSoundAlias(source);
        aliased[sound] = true;
    }

    public void CreateChannels(int effectChannels, float musicVolume)
    {
        this.musicVolume = musicVolume;
        if (!device || channelSound.Length == effectChannels) return;
        ReleaseAliases();
        channelSound = new int[effectChannels];
        Array.Fill(channelSound, -1);
        aliases = new Sound[AudioManager.SoundCount, effectChannels];
        for (var s = 0; s < effects.Length; s++) MakeAliases(s);
    }

    public void PlayEffect(int channel, AudioManager.Sounds sound, float volume)
    {
        if (!device || (uint)channel >= (uint)channelSound.Length) return;
        var before = channelSound[channel];
        if (before >= 0) Raylib.StopSound(aliases[before, channel]);
        channelSound[channel] = -1;
        if (!aliased[(int)sound]) return;
        var s = aliases[(int)sound, channel];
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(s);
        channelSound[channel] = (int)sound;
        effectsPlayed++;
    }

    public void PlayMusic(int track)
    {
        StopMusic();
        if ((uint)track >= (uint)tracks.Length) return;
        wantedTrack = track;
        if (!device || tracks[track] is not { } s) return;
        Raylib.SetSoundVolume(s, musicVolume);
        Raylib.PlaySound(s);
        playingTrack = track;
        tracksPlayed++;
    }

    public void StopMusic()
    {
        if (playingTrack >= 0 && tracks[playingTrack] is { } s) Raylib.StopSound(s);
        playingTrack = -1;
        wantedTrack = -1;
    }

    /// <summary>One line for --stats.</summary>
    public string Summary() => $"audio: device {(device ? "opened" : "not found")} in {openTime.TotalMilliseconds:F0} ms; " + (!device
        ? "nothing synthesized"
        : totalTime is { } total
            ? $"{AudioManager.SoundCount} sounds synthesized in {effectsTime!.Value.TotalMilliseconds:F0} ms and {SoundBank.trackCount} tracks by {total.TotalMilliseconds:F0} ms on a background thread; {taken} clips taken in by the frame thread in {takeTime.TotalMilliseconds:F1} ms; {effectsPlayed} effects and {tracksPlayed} tracks played"
            : $"synthesis still running ({taken} clips taken in so far)");

    private void ReleaseAliases()
    {
        for (var s = 0; s < aliased.Length; s++)
        {
            if (!aliased[s]) continue;
            for (var c = 0; c < aliases.GetLength(1); c++) Raylib.UnloadSoundAlias(aliases[s, c]);
            aliased[s] = false;
        }
    }

    public void Dispose()
    {
        closing = true;
        if (!device) return;
        // Clips still being made are not wanted any more; the device goes only once nothing plays.
        worker?.Join();
        StopMusic();
        ReleaseAliases();
        foreach (var s in effects) if (s is { } e) Raylib.UnloadSound(e);
        foreach (var s in tracks) if (s is { } t) Raylib.UnloadSound(t);
        while (ready.TryDequeue(out var left)) Raylib.UnloadSound(left.sound);
        Raylib.CloseAudioDevice();
    }
}
