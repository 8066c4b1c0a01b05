using System.Numerics;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Tutorial;

/// <summary>The scripted board tutorial. Until its scripts land it only remembers which tutorial it runs and refuses nothing.</summary>
public sealed class TutorialBoard : Component
{
    public static TutorialBoard? instance { get => GameContext.Current.tutorialBoard; set => GameContext.Current.tutorialBoard = value; }
    public Match tutorial;
    public Vector2 cellSize;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void Initialize(Match match, Vector2 size)
    {
        tutorial = match;
        cellSize = size;
    }

    /// <summary>Whether the tutorial accepts this swap.</summary>
    public bool CorrectSwap(Cell first, Cell second) => true;

    /// <summary>A fixed colour for a piece spawning in a column while the tutorial runs; negative for none.</summary>
    public int SpawnColor(int x) => -1;
}
