/*
 * Checks that a recorded play session can be replayed as a script and ends in the same game.
 * RecordSession feeds a bot's finger and extra input through the recorder while a live host runs,
 * and Replay parses the resulting text and runs it on a new host built from its start line. The
 * other tests cover what this relies on: waits exact to the frame, points that survive the trip
 * through text, recordings cut off halfway, and the start line with its seed, level, screen and
 * save.
 */
using System.Numerics;
using Gemfall.Headless;
using Gemfall.Headless.Scripts;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Headless;

public sealed class ScriptRecorderTests
{
    private const float FrameTime = HeadlessHost.FrameTime;

    /// <summary>
    /// Plays a live game whose raw input is the bot's finger plus bursts the script format cannot hold in one
    /// frame (a key, a wheel turn and a press together), recording it as a live host does.
    /// </summary>
    private static (string script, ScriptState end) RecordSession(ScriptStart start, int frames, Func<int, (EditKey[] keys, float wheel, (bool down, Vector2 at)? finger)> extra)
    {
        // The start must name both a seed and a screen, since they are read below without a
        // fallback.
        var text = new StringWriter();
        var recorder = new ScriptRecorder(text, FrameTime);
        recorder.Comment("recorded by a test");
        recorder.Start(start);
        var host = new HeadlessHost(start.seed!.Value, start.screen!.Value.width, start.screen.Value.height);
        ScriptSession.Begin(start);
        var input = new RecordingInput(recorder);
        var bot = new AutoPlayer();
        for (var f = 0; f < frames; f++)
        {
            host.context.MakeCurrent();
            bot.Frame();
            var (keys, wheel, finger) = extra(f);
            // A finger given by the callback replaces the bot's for this frame only; null leaves
            // the bot in charge.
            var (down, at) = finger ?? (bot.down, bot.position);
            // The raw values go in here, but the host is driven with what the input object gives
            // back. The live game must run on the touch as it was recorded, or the replay would
            // start from different input.
            input.Frame(down, at, keys, wheel);
            // The input is fed already; the host feeds the same touch again and runs the frame.
            ((IScriptDriver)host).Frame(input.down, input.pointer);
        }
        host.context.MakeCurrent();
        // The recorder is finished while this game is current, and it is disposed before the text
        // is read, so that no line it might still hold is left out.
        recorder.Finish();
        var end = ScriptState.Capture();
        recorder.Dispose();
        return (text.ToString(), end);
    }

    private static ScriptResult Replay(string script)
    {
        var parsed = ScriptParser.Parse(script, "recorded.script");
        // A script whose start line gives no screen or seed falls back to 540x960 and seed 1.
        var (w, h) = parsed.start.screen ?? (540, 960);
        var host = new HeadlessHost(parsed.start.seed ?? 1, w, h);
        ScriptSession.Begin(parsed.start);
        return new ScriptRunner(parsed, host).Run();
    }

    [Fact]
    public void A_recorded_session_with_bursts_of_input_replays_to_the_same_game()
    {
        // The clock has an offset of two hours, so a recorder that wrote UTC or dropped the zone
        // would fail the check of the start line.
        var start = new ScriptStart { seed = 7, level = 12, screen = (540, 960), clock = new DateTimeOffset(2026, 3, 4, 21, 15, 0, TimeSpan.FromHours(2)) };
        var none = Array.Empty<EditKey>();
        var (script, live) = RecordSession(start, 1500, f => f switch
        {
            // pause and resume with Escape while the bot's finger also changes, and a wheel turn with both
            400 => ([EditKey.Escape, EditKey.Tab], 1.5f, (true, new Vector2(100, 200))),
            401 => (none, 0, (false, new Vector2(100, 200))),
            460 => ([EditKey.Escape], -0.25f, null),
            _ => (none, 0, null),
        });

        Assert.Contains("start seed 7 screen 540x960 clock 2026-03-04T21:15:00+02:00", script);
        Assert.Contains("start level 12", script);
        // The leading line break ties each verb to the start of a line, so that a word inside
        // another command or a comment does not count.
        foreach (var verb in new[] { "\npress ", "\nmove ", "\nrelease", "\nkey Escape", "\nkey Tab", "\nwheel 1.5", "\nwheel -0.25", "\nwait " })
            Assert.Contains(verb, script);
        Assert.NotNull(live.board);
        // A game without a scoring move would replay equally well and prove little, so the bot
        // must have scored.
        Assert.True(live.board!.score > 0, "the bot made no move: the session shows nothing\n" + script);

        var replay = Replay(script);
        Assert.True(replay.exitCode == ScriptResult.Passed, replay.message + "\n" + script);
        // The states are compared as whole JSON texts, so each value that the state writes has to
        // match.
        Assert.Equal(live.ToJson(indented: false), replay.state.ToJson(indented: false));
    }

