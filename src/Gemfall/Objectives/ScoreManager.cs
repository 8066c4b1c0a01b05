using Gemfall.Runtime;

namespace Gemfall.Objectives;

/// <summary>
/// The level's score and stars. The board gives it the star thresholds at construction and reports
/// every scoring event by name; until the star bar lands the points are only added up.
/// </summary>
public sealed class ScoreManager : Component
{
    public static ScoreManager? instance;
    public int[] starsPoints = new int[3];
    public int starLevel;
    public int wonPoints;
    public int cascade;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void Initialize(int[] points) => starsPoints = (int[])points.Clone();

    public void Add(int value) => wonPoints += value;
    public void NormalMatch() { Add(60 + 60 * cascade); cascade++; }
    public void RocketCreation() => Add(120);
    public void BombCreation() => Add(200);
    public void MegaCreation() => Add(300);
    public void SoloClassic() => Add(60);
    public void SoloNonClassic() => Add(20);
    public void TimeBombCollected() => Add(500);
    public void KeyCollected() => Add(2000);
    public void WatchCollected() => Add(200);
    public void FlowerCollected() => Add(100);
    public void AllApplesRetrieved() => Add(1000);
    public void FullManuscrit() => Add(1000);
    public void ExtraEnding() => Add(2000);
    public void NewTurn() => cascade = 0;
}
