using System.Numerics;
using Gemfall.Desktop.Rendering;
using Gemfall.Headless.Scripts;
using Gemfall.Runtime;
using Raylib_cs;

namespace Gemfall.Desktop.Host;

/// <summary>
/// Plays a script in the window: the script's pointer stands in for the mouse (the real mouse and keyboard
/// are not read, so a run repeats), every frame is drawn, and frames are paced as in play so it can be watched.
/// </summary>
internal sealed class WindowScriptDriver : IScriptDriver
{
    private readonly NodeRenderer renderer;
    private readonly float aspect;
    private readonly Color bars;
    private readonly Func<string, bool> save;
    private readonly SessionRecorder? recorder;
    // -1 until the first frame sets the pace; 0 is unpaced.
    private int fps = -1;

    /// <summary>False runs the frames as fast as they are drawn, each one still shown.</summary>
    public bool paced { get; init; } = true;

    /// <summary>With a recorder, the frames the script feeds are written down as they go.</summary>
    public WindowScriptDriver(GameContext context, NodeRenderer renderer, float aspect, Color bars, Func<string, bool> save, SessionRecorder? recorder = null)
    {
        this.recorder = recorder;
        this.context = context;
        this.renderer = renderer;
        this.aspect = aspect;
        this.bars = bars;
        this.save = save;
    }

    public GameContext context { get; }
    public float frameTime => WindowHost.FrameTime;
    public bool takesScreenshots => true;

    public bool Frame(bool down, Vector2 pointer)
    {
        if (Raylib.WindowShouldClose() || Platform.quitRequested) return false;
        var wanted = paced ? GameTime.targetFrameRate : 0;
        if (fps != wanted)
        {
            fps = wanted;
            Raylib.SetTargetFPS(fps);
        }
        var box = Letterbox.Fit(aspect, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Engine.SetScreenSize(box.Size);
        TouchInput.Feed(down, pointer);
        recorder?.ScriptFrame(down, pointer);
        Engine.Tick(frameTime);
        Draw(box, null);
        return true;
    }

    public void Key(EditKey key)
    {
        KeyInput.FeedKey(key);
        recorder?.ScriptKey(key);
    }

    public void Wheel(float notches)
    {
        TouchInput.FeedWheel(notches);
        recorder?.ScriptWheel(notches);
    }

    public string? Screenshot(string path) =>
        Draw(Letterbox.Fit(aspect, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), path)
            ? null
            : $"screenshot: {path} could not be written";

    /// <summary>Draws the game as it stands; with a path, saves the picture before it is shown.</summary>
    private bool Draw(Letterbox box, string? path)
    {
        Raylib.BeginDrawing();
        try
        {
            Raylib.ClearBackground(bars);
            renderer.Draw(Engine.root, box.TopLeft, box.Size, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), bars);
            return path == null || save(path);
        }
        finally
        {
            Raylib.EndDrawing();
        }
    }
}
