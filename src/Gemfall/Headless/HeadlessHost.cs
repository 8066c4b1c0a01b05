using System.Numerics;
using System.Runtime.ExceptionServices;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Headless.Scripts;
using Gemfall.Presentation;
using Gemfall.Runtime;

namespace Gemfall.Headless;

/// <summary>
/// Runs the real game without a window at a fixed frame time, faster than real time, with a seed.
/// Tests, the replay and the simulator drive it: load a level, advance frames or seconds, press, drag
/// and release at a board cell or on a node by name, and read the state. Input goes through the same
/// first-touch path the mouse feeds in the window.
/// </summary>
public sealed class HeadlessHost : IScriptDriver
{
    public const float FrameTime = 1f / 30f;

    /// <summary>The scripted stand-in for the native library: records every call and sends any callback.</summary>
    public ScriptedNativeLibrary native { get; } = new();

    private Vector2 pointer;
    private bool pointerDown;

    /// <summary>The game this host drives; every call of the host makes it the calling thread's game.</summary>
    public GameContext context { get; }

    /// <summary>
    /// Starts a fresh game with an in-memory preference store unless one is given. A context from an
    /// earlier game may be passed to play again in it: its state starts anew, its pools are kept.
    /// A sequence that fails is rethrown at the end of its frame, so a test sees it at once.
    /// </summary>
    public HeadlessHost(int seed = 1, int width = 540, int height = 960, IPreferenceStore? store = null, bool loadSettings = true,
        GameContext? reuse = null)
    {
        var screen = new Vector2(width, height);
        if (reuse != null) reuse.Restart(screen);
        context = (reuse ?? new GameContext(screen)).MakeCurrent();
        context.sequenceFailed = f => ExceptionDispatchInfo.Throw(f.exception);
        GameApp.Boot(context, seed);
        if (store != null) Prefs.store = store;
        Services.QuillmarManager.createNativeObject = _ => native;
        if (loadSettings) StaticData.gameSettings = GameSettings.Load(Content.Root);
    }

    /// <summary>
    /// A game whose board is the snapshot's, waiting in Play: restored into <paramref name="reuse"/> when
    /// given (its previous game is ended), otherwise into a new context. The restored game plays on exactly
    /// as the one the snapshot was taken from. Leaves the restored game current on the calling thread.
    /// </summary>
    public static HeadlessHost Restore(BoardSnapshot snapshot, GameContext? reuse = null)
    {
        var host = new HeadlessHost(1, (int)snapshot.screen.X, (int)snapshot.screen.Y, loadSettings: snapshot.settings == null, reuse: reuse);
        if (snapshot.settings != null) StaticData.gameSettings = snapshot.settings;
        StaticData.firstMatchTutorial = StaticData.rocketTutorial = StaticData.bombTutorial = StaticData.megaTutorial = StaticData.rocketBombTutorial = false;
        StaticData.showPreLevelPopup = false;
        StaticData.loadedLevel = snapshot.level;
        StaticData.restoreSnapshot = snapshot;
        try { SceneManager.LoadNow(BoardScene.Name); }
        finally { StaticData.restoreSnapshot = null; }
        return host;
    }

    /// <summary>
    /// Makes this host's game the snapshot's, as <see cref="Restore"/> into its context would, but in
    /// place when the board allows it: the scene stays, the pools are reused and nearly nothing is
    /// allocated. The game's sequences are ended (the music's timer too: nothing listens to a scratch
    /// game), its clock, input and records start again. Returns the
    /// host driving the restored game: this one, or a new one over the same context when the board had
    /// to be built anew (another level, or a tutorial or the pause popup on screen).
    /// </summary>
    public HeadlessHost RestoreInPlace(BoardSnapshot snapshot)
    {
        var c = Enter();
        if (c.gameManager is not { } gm || snapshot.settings == null || StaticData.gameSettings != snapshot.settings || c.scenes.activeScene != BoardScene.Name || !gm.CanRestoreInPlace(snapshot))
            return Restore(snapshot, c);
        Scheduler.Abandon();
        c.time.Reset();
        c.touch = new TouchInput.State();
        c.keys = new KeyInput.State();
        c.engine.pressedButton = null;
        c.engine.pressedField = null;
        c.engine.dragView = null;
        c.engine.dragging = false;
        c.engine.focusedField = null;
        c.audioRequests.Clear();
        c.effectRequests.Clear();
        c.audioRecorder.Clear();
        Array.Fill(c.audio.lastSoundsTime, -1);
        pointer = default;
        pointerDown = false;
        if (!gm.RestoreInPlace(snapshot)) throw new InvalidOperationException("the board refused an in-place restore it was checked for");
        return this;
    }

