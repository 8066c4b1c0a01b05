using System.Numerics;
using Gemfall.Data;
using Gemfall.Meta;
using Gemfall.Objectives;
using Gemfall.Presentation;
using Gemfall.Runtime;
using Gemfall.Services;
using Gemfall.Tutorial;

namespace Gemfall.Board;

/// <summary>
/// The board controller: owns the 9 by 9 grid, builds it from the loaded level and runs the level's
/// state machine once per frame.
/// </summary>
public sealed partial class GameManager : Component
{
    public enum GameState { TargetPopup = 0, Play = 1, Swap = 2, Match = 3, Fall = 4, Pause = 5, Win = 6, Lose = 7 }

    public enum FingerState { Off = 0, Down = 1, Hold = 2, Up = 3 }

    public static GameManager? instance { get => GameContext.Current.gameManager; set => GameContext.Current.gameManager = value; }

    // scene references
    public Node gridRect = null!;
    public Node cellsLayer = null!, groundsLayer = null!, pathsLayer = null!, itemsLayer = null!, coversLayer = null!, wallsLayer = null!;
    public Node mainUILayer = null!, popupLayer = null!;
    public LabelNode levelTitleLabel = null!, movesTitleLabel = null!, movesLabel = null!, scoreLabel = null!, tapToSkipLabel = null!;
    public Node bonusTitleBar = null!;
    public Node? editorRestartButton;
    public Pool pool = new();
    public SpriteManager _SM = SpriteManager.instance;
    public TargetsManager TargetManager = null!;
    public ScoreManager ScoreManager = null!;
    public EffectsManager effectsManager = null!;

    public Level? level;
    public readonly int _X = LevelLayout.X, _Y = LevelLayout.Y;
    public Cell[,] _Cells = new Cell[0, 0];
    public float percentWidthGrid = 0.98f;
    public float cellWidth;
    public Vector2 cellSizeVector2;
    public Vector2 screenSize, screenSizeUI, screenSizeUICanvas;
    public int _ColorCount, _Moves;
    public GameState _State;
    public float swapSpeed = 4;
    public float fallSpeed = 1100;
    public float explodeSpeed = 3;
    public float horizontalComboSpeed = 0.05f;
    public float timeHint = 3.5f;
    public Vector2 verticalRocketPadding, horizontalRocketPaddding;
    public Vector3 rotVerticalRocket = new(0, 0, 90);
    public readonly Vector3 rotZero = Vector3.Zero;
    public readonly Vector3 vec3one = Vector3.One;
    public int[] manuscritColumnTimes = Array.Empty<int>();
    public readonly List<Cell> matchedCells = new(), possibleSpreaders = new(), possibleBoosterSpreaders = new(), hintCells = new();
    public readonly List<Direction> hintDirections = new();
    public AnalyticsData analyticsData = new();

    // turn loop
    public FingerState fingerState;
    public Vector2 fingerPosition;
    public (int x, int y) fingerCellPosition;
    public Cell? touchedCell;
    public bool _Bonusing;
    public float tHint;
    public bool isHinting;
    public bool shouldSpreadChocholate, shouldSpreadJelly;
    public bool isInitialCheck;
    public bool hasSkippedFinalAnim;
    public bool countdownBombExploding;
    public int explodingCount, fallingCount;

    /// <summary>Counts a timed destruction until the returned scope is disposed (see <see cref="ExplodingScope"/>).</summary>
    public ExplodingScope CountExploding()
    {
        explodingCount += 1;
        return new ExplodingScope(this);
    }

    /// <summary>Outlines drawn around the playable area (one point list per boundary).</summary>
    public readonly List<LineStripNode> borders = new();

