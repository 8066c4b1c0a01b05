using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Objectives;

/// <summary>
/// The level's objectives. The board hands it the level at construction and tells it of every
/// collected object. Until objectives are counted, every collecting operation answers "not taken",
/// so the board keeps ownership of each object, and a level has no objectives left to complete.
/// </summary>
public sealed class TargetsManager : Component
{
    public static TargetsManager? instance;
    public Node targetContainer = null!;
    public Level? level;
    public int targetsOnRoute;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void Initialize(Level? lvl) => level = lvl;

    public bool CoverCollected(Cell cell, float delay) => false;
    public bool GroundCollected(Cell cell, float delay) => false;
    public void GrassCollected() { }
    public void ComboMatchCollected(Match match, float delay) { }
    public bool ItemCollected(Item item, float delay, bool animate) => false;
    public void AddJelly() { }
    public void AddChocolate() { }
    public bool HasCompletedTargets() => false;
}
