/*
 * Checks which effects and music tracks the static AudioManager starts, on which channel and in
 * which frame, by playing a headless game against a recording output. Each test begins with a
 * freshly built host, and the output is picked up from AudioManager only after that. PlaySound
 * adds to the request log even when nothing starts, so tests compare that log with what the output
 * played. Music tests set the playlist, load a scene and then count frames to the next track.
 */
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Tests.Board;
using Gemfall.Presentation;
using Gemfall.Runtime;
using Xunit;
using static Gemfall.Presentation.AudioManager;

namespace Gemfall.Tests.Presentation;

public class AudioManagerTests
{
    private const string Quiet = "Quiet", Other = "Other";
    private static readonly MusicClip[] Playlist = [new("a", 2f), new("b", 3f), new("c", 1.5f)];

    private readonly HeadlessHost host;
    private readonly RecordingAudioOutput output;

    public AudioManagerTests() : this(new MemoryPreferenceStore()) { }

    private AudioManagerTests(IPreferenceStore store)
    {
        host = new HeadlessHost(3, store: store);
        output = (RecordingAudioOutput)AudioManager.output;
        SceneManager.Register(Quiet, _ => { });
        SceneManager.Register(Other, _ => { });
    }

    /// <summary>
    /// Every key given is stored as 1, and a stored switch key means off. With no keys the store is
    /// empty, so sound and music both start switched on.
    /// </summary>
    private static MemoryPreferenceStore Store(params string[] keys)
    {
        var store = new MemoryPreferenceStore();
        foreach (var k in keys) store.SetInt(k, 1);
        return store;
    }

    private List<RecordingAudioOutput.Played> Effects => output.played.Where(p => p.kind == RecordingAudioOutput.Kind.Effect).ToList();
    /// <summary>
    /// Stops are recorded in the same list under their own kind, so they are not counted as tracks.
    /// The list is a snapshot, built anew on each read.
    /// </summary>
    private List<RecordingAudioOutput.Played> Tracks => output.played.Where(p => p.kind == RecordingAudioOutput.Kind.Music).ToList();

    private void StartWithMusic()
    {
        // The playlist has to be in place before the scene loads, because loading the scene is
        // what starts the music.
        output.musicClips = Playlist;
        SceneManager.LoadNow(Quiet);
    }

    [Fact]
    public void A_sound_asked_for_several_times_in_one_frame_starts_once()
    {
        // Moves to frame 1, so the two frames under test are 1 and 2.
        host.Step();
        PlaySound(Sounds.SFX_Match3, 0.3f);
        PlaySound(Sounds.SFX_Match3, 0.3f);
        PlaySound(Sounds.SFX_Box, 0.5f);
        PlaySound(Sounds.SFX_Match3, 0.3f);
        host.Step();
        PlaySound(Sounds.SFX_Match3, 0.3f);

        // All five calls are logged but only three start. The fourth is dropped even though the
        // box sound came in between, and a dropped call uses up no channel, so the match in frame
        // 2 gets channel 2.
        Assert.Equal(5, requests.Count);
        Assert.Equal(
            [(Sounds.SFX_Match3, 0, 1), (Sounds.SFX_Box, 1, 1), (Sounds.SFX_Match3, 2, 2)],
            Effects.Select(e => (e.sound, e.channel, e.frame)));
    }

    [Fact]
    public void A_swap_that_makes_two_lines_at_once_sounds_one_match()
    {
        // The 2 moving right lands under two 2s, the 3 moving left under two 3s.
        var gm = new StripedBoard("...32", "...32", "...23").Load(host);
        AudioManager.Reset();
        // Cell (3, 0) is the 2 in the last string, so rows count from the bottom. After the swap
        // column 3 holds only 3s and column 4 only 2s.
        host.DragCell(3, 0, Direction.Right);
        Assert.True(host.RunUntil(() => requests.Any(r => r.sound == Sounds.SFX_Match3), 30));

        var frame = requests.First(r => r.sound == Sounds.SFX_Match3).frame;
        // Both lines must have asked in the same frame, or the single effect below would prove
        // nothing.
        Assert.Equal(2, requests.Count(r => r.sound == Sounds.SFX_Match3 && r.frame == frame));
        Assert.Single(Effects, e => e.sound == Sounds.SFX_Match3 && e.frame == frame);
        Assert.Equal(GameManager.GameState.Match, gm._State);
    }

    [Fact]
    public void A_sound_may_start_in_the_very_first_frame()
    {
        // If a sound that has never played looked as if it had last played in frame 0, the
        // once-a-frame rule would swallow it here.
        Assert.Equal(0, host.Frame);
        PlaySound(Sounds.Flow_Start, 1f);
        Assert.Single(Effects);
    }

