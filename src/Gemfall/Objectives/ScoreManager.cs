/*
 * Turns scoring events into points, a bar position and up to three stars. Awake registers the
 * manager and builds the bar if none was assigned; Initialize must then run for the level, because
 * Add ignores points until it has. The event methods all end in Add, which updates the total, the
 * bar and the number and lights the stars reached. NormalMatch also depends on cascade, which
 * NewTurn resets.
 */
using System.Globalization;
using System.Numerics;
using Gemfall.Runtime;

namespace Gemfall.Objectives;

/// <summary>
/// The level's score and stars: the board reports every scoring event by name; the score shows as a
/// number and as a bar with three star marks placed by the level's thresholds.
/// </summary>
public sealed class ScoreManager : Component
{
    public static ScoreManager? instance { get => GameContext.Current.scoreManager; set => GameContext.Current.scoreManager = value; }

    public ProgressBarNode scoreSlider = null!;
    /// <summary>Upper end of the bar's range (its lower end is 0): 1.1 × the third threshold.</summary>
    public float scoreSliderMaxValue = 1;
    public Node scoreRect = null!;
    public Node[] starRects = new Node[3];
    public ImageNode[] starImgs = new ImageNode[3];
    public LabelNode textScore = null!;
    public string offStar = "ui_star_empty", onStar = "ui_star";
    public Curve bumpAC = Curve.Bump;

    /// <summary>
    /// Expected in ascending order: Add tests only the next star's threshold, so a lower one
    /// further on waits for those before it.
    /// </summary>
    public int[] starsPoints = new int[3];
    /// <summary>
    /// Stars earned, 0 to 3, and also the index of the next star to light.
    /// </summary>
    public int starLevel;
    public int wonPoints;
    /// <summary>Ordinary matches scored since the current turn began.</summary>
    public int cascade;
    private bool initialized;