    [Fact]
    public void A_recording_cut_off_mid_session_still_replays_every_input_it_holds()
    {
        // What is on disk after a crash: the lines flushed so far, without the closing expectations.
        var dir = Directory.CreateTempSubdirectory("gemfall-rec-").FullName;
        var file = Path.Combine(dir, "cut.script");
        using var recorder = new ScriptRecorder(new StreamWriter(file), FrameTime);
        var host = new HeadlessHost(3);
        // The start line names the seed and screen that the replay needs to build its host. The
        // live host already has its seed, so Begin gets the level alone.
        recorder.Start(new ScriptStart { seed = 3, level = 12, screen = (540, 960) });
        ScriptSession.Begin(new ScriptStart { level = 12 });
        var input = new RecordingInput(recorder);
        var bot = new AutoPlayer();
        var flushed = "";
        for (var f = 0; f < 600; f++)
        {
            host.context.MakeCurrent();
            bot.Frame();
            input.Frame(bot.down, bot.position, [], 0);
            ((IScriptDriver)host).Frame(input.down, input.pointer);
            // The file is read in the middle of the session, with 149 frames still to come, so the
            // text is whatever had reached the disk by then.
            if (f == 450)
            {
                // The recorder still has the file open for writing. Without sharing for reading
                // and writing, this second open would be refused on Windows.
                using var read = new StreamReader(new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
                flushed = read.ReadToEnd();
            }
        }
        // The file must be closed before its folder can be deleted on Windows. The using
        // declaration disposes the recorder again at the end, so Dispose has to stand being called
        // twice.
        recorder.Dispose();
        Directory.Delete(dir, recursive: true);
        // Makes sure that the cut recording holds at least one finished touch; an empty script
        // would pass the replay too.
        Assert.Contains("\nrelease", flushed);
        var replay = Replay(flushed);
        Assert.Equal(ScriptResult.Passed, replay.exitCode);
    }

    [Fact]
    public void Waits_are_written_to_the_frame_and_points_come_back_as_the_runner_reads_them()
    {
        // Each count goes from frames to a written time and back to frames. Rounding that loses or
        // adds one frame at any length would let a replay slip against its recording.
        for (var n = 1; n <= 1800; n++)
        {
            var line = ScriptRecorder.Wait(n, FrameTime);
            var step = ScriptParser.Parse(line, "w").steps[0];
            Assert.True(ScriptRunner.FramesOf(step.amount, FrameTime) == n, $"{line} runs {ScriptRunner.FramesOf(step.amount, FrameTime)} frames, not {n}");
        }
        // Thirty frames are one second, so the loop above covers waits of up to a minute.
        Assert.Equal("wait 1", ScriptRecorder.Wait(30, FrameTime));

        var screen = new Vector2(540, 960);
        // The last point lies outside the screen and must be brought inside, because press accepts
        // only fractions from 0 to 1.
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(270.3f, 123.456f), new Vector2(539.99f, 959.5f), new Vector2(-40, 2000) })
        {
            var step = ScriptParser.Parse("press " + ScriptRecorder.Point(p, screen), "p").steps[0];
            // Scripts measure Y from the top, while the game measures it from the bottom, hence
            // the 1 - y: a fraction of 0.25 on a screen 960 high is 720.
            var back = new Vector2(step.x * screen.X, (1 - step.y) * screen.Y);
            // The equality is exact: Quantize has to give the very numbers that the runner
            // computes, since even a tiny difference could put a touch on the other side of an
            // edge.
            Assert.Equal(ScriptRecorder.Quantize(p, screen), back);
            Assert.True(back.X is >= 0 and <= 540 && back.Y is >= 0 and <= 960, $"{p} left the screen as {back}");
        }
    }

    /// <summary>
    /// A save is JSON inside a quoted word, so its quotes are escaped once for the script and once
    /// more for C#. The parser sees the first save as {"ints":{"a":"b"}}.
    /// </summary>
    public static TheoryData<string, string> MalformedStarts => new()
    {
        { "start seed", "start takes pairs" },
        { "start seed x", "start's seed must be a whole number" },
        { "start level 3 level-file a.json", "start names the level once" },
        { "start screen 540", "start's screen is a size such as 540x960" },
        { "start clock 2025-06-02", "start's clock is a date, time and zone" },
        { "start colour red", "start does not know \"colour\"" },
        { "start seed 1\nstart seed 2", "start gives seed twice" },
        { "start save \"{\\\"ints\\\":{\\\"a\\\":\\\"b\\\"}}\"", "the save's ints.a is not a whole number" },
        { "start save \"[1]\"", "the save must be a JSON object" },
    };

    [Theory]
    [MemberData(nameof(MalformedStarts))]
    public void A_malformed_start_line_is_named(string text, string expected)
    {
        var e = Assert.Throws<ScriptFormatException>(() => ScriptParser.Parse(text, "s.script"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void The_start_lines_seed_level_and_save_reach_the_headless_runner()
    {
        var dir = Directory.CreateTempSubdirectory("gemfall-start-").FullName;
        try
        {
            // The save puts the player on level 9 while the start line asks for level 4, so the
            // test can tell which of the two decides the board.
            var save = "{\"ints\":{\"gdprconsent\":1},\"texts\":{\"playerdata\":\"{\\\"level\\\":9,\\\"coins\\\":321}\",\"tuto_abtest\":\"0/0/0/0/0\"}}";
            var text = new StringWriter();
            // The block ends before the text is used, so the recorder is disposed and the start
            // line is complete.
            using (var recorder = new ScriptRecorder(text, FrameTime))
                recorder.Start(new ScriptStart { seed = 5, level = 4, screen = (600, 900), save = save, lang = "de" });
            var file = Path.Combine(dir, "start.script");
            File.WriteAllText(file, text + "wait-until state Play\nexpect text \"Level 4\"\n");
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            // The two nulls leave the data folder and the seed unset, so the start line is the
            // source for both.
            var code = ScriptSession.RunHeadless(file, null, null, json: true, stdout, stderr);
            Assert.True(code == 0, stderr.ToString());
            var state = System.Text.Json.JsonDocument.Parse(stdout.ToString()).RootElement;
            Assert.Equal(4, state.GetProperty("board").GetProperty("level").GetInt32());
            // The coins can only come from the save, which shows that it was loaded even though
            // its level was overruled.
            Assert.Equal(321, state.GetProperty("player").GetProperty("coins").GetInt32());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