    [Fact]
    public void The_eleventh_effect_reuses_the_first_channel()
    {
        // Eleven different sounds are used because a repeat within the frame would be dropped and
        // take no channel.
        for (var i = 0; i < 11; i++) PlaySound((Sounds)i, 0.4f);

        Assert.Equal(10, AScount);
        Assert.Equal(10, output.effectChannels);

        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 0], Effects.Select(e => e.channel));
        Assert.Equal((Sounds)10, Effects[^1].sound);
        // The index points at the channel to use next: eleven starts over ten channels leave it at
        // 1.
        Assert.Equal(1, indexAS);
    }

    [Fact]
    public void An_unknown_sound_is_ignored()
    {
        PlaySound((Sounds)99, 1f);
        Assert.Empty(Effects);
        Assert.Equal(0, indexAS);
    }

    /// <summary>
    /// Each row holds the keys stored before launch, then whether sound and music are expected to
    /// be on.
    /// </summary>
    public static TheoryData<string[], bool, bool> SwitchesAtLaunch => new()
    {
        { [], true, true },
        { [NoSoundKey], false, true },
        { [NoMusicKey], true, false },
        { [NoSoundKey, NoMusicKey], false, false },
    };

    [Theory]
    [MemberData(nameof(SwitchesAtLaunch))]
    public void The_switches_are_read_from_the_store_at_launch(string[] stored, bool sound, bool music)
    {
        // Launches a second game over the one the test class was built with. AudioManager is
        // static and now plays into the new output, so the assertions read t's lists.
        var t = new AudioManagerTests(Store(stored));
        t.StartWithMusic();
        PlaySound(Sounds.UI_TapBtn, 1f);

        Assert.Equal(sound, hasSound);
        Assert.Equal(music, hasMusic);
        Assert.Equal(sound ? 1 : 0, t.Effects.Count);
        Assert.Equal(music ? 1 : 0, t.Tracks.Count);
        Assert.Equal(music, nextTrackPending);
    }

    [Fact]
    public void With_nosound_stored_at_launch_effects_are_silent_until_the_toggle()
    {
        var t = new AudioManagerTests(Store(NoSoundKey));
        PlaySound(Sounds.SFX_Bomb, 1f);
        Assert.Empty(t.Effects);
        Assert.Single(requests);

        ToggleSound();
        Assert.True(hasSound);
        Assert.False(Prefs.HasKey(NoSoundKey));
        // Still the frame of the muted request above: a request that made no sound does not block
        // a later one in the same frame.
        PlaySound(Sounds.SFX_Bomb, 1f);
        Assert.Single(t.Effects);

        ToggleSound();
        Assert.False(hasSound);
        Assert.Equal(1, Prefs.GetInt(NoSoundKey));
        // Without this step the once-a-frame rule alone would silence the next bomb, and the
        // switch would go untested.
        t.host.Step();
        PlaySound(Sounds.SFX_Bomb, 1f);
        Assert.Single(t.Effects);
    }

    [Fact]
    public void The_playlist_goes_on_with_the_next_track_after_a_second_of_silence()
    {
        StartWithMusic();
        var first = Tracks.Single();
        // Which track opens the playlist is not assumed, so everything is expected relative to it.
        var next = (first.track + 1) % Playlist.Length;
        Assert.Equal(MusicVolume, output.musicVolume);
        // With a one second gap and 30 frames a second, the 2 s clip gives (2 + 1) * 30 = 90
        // frames from start to start.
        var gap = (int)MathF.Round((Playlist[first.track].length + TrackGap) / HeadlessHost.FrameTime);

        host.Step(gap - 1);
        Assert.Single(Tracks);
        host.Step();
        Assert.Equal([first.track, next], Tracks.Select(t => t.track));
        Assert.Equal(gap, Tracks[1].frame - first.frame);

        // Round the whole list and back to the first track, in order; a track's change allocates nothing.
        var bytes = Allocations.Frames(() => host.Step(), (int)MathF.Ceiling(Playlist.Sum(c => c.length + TrackGap) / HeadlessHost.FrameTime - 1e-3f));
        Assert.Equal(0, bytes);
        // One full round lasts 2 + 3 + 1.5 s plus three gaps. It starts at the second track and so
        // adds three more, which makes five in all.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => (first.track + i) % Playlist.Length), Tracks.Select(t => t.track));
    }

    [Fact]
    public void Music_switched_off_and_on_resumes_with_the_next_track()
    {
        StartWithMusic();
        var first = Tracks.Single().track;
        host.Step(10);

        ToggleMusic();
        Assert.False(hasMusic);
        Assert.Equal(1, Prefs.GetInt(NoMusicKey));
        Assert.Equal(RecordingAudioOutput.Kind.StopMusic, output.played[^1].kind);
        Assert.False(nextTrackPending);
        // Far longer than the longest clip and its gap, so a timer left running by the switch
        // would show up as a second track.
        host.RunSeconds(20);
        Assert.Single(Tracks);

        ToggleMusic();
        Assert.True(hasMusic);
        Assert.False(Prefs.HasKey(NoMusicKey));
        Assert.Equal([first, (first + 1) % Playlist.Length], Tracks.Select(t => t.track));
        Assert.True(nextTrackPending);
    }

    [Fact]
    public void The_playlist_starts_once_and_plays_on_across_scene_changes()
    {
        StartWithMusic();
        var first = Tracks.Single();
        host.Step(15);
        SceneManager.LoadNow(Other);
        SceneManager.LoadNow(Quiet);
        Assert.Single(Tracks);
        Assert.True(nextTrackPending);

        host.RunUntil(() => Tracks.Count == 2);
        // The wait is still measured from the first track's start, so the scene changes neither
        // restarted nor delayed it.
        Assert.Equal((int)MathF.Round((Playlist[first.track].length + TrackGap) / HeadlessHost.FrameTime), Tracks[1].frame - first.frame);
    }

    [Fact]
    public void Without_a_playlist_nothing_waits_for_a_next_track()
    {
        SceneManager.LoadNow(Quiet);
        Assert.Empty(Tracks);
        Assert.False(nextTrackPending);
        // Switching music off and on starts a track when there is a playlist; with none it must
        // start nothing.
        ToggleMusic();
        ToggleMusic();
        Assert.Empty(Tracks);
    }

    [Fact]
    public void Playing_sounds_allocates_nothing()
    {
        StartWithMusic();
        PlaySound(Sounds.SFX_Box, 1f);
        host.Step();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            // Mixes sounds new to the frame with repeats that are dropped, so both paths are
            // measured, along with the logging of each request.
            PlaySound((Sounds)(i % SoundCount), 0.5f);
            PlaySound(Sounds.SFX_Match3, 0.3f);
            if (i % 20 == 0) host.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
