using System.Numerics;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Objectives;
using Gemfall.Presentation;
using Gemfall.Runtime;
using Gemfall.Services;
using Gemfall.Tutorial;

namespace Gemfall;

/// <summary>
/// Everything one running game owns: the engine's node tree, scheduler, clock, random source and input,
/// the preference store, the records kept across scenes and the long-lived controllers. The game's static
/// names (<c>Engine.root</c>, <c>GameManager.instance</c>, <c>StaticData.loadedLevel</c>, ...) are facades
/// over the context current on the calling thread, so several games run side by side, one per thread.
/// A host makes its context current before it drives it; a thread that never did gets a fresh one.
/// </summary>
public sealed class GameContext
{
    [ThreadStatic] private static GameContext? current;

    /// <summary>The game of the calling thread.</summary>
    public static GameContext Current => current ??= new GameContext();

    /// <summary>The screen the context was started for, in pixels.</summary>
    public Vector2 screen { get; private set; }

    // Engine layer.
    internal Engine.State engine = null!;
    internal Scheduler.State scheduler = null!;
    internal SceneManager.State scenes = null!;
    internal GameTime.State time = null!;
    internal GameRandom.State random = null!;
    internal TouchInput.State touch = null!;
    internal KeyInput.State keys = null!;
    internal Messages.State messages = null!;
    internal Platform.State platform = null!;
    internal Clock.State clock = null!;
    internal Loc.State loc = null!;
    internal GameLog.State log = null!;
    internal IPreferenceStore prefs = null!;
    internal string? contentRoot;

    // Records and services that cross scene changes.
    internal StaticData.State staticData = null!;
    internal SaveManager.State save = null!;
    internal QuillmarManager.State quillmar = null!;
    internal Level? editorLevel;
    internal bool showingGDPR;
    // The consent texts, read off the frame thread once the services start, for a player yet to consent.
    internal Task<ConsentTextSet>? consentTexts;
    internal Editor.EditorManager.ServerList? editorServerList;
    internal int editorLevelId;
    internal string editorServerAddress = Editor.EditorManager.DefaultServerAddress;
    internal Http.State http = null!;
    internal readonly List<(InputFieldNode field, LabelNode label)> editorFieldTexts = new();

    // Controllers others reach by their static instance.
    internal GameManager? gameManager;
    internal TargetsManager? targetsManager;
    internal ScoreManager? scoreManager;
    internal EffectsManager? effectsManager;
    internal TutorialBoard? tutorialBoard;
    internal Analytics? analytics;
    internal AdManager? adManager;
    internal Meta.MenuManager? menuManager;
    internal Editor.EditorManager? editorManager;
    internal Meta.MapManager? mapManager;
    /// <summary>The Menu shows the level map (else the level grid); kept across visits to the Menu.</summary>
    internal bool menuShowsMap = true;
    internal BonusManager? bonusManager;
    internal Meta.DailyGiftManager? dailyGiftManager;
    internal Meta.TournamentManager? tournamentManager;
    internal Meta.TournamentIcon? tournamentIcon;
    internal Meta.TournamentPopup? tournamentPopup;

    /// <summary>
    /// What the host does with a sequence that failed (it is already stopped and logged): the headless host
    /// throws, so a test fails at once; the window goes on. Kept across <see cref="Restart"/>.
    /// </summary>
    public Action<SequenceFailure>? sequenceFailed;

    /// <summary>
    /// False for a game nobody watches (simulator runs, bot trials): effect requests are recorded but no effect
    /// is drawn. Back to true at every <see cref="Restart"/>.
    /// </summary>
    public bool drawsEffects = true;

    /// <summary>Recycled objects, kept across <see cref="Restart"/> so that a worker's later games allocate less.</summary>
    internal readonly Stack<Sequence> freeSequences = new(Scheduler.InitialRoom);
    // The sound and effect requests recorded for tests and tools, made at full size once.
    internal readonly List<AudioManager.Request> audioRequests = new(AudioManager.RecordLimit);
    internal readonly List<EffectsManager.Request> effectRequests = new(EffectsManager.RecordLimit);
    // The headless audio output, which records what would have played; a host may install its own.
    internal readonly RecordingAudioOutput audioRecorder = new();
    internal AudioManager.State audio = null!;
    internal readonly List<Vector2> effectEnds = new(EffectsManager.EndsRecordLimit);

    public GameContext() : this(new Vector2(540, 960)) { }

    public GameContext(Vector2 screen) => Restart(screen);

    /// <summary>Makes this the game of the calling thread; returns it for chaining.</summary>
    public GameContext MakeCurrent()
    {
        current = this;
        return this;
    }

    /// <summary>True when this is the calling thread's game.</summary>
    public bool IsCurrent => current == this;

    /// <summary>
    /// Starts a new game in this context: every state object is made anew, so nothing of the previous game
    /// is left behind, while the pools stay. The previous game's nodes are destroyed first (their components
    /// tidy up), inside this context whichever thread's game was current.
    /// </summary>
    public void Restart(Vector2 screen)
    {
        if (engine != null)
        {
            var previous = current;
            current = this;
            try { engine.DestroyAll(); }
            finally { current = previous; }
        }
        this.screen = screen;
        scheduler = new Scheduler.State();
        scenes = new SceneManager.State();
        time = new GameTime.State();
        random = new GameRandom.State();
        touch = new TouchInput.State();
        keys = new KeyInput.State();
        messages = new Messages.State();
        platform = new Platform.State();
        clock = new Clock.State();
        loc = new Loc.State();
        log = new GameLog.State();
        prefs = new MemoryPreferenceStore();
        staticData = new StaticData.State();
        save = new SaveManager.State();
        quillmar = new QuillmarManager.State();
        audioRequests.Clear();
        effectRequests.Clear();
        audioRecorder.Clear();
        audio = new AudioManager.State(audioRecorder);
        effectEnds.Clear();
        editorLevel = null;
        drawsEffects = true;
        showingGDPR = false;
        consentTexts = null;
        editorServerList = null;
        editorLevelId = 0;
        editorServerAddress = Editor.EditorManager.DefaultServerAddress;
        http = new Http.State();
        editorManager = null;
        editorFieldTexts.Clear();
        contentRoot = null;
        gameManager = null;
        targetsManager = null;
        scoreManager = null;
        effectsManager = null;
        tutorialBoard = null;
        analytics = null;
        adManager = null;
        menuManager = null;
        mapManager = null;
        menuShowsMap = true;
        bonusManager = null;
        dailyGiftManager = null;
        tournamentManager = null;
        tournamentIcon = null;
        tournamentPopup = null;
        engine = new Engine.State(screen);
    }
}
