/*
 * Runs the bot on the edited level and draws the outcome. Simulate checks the level and starts an
 * EditorSimulation, PollSimulation then has to be called regularly to show progress and, once the
 * run is done, hands its report to ShowResult, which fills two bar charts through Chart. The run
 * and the panel share two fields: simulation, the latest run, and simulationShown, which makes
 * sure an outcome is displayed once.
 */
using System.Globalization;
using System.Numerics;
using Gemfall.Runtime;

namespace Gemfall.Editor;

/// <summary>The Simulate button: the bot plays the edited level in the background and a small chart shows how it went.</summary>
public sealed partial class EditorManager
{
    public int simulationRuns = EditorSimulation.DefaultRuns;
    public int? simulationThreads;
    public EditorSimulation? simulation { get; private set; }
    /// <summary>
    /// Set once the outcome of the current run has been handled, so later polls return at once
    /// instead of rebuilding the charts.
    /// </summary>
    private bool simulationShown;

    public Node simPanel = null!;
    public LabelNode simTitle = null!;
    public LabelNode simSummary = null!;
    public Node movesChart = null!;
    public Node starsChart = null!;
    public LabelNode simulateLabel = null!;

    public const float ChartWidth = 880, ChartHeight = 120;

    /// <summary>Starts the bot on the grid as it is now; pressed again while it runs, stops it.</summary>
    public void Simulate()
    {
        if (simulation is { isDone: false })
        {
            CancelSimulation();
            simTitle.text = Loc.Get("EDITOR_SIM_STOPPED");
            return;
        }
        ShowSimPanel();
        ClearCharts();
        simSummary.text = "";
        var level = GetLevel();
        // A reason means the level cannot be played: it is shown as the summary and no run is
        // started.
        if (Unplayable(level) is { } reason)
        {
            simTitle.text = Loc.Get("EDITOR_SIM_CANNOT");
            simSummary.text = reason;
            return;
        }
        simulation = EditorSimulation.Start(level, simulationRuns, 1, simulationThreads);
        simulationShown = false;
        simulateLabel.text = Loc.Get("EDITOR_STOP");
        // Comes after the assignment to simulation, because Progress takes the number of runs from
        // it.
        simTitle.text = Progress(0);
    }

    public void CloseSimulation()
    {
        CancelSimulation();
        simPanel.visible = false;
    }

    private void CancelSimulation()
    {
        simulation?.Cancel();
        // The label is unset until the interface has been built, hence the check.
        if (simulateLabel != null) simulateLabel.text = Loc.Get("EDITOR_SIMULATE");
    }

    private void ShowSimPanel()
    {
        simPanel.visible = true;
        simPanel.SetAsLastSibling();
        // A visible loading screen has to stay in front of the panel that was just raised.
        if (loadingContainer.visible) loadingContainer.SetAsLastSibling();
    }

    /// <summary>
    /// Prefers the run's own count, so changing simulationRuns during a run does not alter the
    /// total on display.
    /// </summary>
    private string Progress(int done) => Loc.Get("EDITOR_SIM_RUNNING")
        .Replace("{DONE}", done.ToString(CultureInfo.InvariantCulture))
        .Replace("{RUNS}", (simulation?.runs ?? simulationRuns).ToString(CultureInfo.InvariantCulture));

    /// <summary>Between frames: the progress while the workers play, the chart once they are done.</summary>
    private void PollSimulation()
    {
        var sim = simulation;
        if (sim == null || simulationShown) return;
        if (!sim.isDone)
        {
            // A cancelled run may need a while to finish; leaving the title alone keeps the
            // "stopped" text that Simulate put there.
            if (!sim.isCancelled) simTitle.text = Progress(sim.completed);
            return;
        }
        // Set before the outcome is examined, so a failed run is also reported once. With neither
        // error nor report, the title stays as it is.
        simulationShown = true;
        simulateLabel.text = Loc.Get("EDITOR_SIMULATE");
        if (sim.error != null)
        {
            simTitle.text = Loc.Get("EDITOR_SIM_CANNOT");
            simSummary.text = sim.error;
            return;
        }
        if (sim.report is { } r) ShowResult(r);
    }