    public override void Awake()
    {
        instance = this;
        if (scoreSlider == null) BuildBar();
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The bar below the top bar of the interface, the score to its left, star marks on it.</summary>
    private void BuildBar()
    {
        node.Stretch();
        scoreRect = new Node("ScoreBar")
        {
            anchorMin = new Vector2(0.5f, 1), anchorMax = new Vector2(0.5f, 1),
            anchoredPosition = new Vector2(40, -200), sizeDelta = new Vector2(360, 28),
        };
        scoreRect.SetParent(node);
        scoreSlider = new ProgressBarNode("ScoreSlider");
        scoreSlider.SetParent(scoreRect);
        scoreSlider.Stretch();
        textScore = new LabelNode("Score", "0")
        {
            anchorMin = new Vector2(0, 0.5f), anchorMax = new Vector2(0, 0.5f), pivot = new Vector2(1, 0.5f),
            anchoredPosition = new Vector2(-14, 0), sizeDelta = new Vector2(150, 40),
            fontSize = 30, bold = true, outline = true, align = TextAlign.Right,
        };
        textScore.SetParent(scoreRect);
        for (var i = 0; i < 3; i++)
        {
            // Marks assigned beforehand are kept; only missing ones are made.
            if (starRects[i] == null)
            {
                starRects[i] = new Node($"Star{i + 1}") { anchorMin = new Vector2(0, 0.5f), anchorMax = new Vector2(0, 0.5f), sizeDelta = new Vector2(44, 44) };
                starRects[i].SetParent(scoreRect);
            }
            if (starImgs[i] == null)
            {
                starImgs[i] = new ImageNode("Img", offStar) { sizeDelta = new Vector2(44, 44), preserveAspect = true };
                starImgs[i].SetParent(starRects[i]);
            }
        }
    }

    /// <summary>
    /// Resets score, stars and bar for a level. The thresholds are copied, so later changes to the
    /// caller's array have no effect; extra entries are ignored and missing ones count as 0.
    /// </summary>
    public void Initialize(int[] points)
    {
        starsPoints = new int[3];
        Array.Copy(points, starsPoints, Math.Min(3, points.Length));
        starLevel = 0;
        wonPoints = 0;
        // The floor of 1 keeps the divisions below and in Add from dividing by zero when the third
        // threshold is 0.
        scoreSliderMaxValue = MathF.Max(1, starsPoints[2] * 1.1f);
        scoreSlider.value = 0;
        var width = scoreRect.size.X;
        for (var i = 0; i < 3; i++)
        {
            // With thresholds 1000, 2000 and 3000 the range is 3300, so on a bar 360 wide the
            // marks stand at about 109, 218 and 327.
            starRects[i].anchoredPosition = new Vector2(width * starsPoints[i] / scoreSliderMaxValue, 0);
            starImgs[i].sprite = offStar;
        }
        textScore.text = "0";
        // Creates the routines ahead of play; Dispose returns each to idle at once, so Add finds
        // one ready and no star swells now.
        for (var i = 0; i < 3; i++) StarBump(i).Dispose();
        initialized = true;
    }

    public void Add(int value)
    {
        if (!initialized) return;
        wonPoints += value;
        // The bar is about 91% full at the third star and stays full from 1.1 times that threshold
        // on.
        scoreSlider.value = Math.Clamp(wonPoints / scoreSliderMaxValue, 0, 1);
        textScore.SetNumber(wonPoints);
        // A loop, because one gain can pass several stars: with thresholds 100, 200 and 300, going
        // from 60 to 260 lights two. The starLevel test comes first to keep the index in range.
        while (starLevel <= 2 && wonPoints >= starsPoints[starLevel])
        {
            starImgs[starLevel].sprite = onStar;
            RunSequence(StarBump(starLevel));
            starLevel += 1;
        }
    }

    // Each star swells once a level: one routine per star, made with the bar, so a cascade that reaches a
    // star makes nothing.
    private readonly StarBumpRoutine?[] starBumps = new StarBumpRoutine?[3];

    private StarBumpRoutine StarBump(int star)
    {
        var bump = starBumps[star];
        // A routine still running is replaced rather than rewound, so its sequence and the new one
        // do not share a step counter.
        if (bump == null || bump.Running) starBumps[star] = bump = new StarBumpRoutine(this, starImgs[star]);
        bump.Begin();
        return bump;
    }

    /// <summary>A star's swell when the score reaches it, as a reusable step machine.</summary>
    private sealed class StarBumpRoutine(ScoreManager score, Node star) : StepMachine
    {
        private float t;
        /// <summary>
        /// 0 is begun, 1 is swelling, 2 is idle or finished.
        /// </summary>
        private int step = 2;

        public bool Running => step != 2;

        public void Begin()
        {
            t = 0;
            step = 0;
        }

        /// <summary>
        /// The first call only passes a step. Later calls advance t by 2 per second, so the swell
        /// takes about half a second, and the last one restores the normal scale whatever the curve
        /// ends on.
        /// </summary>
        public override bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    step = 1;
                    return true;
                case 1:
                    t = MathF.Min(1, t + 2 * GameTime.deltaTime);
                    var k = 1 + 0.4f * score.bumpAC.Evaluate(t);
                    star.scale = new Vector2(k, k);
                    if (t < 1) return true;
                    star.scale = Vector2.One;
                    step = 2;
                    return false;
                default:
                    return false;
            }
        }

        /// <summary>
        /// Only marks the routine idle; the star keeps the scale it has at that moment.
        /// </summary>
        public override void Dispose() => step = 2;
    }

    /// <summary>
    /// The bonus uses the count before this match: three matches in one turn give 60, 120 and 180,
    /// 360 in all.
    /// </summary>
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
    /// <summary>
    /// Must be called at the start of each turn, or the next turn's first match would score as a
    /// continued cascade.
    /// </summary>
    public void NewTurn() => cascade = 0;
}