    public GameManager Board => Enter().gameManager ?? throw new InvalidOperationException("No board is loaded.");

    public int Frame => Enter().time.frameCount;

    /// <summary>Makes this host's game the calling thread's (cheap when it already is).</summary>
    private GameContext Enter() => context.IsCurrent ? context : context.MakeCurrent();

    /// <summary>Starts the game as a player does, on the "Menu" scene (which may send a first-level player on).</summary>
    public void StartMenu()
    {
        Enter();
        GameApp.StartMenu();
    }

    /// <summary>The name of the active scene.</summary>
    public string? Scene => Enter().scenes.activeScene;

    /// <summary>Opens the board on a level record (as the pre-level popup's Play would).</summary>
    public GameManager LoadLevel(Level level)
    {
        Enter();
        StaticData.loadedLevel = level;
        SceneManager.LoadNow(BoardScene.Name);
        return Board;
    }

    /// <summary>Opens the board on a level file.</summary>
    public GameManager LoadLevelFile(string path, int? number = null)
    {
        Enter();
        GameApp.StartBoard(new BoardStart { levelFile = path, levelNumber = number });
        return Board;
    }

    /// <summary>Opens the board on a shipped level number, with the player's records loaded.</summary>
    public GameManager LoadLevelNumber(int n)
    {
        Enter();
        SaveManager.LoadPlayerData();
        GameApp.StartBoard(new BoardStart { levelNumber = n });
        return Board;
    }

    public void Step(int frames = 1)
    {
        Enter();
        for (var i = 0; i < frames; i++)
        {
            TouchInput.Feed(pointerDown, pointer);
            Engine.Tick(FrameTime);
        }
    }

    public void RunSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-3f));

    /// <summary>Steps until the condition holds; false if it did not within the frame budget.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 30 * 120)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Centre of a cell in screen pixels (y up).</summary>
    public Vector2 CellScreenPosition(int x, int y, float offsetX = 0.5f, float offsetY = 0.5f)
    {
        var gm = Board;
        var local = new Vector2((x + offsetX) * gm.cellWidth, (y + offsetY) * gm.cellWidth);
        return gm.itemsLayer.LocalToWorld(local);
    }

    public void PressAt(Vector2 screen)
    {
        pointer = screen;
        pointerDown = true;
        Enter();
        TouchInput.Feed(true, screen);
        Step();
    }

    public void MoveTo(Vector2 screen)
    {
        pointer = screen;
        Step();
    }

    public void Release()
    {
        pointerDown = false;
        Step();
    }

    public void PressCell(int x, int y) => PressAt(CellScreenPosition(x, y));

    /// <summary>Drags from the centre of a cell by a number of cell widths in a direction, then releases.</summary>
    public void DragCell(int x, int y, Direction direction, float cells = 1f)
    {
        var (dx, dy) = direction switch
        {
            Direction.Up => (0f, 1f),
            Direction.Down => (0f, -1f),
            Direction.Left => (-1f, 0f),
            _ => (1f, 0f),
        };
        PressCell(x, y);
        MoveTo(CellScreenPosition(x, y, 0.5f + dx * cells, 0.5f + dy * cells));
        Release();
    }

    public Node? FindNode(string name) => Enter().engine.root.Find(name);

    /// <summary>Taps the centre of a visible node by name.</summary>
    public void TapNode(string name)
    {
        var node = FindNode(name) ?? throw new InvalidOperationException($"No node named \"{name}\".");
        var (min, max) = node.LocalRect;
        var centre = node.LocalToWorld((min + max) / 2);
        PressAt(centre);
        Release();
    }

    float IScriptDriver.frameTime => FrameTime;

    bool IScriptDriver.Frame(bool down, Vector2 screen)
    {
        pointer = screen;
        pointerDown = down;
        Step();
        return true;
    }

    // Nothing is drawn headless: a script's screenshots are skipped.
    bool IScriptDriver.takesScreenshots => false;

    string? IScriptDriver.Screenshot(string path) => null;
}