    private void ShowResult(EditorSimulation.Result r)
    {
        var c = CultureInfo.InvariantCulture;
        // winRate is a fraction: 0.4567 is shown as 45.7%.
        simTitle.text = Loc.Get("EDITOR_SIM_WIN_RATE").Replace("{RATE}", (r.winRate * 100).ToString("F1", c) + "%");
        simSummary.text = string.Create(c, $"{r.wins} / {r.runs} · {r.wallSeconds:F1} s") + (r.violations > 0 ? $" · {r.violations} broken: {r.firstViolation}" : "");
        ClearCharts();

        // Moves left by won runs, then the lost runs as one red bar at the left.
        var bars = new List<(int count, Rgba colour, string label)> { (r.losses, new Rgba(0.9f, 0.3f, 0.3f), Loc.Get("EDITOR_SIM_LOST")) };
        // The lost bar comes first, so m moves left is bar m + 1. To avoid crowding, a label goes
        // on multiples of five and on the last bar: with 13 entries, on 5, 10 and 12.
        for (var m = 0; m < r.movesLeftOfWins.Length; m++)
            bars.Add((r.movesLeftOfWins[m], new Rgba(0.35f, 0.85f, 0.4f), (m % 5 == 0 && m > 0) || m == r.movesLeftOfWins.Length - 1 ? m.ToString(c) : ""));
        Chart(movesChart, Loc.Get("EDITOR_SIM_MOVES_LEFT"), bars);
        var stars = Enumerable.Range(0, 4).Select(s => (r.stars[s], new Rgba(1f, 0.8f, 0.2f), s.ToString(c) + "★")).ToList();
        Chart(starsChart, Loc.Get("EDITOR_SIM_STARS"), stars);
    }

    private void ClearCharts()
    {
        movesChart.DestroyChildren();
        starsChart.DestroyChildren();
    }

    /// <summary>
    /// Adds to the chart without clearing it, so callers run ClearCharts first. The list must not
    /// be empty, as Max fails on an empty one.
    /// </summary>
    private static void Chart(Node chart, string title, List<(int count, Rgba colour, string label)> bars)
    {
        var caption = new LabelNode("ChartTitle", title)
        {
            anchorMin = new Vector2(0, 1), anchorMax = new Vector2(0, 1), pivot = new Vector2(0, 0),
            sizeDelta = new Vector2(400, 30), fontSize = 22, align = TextAlign.Left,
        };
        caption.SetParent(chart);
        // At least 1, so that a chart whose counts are all zero does not divide by zero.
        var max = Math.Max(1, bars.Max(b => b.count));
        var width = chart.size.X / bars.Count;
        for (var i = 0; i < bars.Count; i++)
        {
            var (count, colour, label) = bars[i];
            // Bars scale to the highest count, with a floor of 3 for a count above zero. At height
            // 120, 1 out of 200 would be 0.6 high and is raised to 3; a zero keeps a faint line of
            // 1.
            var h = Math.Max(count > 0 ? 3 : 1, chart.size.Y * count / max);
            var bar = new ImageNode($"Bar{i}", "white")
            {
                anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero,
                anchoredPosition = new Vector2(width * i + width * 0.1f, 0), sizeDelta = new Vector2(width * 0.8f, h),
                tint = count > 0 ? colour : colour.WithAlpha(0.25f),
            };
            bar.SetParent(chart);
            if (label.Length == 0) continue;
            var text = new LabelNode($"BarLabel{i}", label)
            {
                anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = new Vector2(0.5f, 1),
                anchoredPosition = new Vector2(width * (i + 0.5f), -4), sizeDelta = new Vector2(Math.Max(width, 60), 24), fontSize = 20,
            };
            text.SetParent(chart);
            // Bars without a label were skipped above, so they get no value either. Beyond 12 bars
            // the numbers would run into each other, since their boxes are at least 60 wide.
            if (count == 0 || bars.Count > 12) continue;
            var value = new LabelNode($"BarValue{i}", count.ToString(CultureInfo.InvariantCulture))
            {
                anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = new Vector2(0.5f, 0),
                anchoredPosition = new Vector2(width * (i + 0.5f), h + 2), sizeDelta = new Vector2(Math.Max(width, 60), 24), fontSize = 20,
            };
            value.SetParent(chart);
        }
    }
}
