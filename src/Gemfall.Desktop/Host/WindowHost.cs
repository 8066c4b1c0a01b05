using System.Diagnostics;
using System.Numerics;
using System.Runtime;
using System.Runtime.ExceptionServices;
using Gemfall.Data;
using Gemfall.Desktop.Art;
using Gemfall.Desktop.ArtSheet;
using Gemfall.Desktop.Cli;
using Gemfall.Desktop.Rendering;
using Gemfall.Headless.Scripts;
using Gemfall.Meta;
using Gemfall.Runtime;
using Raylib_cs;

namespace Gemfall.Desktop.Host;

/// <summary>
/// The desktop window: runs the game at a fixed 1/30 s per frame, gives it the mouse as the first touch
/// and draws its node tree. The game's screen keeps the aspect of the first window size; a resized
/// window shows it letterboxed, so the board's layout (fixed at build time) stays whole and the mouse
/// still lands on the right cell.
/// </summary>
internal sealed class WindowHost
{
    internal const float FrameTime = 1f / 30f;
    private const int WarmUpFrames = 5;

    private readonly PlayOptions options;
    private readonly IPreferenceStore store;
    private readonly TextWriter output;
    private readonly TextWriter error;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly float aspect;
    private readonly Script? script;
    private Native.EventsLog? events;
    public const float MaxAspect = 0.75f;

    /// <summary>With a script, the window plays it instead of taking the mouse and keyboard.</summary>
    public WindowHost(PlayOptions options, IPreferenceStore store, TextWriter output, TextWriter error, Script? script = null)
    {
        this.options = options;
        this.script = script;
        this.store = store;
        this.output = output;
        this.error = error;
        // The board is laid out for portrait screens, up to a tablet's 3:4; a wider window shows the
        // game at that shape with bars at the sides rather than cutting the board off.
        aspect = Math.Min(options.width / (float)options.height, MaxAspect);
    }

    /// <summary>A dark tone of the background for the bars around the game.</summary>
    private static readonly Color BarColour = new(18, 12, 38, 255);

