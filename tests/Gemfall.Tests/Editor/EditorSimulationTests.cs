/*
 * Checks the editor's simulation against the headless Simulator, and how the Simulate button shows
 * a result or a refusal. The tests that run a simulation first load a shipped level, setting the
 * static editorLevel before BuildLoadedLevel. The games are played beside the editor's frames, so
 * a test steps the editor with Until before it reads the report or the texts.
 */
using Gemfall.Data;
using Gemfall.Editor;
using Gemfall.Headless;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Editor;

/// <summary>Simulate in the editor: the same numbers as `simulate` on the saved file, while the editor's frames go on.</summary>
public class EditorSimulationTests
{
    private static readonly GameSettings settings = GameSettings.Load(Content.Root);

    [Fact]
    public void The_editor_simulation_reports_what_simulate_reports_for_the_saved_file()
    {
        var e = EditorConversionTests.NewLevel();
        EditorManager.editorLevel = LevelFile.Parse(settings.levels[4], "level005");
        e.m.BuildLoadedLevel();
        var level = e.m.GetLevel();
        // Four threads here against two in the expected run: with equal seed and runs, the report
        // must not depend on how the games are shared out.
        var sim = EditorSimulation.Start(level, runs: 16, seed: 1, threads: 4);
        e.Until(() => sim.isDone, "the simulation", 120);
        var r = sim.report!;

        var dir = Directory.CreateTempSubdirectory("gemfall-editor-sim-");
        try
        {
            var file = Path.Combine(dir.FullName, "saved.json");
            // The expected run reads the level back from JSON, so a value lost in saving would
            // show as a difference too.
            File.WriteAllText(file, JsonRecord.ToJson(level));
            var expected = Simulator.Run(new Simulator.Options { levelSource = file, runs = 16, seed = 1, bot = "greedy", threads = 2 });
            Assert.Equal(expected.wins, r.wins);
            Assert.Equal(expected.winRate, r.winRate);
            Assert.Equal(expected.stars, r.stars);
            Assert.Equal(expected.starsWon, r.starsWon);
            Assert.Equal(expected.movesUsedMedian, r.movesUsedMedian);
            Assert.Equal(expected.violations, r.violations);
        }
        finally { dir.Delete(true); }
        // movesLeftOfWins holds counts of wins, so its sum must give the wins again.
        Assert.Equal(r.wins, r.movesLeftOfWins.Sum());
        Assert.Equal(16, r.wins + r.losses);
    }

    [Fact]
    public void The_button_runs_in_the_background_and_shows_the_win_rate_and_the_charts()
    {
        var e = EditorConversionTests.NewLevel();
        EditorManager.editorLevel = LevelFile.Parse(settings.levels[1], "level002");
        e.m.BuildLoadedLevel();
        e.m.simulationRuns = 8;
        e.m.simulationThreads = 2;
        e.Tap("EditorSimulateButton");
        Assert.True(e.m.simPanel.visible);
        var frames = e.host.Frame;
        e.Until(() => e.m.simTitle.text.StartsWith("Win rate", StringComparison.Ordinal), "the result", 120);
        // Several frames must pass between tap and result; a run that blocked the editor would
        // finish within one.
        Assert.True(e.host.Frame > frames + 1);
        Assert.NotEmpty(e.m.movesChart.Children);
        // Labels and values share the prefix Bar, so they are excluded to leave the four bars.
        Assert.Equal(4, e.m.starsChart.Children.Count(c => c.name.StartsWith("Bar", StringComparison.Ordinal) && !c.name.StartsWith("BarLabel", StringComparison.Ordinal) && !c.name.StartsWith("BarValue", StringComparison.Ordinal)));
        Assert.Equal("Simulate", e.m.simulateLabel.text);
    }

    [Fact]
    public void A_level_the_board_cannot_play_is_said_and_nothing_runs()
    {
        var e = EditorConversionTests.NewLevel();
        e.Tap("EditorSettingsButton");
        // 5000 lifts the first star above the default 3000 of the third.
        e.Type("SettingsStar1Input", "5000");
        e.Tap("EditorSettingsButton");
        e.Tap("EditorSimulateButton");
        Assert.Null(e.m.simulation);
        Assert.Equal("The level cannot be played", e.m.simTitle.text);
        Assert.Contains("threshold", e.m.simSummary.text);
        e.Tap("EditorPlayButton");
        // A frame is stepped so that a change of scene would have shown.
        e.host.Step();
        Assert.Equal("Editor", e.host.Scene);
        Assert.Contains("threshold", e.m.noticeText.text);
    }
}
