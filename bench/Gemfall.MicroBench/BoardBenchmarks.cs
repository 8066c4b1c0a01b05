using BenchmarkDotNet.Attributes;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Runtime;

namespace Gemfall.MicroBench;

/// <summary>
/// The board's hot paths on a settled shipped board: the possible-move search, the board scan (on a
/// board without a match, so it marks nothing) and building the board from a level record.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class BoardBenchmarks
{
    [Params(1, 24)]
    public int Level { get; set; }

    private HeadlessHost host = null!;
    private GameManager gm = null!;
    private Level level = null!;
    private GameSettings settings = null!;

    [GlobalSetup]
    public void Setup()
    {
        for (var seed = 1; seed < 21; seed++)
        {
            host = new HeadlessHost(seed);
            StaticData.firstMatchTutorial = StaticData.rocketTutorial = StaticData.bombTutorial = StaticData.megaTutorial = StaticData.rocketBombTutorial = false;
            StaticData.showPreLevelPopup = false;
            settings = StaticData.gameSettings!;
            level = SaveManager.LoadLevelForPlay(Level);
            gm = host.LoadLevelNumber(Level);
            var board = gm;
            if (host.RunUntil(() => board._State == GameManager.GameState.Play) && !gm.CheckIfMatch()) return;
        }
        throw new InvalidOperationException($"Level {Level} never settled into a board without a match.");
    }

    [Benchmark]
    public bool FindPossibleMoves() => gm.FindPossibleMoves(false);

    [Benchmark]
    public bool CheckIfMatch() => gm.CheckIfMatch();

    /// <summary>
    /// The board scene built from the level record: grid, outlines, pieces, colours, belts and
    /// objectives. Each build starts a fresh engine, because boards replaced in one engine are not
    /// all released and would weigh on every later build.
    /// </summary>
    [Benchmark]
    public GameManager BuildLevel()
    {
        var fresh = new HeadlessHost(1, loadSettings: false);
        StaticData.gameSettings = settings;
        StaticData.firstMatchTutorial = StaticData.rocketTutorial = StaticData.bombTutorial = StaticData.megaTutorial = StaticData.rocketBombTutorial = false;
        StaticData.showPreLevelPopup = false;
        return fresh.LoadLevel(level);
    }
}