    public int Run()
    {
        // The art and the fonts' glyphs are plain CPU work: draw them while the window comes up.
        var fontTask = FontSet.PrepareAsync();
        var ids = SpriteManager.instance.AllSprites().ToList();
        var artTask = Task.Run(() => (art: ArtBook.Generate(ids, out var t), time: t));
        Raylib.SetTraceLogLevel(options.verbose ? TraceLogLevel.Info : TraceLogLevel.None);
        // The monitor is known only once the window exists: open it hidden, fit it, then show it.
        var fitToScreen = !options.sizeGiven;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (fitToScreen ? ConfigFlags.HiddenWindow : 0));
        Raylib.InitWindow(options.width, options.height, "Gemfall");
        // Escape belongs to the game (it pauses); closing the window quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine("gemfall: the window could not be opened (no usable display or OpenGL driver); use xvfb-run or `gemfall validate`");
            return GemfallCli.ExitUsage;
        }
        if (fitToScreen)
        {
            FitToMonitor();
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        try
        {
            return Loop(ids, artTask, fontTask);
        }
        finally
        {
            // What is still queued for the events file is written before the process ends.
            events?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private void FitToMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var at = Raylib.GetMonitorPosition(monitor);
        var fit = FirstWindow.Fit(options.width, options.height, (int)at.X, (int)at.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (fit is not { } f) return;
        Raylib.SetWindowSize(f.width, f.height);
        Raylib.SetWindowPosition(f.x, f.y);
        if (options.verbose) error.WriteLine($"gemfall: the window is {f.width} by {f.height} to fit the screen");
    }

    private int Loop(List<string> ids, Task<(List<SpriteArt> art, TimeSpan time)> artTask, Task<FontSet.Prepared> fontTask)
    {
        var windowMs = clock.Elapsed.TotalMilliseconds;
        Raylib.SetWindowMinSize(120, 120);
        using var fonts = FontSet.Load(fontTask.GetAwaiter().GetResult());
        var fontMs = clock.Elapsed.TotalMilliseconds;
        using var textures = new SpriteTextures();
        var (art, artTime) = artTask.GetAwaiter().GetResult();
        var artReadyMs = clock.Elapsed.TotalMilliseconds;
        textures.Upload(art);
        var artSummary = Summary(art);
        // The drawing buffers are garbage now that the pictures are on the GPU: give the memory back.
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        art.Clear();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        // Sound is made on a thread of its own once the art is in, so neither waits for the other.
        using var audio = Audio.RaylibAudioOutput.Open(m => error.WriteLine(m));
        using var http = new HttpClientPort();
        audio.StartSynthesis();
        if (options.stats)
        {
            output.WriteLine($"start-up: window {windowMs:F0} ms, fonts {fontMs - windowMs:F0} ms, waited for art {artReadyMs - fontMs:F0} ms, textures {clock.Elapsed.TotalMilliseconds - artReadyMs:F0} ms");
            output.WriteLine($"art: {artSummary.count} pictures drawn in {artTime.TotalMilliseconds:F0} ms" +
                             (artSummary.missing.Count > 0 ? $" ({artSummary.missing.Count} without art of their own: {string.Join(", ", artSummary.missing)})" : ""));
            output.WriteLine("slowest pictures: " + artSummary.slowest);
            output.WriteLine($"font: {fonts.description}");
        }
        if (fonts.warning != null) error.WriteLine(fonts.warning);

        var box = Letterbox.Fit(aspect, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        GameApp.Boot(box.Size, options.seed);
        Prefs.store = store;
        Presentation.AudioManager.output = audio;
        // A failed sequence is already stopped and logged; the player plays on and a developer gets the details.
        // A script is a check: it stops at the line where the game failed.
        GameContext.Current.sequenceFailed = script == null
            ? f => Cli.CrashReport.Write(options.dataDir, new InvalidOperationException($"sequence {f.sequence} failed", f.exception))
            : f =>
            {
                Cli.CrashReport.Write(options.dataDir, new InvalidOperationException($"sequence {f.sequence} failed", f.exception));
                ExceptionDispatchInfo.Throw(f.exception);
            };
        Platform.textMeasure = fonts.Measure;
        Platform.systemLanguage = options.lang ?? SystemLanguage.Detect();
        Platform.openUrl = url => UrlOpener.Open(url, m => error.WriteLine(m));
        Platform.quit = () => Platform.quitRequested = true;
        // Warnings (a save that cannot be written, a record kept aside) reach the player without --verbose.
        GameLog.sink = options.verbose ? m => error.WriteLine(m) : m => { if (GameLog.IsWarning(m)) error.WriteLine(m); };
        if (options.artSheet)
        {
            ArtSheetScene.Register(options.artFilter is { } f ? ids.Where(id => id.Contains(f, StringComparison.OrdinalIgnoreCase)).ToList() : ids);
            SceneManager.LoadNow(ArtSheetScene.Name);
        }
        else
        {
            // The stand-in for the phone's native library goes in first, so the level start's requests reach it.
            events = Native.DesktopNativeLibrary.Install(new Native.DesktopNativeOptions
            {
                ads = options.ads,
                dataFolder = options.dataDir,
                remoteConfigFile = options.remoteConfig,
                warn = m => error.WriteLine(m),
            });
            // A named level opens the board directly; otherwise the game starts as a player's does, on the Menu.
            if (options.editor)
            {
                Http.port = http;
                Editor.EditorManager.serverAddress = options.server;
                Editor.EditorScene.Open();
            }
            else if (options.level == null && options.levelFile == null) GameApp.Launch();
            else GameApp.StartBoard(new BoardStart { levelNumber = options.level, levelFile = options.levelFile });
        }

        var renderer = new NodeRenderer(textures, fonts);
        if (script != null)
        {
            var result = new ScriptRunner(script, new WindowScriptDriver(GameContext.Current, renderer, aspect, BarColour, TrySaveScreenshot)).Run();
            ScriptSession.Report(result, script, json: false, output, error);
            return result.exitCode;
        }
        var bot = options.autoplay ? new Headless.AutoPlayer() : null;
        var paced = options.screenshot == null;
        var fps = 0;
        var frame = 0;
        double firstFrameMs = 0;
        long drawBytes = 0, frameBytes = 0;
        var loopStart = 0.0;
        // Room for ten minutes at 30 frames per second; a longer run keeps the first ten minutes.
        var times = options.stats ? new FrameTimes(30 * 600) : null;
        var lastFrameStart = 0.0;
        while (!Raylib.WindowShouldClose() && !Platform.quitRequested)
        {
            if (paced && fps != GameTime.targetFrameRate)
            {
                fps = GameTime.targetFrameRate;
                Raylib.SetTargetFPS(fps);
            }
            var frameStart = GC.GetAllocatedBytesForCurrentThread();
            var tickStartMs = clock.Elapsed.TotalMilliseconds;
            box = Letterbox.Fit(aspect, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Engine.SetScreenSize(box.Size);
            if (bot != null)
            {
                bot.Frame();
                TouchInput.Feed(bot.down, bot.position);
            }
            else TouchInput.Feed(Raylib.IsMouseButtonDown(MouseButton.Left), box.ToGame(Raylib.GetMousePosition()));
            Keyboard.Feed();
            audio.Poll();
            Engine.Tick(FrameTime);
            var drawStartMs = clock.Elapsed.TotalMilliseconds;

            Raylib.BeginDrawing();
            Raylib.ClearBackground(BarColour);
            var drawStart = GC.GetAllocatedBytesForCurrentThread();
            renderer.Draw(Engine.root, box.TopLeft, box.Size);
            var frameEnd = GC.GetAllocatedBytesForCurrentThread();
            frame++;
            // the first frames meet every text and picture for the first time
            if (frame > WarmUpFrames)
            {
                drawBytes += frameEnd - drawStart;
                frameBytes += frameEnd - frameStart;
                if (times != null)
                {
                    // The batch goes to the driver here, so the draw time includes handing it the frame.
                    Rlgl.DrawRenderBatchActive();
                    var drawEndMs = clock.Elapsed.TotalMilliseconds;
                    times.Add(drawStartMs - tickStartMs, drawEndMs - drawStartMs, tickStartMs - lastFrameStart);
                }
            }
            lastFrameStart = tickStartMs;
            var last = options.frames is { } k && frame >= k;
            if (last && options.screenshot != null && !SaveScreenshot(options.screenshot))
            {
                Raylib.EndDrawing();
                return 1;
            }
            Raylib.EndDrawing();
            if (frame == 1 && options.resize is { } size) Raylib.SetWindowSize(size.width, size.height);
            if (frame == 1)
            {
                firstFrameMs = clock.Elapsed.TotalMilliseconds;
                loopStart = firstFrameMs;
                if (options.stats) output.WriteLine($"first frame: {firstFrameMs:F0} ms after start");
            }
            if (last) break;
        }
        if (options.stats) output.WriteLine(audio.Summary());
        if (options.stats)
            output.WriteLine(renderer.missingGlyphs.Count == 0
                ? $"glyphs: every one of the {renderer.charactersSeen.Count} characters drawn has a glyph in the font"
                : $"glyphs: {renderer.missingGlyphs.Count} of the {renderer.charactersSeen.Count} characters drawn have no glyph in the font: " +
                  string.Join(" ", renderer.missingGlyphs.Take(20).Select(c => $"U+{c:X4}")));
        if (options.stats && frame > 1)
            output.WriteLine($"frames: {frame}, {(clock.Elapsed.TotalMilliseconds - loopStart) / (frame - 1):F2} ms per frame on average");
        if (options.stats && frame > WarmUpFrames)
        {
            var n = frame - WarmUpFrames;
            output.WriteLine($"allocated per frame: {drawBytes / n} bytes drawing, {frameBytes / n} bytes in all");
            if (times is { Count: > 0 }) output.WriteLine(times.Summary(1000.0 / Math.Max(1, GameTime.targetFrameRate)));
        }
        if (options.stats)
        {
            using var self = Process.GetCurrentProcess();
            output.WriteLine($"peak memory: {self.PeakWorkingSet64 / (1024 * 1024)} MB");
        }
        return 0;
    }

    private static (int count, List<string> missing, string slowest) Summary(IReadOnlyList<SpriteArt> art) => (
        art.Count,
        art.Where(a => !a.dedicated).Select(a => a.id).ToList(),
        string.Join(", ", art.OrderByDescending(a => a.milliseconds).Take(8).Select(a => $"{a.id} {a.milliseconds:F0} ms")));

    private bool SaveScreenshot(string path)
    {
        if (TrySaveScreenshot(path)) return true;
        error.WriteLine($"gemfall: the screenshot could not be written to {path}");
        return false;
    }

    /// <summary>Saves what has been drawn this frame (call before the frame ends) as a PNG file.</summary>
    private static bool TrySaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, Path.GetFullPath(path));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