    /// <summary>Preparation step: screen geometry, frame rate and the level to play.</summary>
    public override void Awake()
    {
        instance = this;
        screenSize = Engine.screenSize;
        screenSizeUI = new Vector2(800, 800 * screenSize.Y / screenSize.X);
        screenSizeUICanvas = new Vector2(1100 * screenSize.X / screenSize.Y, 1100);
        GameTime.targetFrameRate = 30;
        editorRestartButton?.Destroy();
        editorRestartButton = null;
        timeHint = 3.5f;
        if (StaticData.loadedLevel != null)
        {
            level = StaticData.loadedLevel;
            scoreLabel.visible = false;
            var r = screenSize.X / screenSize.Y;
            if (r > 0.7f) { percentWidthGrid = 0.7f; fallSpeed = 770; }
            else if (r > 0.6f) { percentWidthGrid = 0.8f; fallSpeed = 880; }
            Track();
        }
        else if (Editor.EditorManager.editorLevel != null)
        {
            level = Editor.EditorManager.editorLevel;
            percentWidthGrid = 0.4f;
            fallSpeed = 440;
            gridRect.anchoredPosition = Vector2.Zero;
            scoreLabel.visible = true;
        }
        tapToSkipLabel.visible = false;
        _Bonusing = false;
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Construction step: the whole board, then the first decisions of the level start.</summary>
    public override void Start()
    {
        if (StaticData.restoreSnapshot is { } snapshot)
        {
            StaticData.restoreSnapshot = null;
            StartFromSnapshot(snapshot);
            return;
        }
        SetLevelSettings();
        CreateGrid();
        GenerateBorders();
        pool.SetSettings(cellWidth);
        InstantiateInitialItems();
        ApplyColors();
        SolveBelts();
        effectsManager.Initialize(cellSizeVector2);
        TargetManager.Initialize(level);
        WarmPools();
        // The hint's sequence lives for the whole level; made with the board, the board's first frames make none.
        EnsureHintSequence();

        if (MoveableItemsOnBoard() && !FindPossibleMoves(true)) Shuffle(true);

        var settings = StaticData.gameSettings;
        if (settings != null && level != null && level.id == settings.tutoMatch3AtLvl
            && SaveManager.playerData?.level == level.id && StaticData.firstMatchTutorial)
        {
            var tuto = mainUILayer.AddChild("TutorialBoard").AddComponent<TutorialBoard>();
            tuto.Initialize(this, Match.Classic, cellSizeVector2);
            _State = GameState.Play;
        }
        else
        {
            if (settings != null && level != null && level.id < settings.minLevelBooster) StaticData.showPreLevelPopup = false;
            _State = GameState.TargetPopup;
            AudioManager.PlaySound(AudioManager.Sounds.Flow_Start, 0.5f);
            if (StaticData.showPreLevelPopup) ShowPreLevelPopup();
            RunSequence(WaitAndShowTargetPopup());
        }

        if (level != null && (level.id == 3 || level.id == 8)) QuillmarManager.AskForNotificationPermission();
        else QuillmarManager.ShowInterstitial();
    }

    /// <summary>Per-frame dispatch by state.</summary>
    public override void Update()
    {
        UpdatePortalRings();
        switch (_State)
        {
            case GameState.Fall:
                turnFrames++;
                ProcessFall();
                break;
            case GameState.Match:
                turnFrames++;
                if (explodingCount == 0) CheckItemsToFall();
                break;
            case GameState.Play:
                ProcessInput();
                break;
        }
    }

    private void UpdatePortalRings()
    {
        if (portalRings.Count == 0) return;
        var step = 50f * GameTime.deltaTime;
        foreach (var p in portalRings)
        {
            p.spinRot.Z = (p.spinRot.Z + step) % 360f;
            if (p.portalSpinRect != null) p.portalSpinRect.rotation = p.spinRot.Z;
        }
    }

    /// <summary>The pre-level popup inside the board (the next level after a win); the objectives banner waits for its Play.</summary>
    private void ShowPreLevelPopup()
    {
        // Shown once: a retry or a later load of the board starts without it unless asked again.
        StaticData.showPreLevelPopup = false;
        if (level == null) return;
        var popup = Popup.Open<PlayPopup>(popupLayer);
        try
        {
            popup.ShowLevel(level.id, true);
        }
        catch (LevelFormatException e)
        {
            // The board is playing this level already; without its objectives the popup has nothing to add.
            GameLog.Error(e.Message);
            popup.node.Destroy();
        }
    }

    /// <summary>The per-level counters reported by level analytics.</summary>
    public sealed class AnalyticsData
    {
        public int moves;
        public int[] bonus_used = new int[3];
        public bool hasUnLost;
        public string paidContinue = "";
        public bool trackUnique;
    }
}
