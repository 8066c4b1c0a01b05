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
    // Time the process spent before the window code: runtime start, command line, save loading.
    private readonly double launchMs = SinceLaunch();
    private readonly StartupTimeline timeline;
    private readonly float aspect;
    private readonly Script? script;
    private readonly SessionRecorder? recorder;
    private Native.EventsLog? events;
    public const float MaxAspect = 0.75f;

    /// <summary>With a script, the window plays it instead of taking the mouse and keyboard; with a recorder, the session is written down.</summary>
    public WindowHost(PlayOptions options, IPreferenceStore store, TextWriter output, TextWriter error, Script? script = null, SessionRecorder? recorder = null)
    {
        this.options = options;
        this.script = script;
        this.recorder = recorder;
        this.store = store;
        this.output = output;
        this.error = error;
        // The board is laid out for portrait screens, up to a tablet's 3:4; a wider window shows the
        // game at that shape with bars at the sides rather than cutting the board off.
        aspect = Math.Min(options.width / (float)options.height, MaxAspect);
        timeline = new StartupTimeline(launchMs);
    }

    /// <summary>A dark tone of the background for the bars around the game.</summary>
    private static readonly Color BarColour = new(18, 12, 38, 255);

    public int Run()
    {
        // The art and the fonts' glyphs are plain CPU work: draw them while the window comes up.
        var fontTask = FontSet.PrepareAsync();
        var ids = SpriteManager.instance.AllSprites().ToList();
        var artTask = Task.Run(() => (art: ArtBook.Generate(ids, out var t), time: t));
        // Glyphs are rasterized without a window too; their pictures are made apart, as the game's
        // start needs only their measures.
        var glyphTask = fontTask.ContinueWith(t => t.Result.GlyphArt(), TaskContinuationOptions.OnlyOnRanToCompletion);
        // The sound device opens beside the window too: the game's first scene starts the music on it.
        // Its clips are made only once the art is in, so neither waits for the other.
        var audioTask = Task.Run(() => Audio.RaylibAudioOutput.Open(m => error.WriteLine(m)));
        // The game's code is compiled on its first use, which would hold up the first frame and later
        // the first frame of each new kind of move. A throwaway headless game on another core plays the
        // start of a level meanwhile, so the window's game finds most of it compiled.
        if (!options.artSheet) Task.Run(WarmUp);
        // The game itself starts beside the window too, on a thread of its own, and is handed over
        // to this thread once the window is up; it needs only the fonts, to measure its labels.
        // The art sheet and the editor start on the window's thread, as they are only tools.
        var gameTask = options.artSheet || options.editor ? null : Task.Run(() => PrepareGame(fontTask, audioTask));
        Raylib.SetTraceLogLevel(options.verbose ? TraceLogLevel.Info : TraceLogLevel.None);
        // The monitor is known only once the window exists: open it hidden, fit it, then show it.
        var fitToScreen = !options.sizeGiven;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (fitToScreen ? ConfigFlags.HiddenWindow : 0));
        Raylib.InitWindow(options.width, options.height, "Gemfall");
        timeline.Mark("window");
        // Escape belongs to the game (it pauses); closing the window quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine(OperatingSystem.IsWindows()
                ? "gemfall: the window could not be opened (the game needs OpenGL 3.3); update the graphics card's driver"
                : "gemfall: the window could not be opened (no usable display or OpenGL driver); use xvfb-run or `gemfall validate`");
            try { gameTask?.Wait(); }
            catch (AggregateException) { }
            events?.Dispose();
            audioTask.GetAwaiter().GetResult().Dispose();
            return GemfallCli.ExitUsage;
        }
        if (fitToScreen)
        {
            FitToMonitor();
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        try
        {
            return Loop(ids, artTask, fontTask, glyphTask, audioTask, gameTask);
        }
        finally
        {
            // What is still queued for the events file is written before the process ends.
            events?.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Starts the game on the calling thread in a context of its own, for the window's first size; null when the fonts need the window first.</summary>
    private GameContext? PrepareGame(Task<FontSet.Prepared> fontTask, Task<Audio.RaylibAudioOutput> audioTask)
    {
        var fonts = fontTask.GetAwaiter().GetResult();
        if (!fonts.CanMeasure) return null;
        var context = new GameContext(Letterbox.Fit(aspect, options.width, options.height).Size);
        try
        {
            GameApp.Boot(context, options.seed);
            ConnectGame(fonts.Measure, audioTask.GetAwaiter().GetResult());
            StartGame();
            return context;
        }
        finally
        {
            // This pool thread lets go of the game before the window's thread takes it.
            new GameContext().MakeCurrent();
        }
    }

    /// <summary>
    /// Connects the current game to this host: save, crash reports, text measure, language, links,
    /// quitting, log, sound.
    /// </summary>
    private void ConnectGame(Func<string, float, bool, float> measure, Audio.RaylibAudioOutput audio)
    {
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
        Platform.textMeasure = measure;
        Platform.systemLanguage = options.lang ?? SystemLanguage.Detect();
        Platform.openUrl = url => UrlOpener.Open(url, m => error.WriteLine(m));
        // The daily gift and tournaments count the player's own days and hours.
        // A recorded or replayed session counts from its recorded start with game time, as its replay does.
        Clock.system = options.clockStart is { } start ? () => start.AddSeconds(GameTime.time) : () => DateTimeOffset.Now;
        Platform.quit = () => Platform.quitRequested = true;
        // Warnings (a save that cannot be written, a record kept aside) reach the player without --verbose.
        GameLog.sink = options.verbose ? m => error.WriteLine(m) : m => { if (GameLog.IsWarning(m)) error.WriteLine(m); };
    }

    /// <summary>Installs the native library's stand-in and opens the board or, with no level named, the Menu.</summary>
    private void StartGame(HttpClientPort? http = null)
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
            Http.port = http!;
            Editor.EditorManager.serverAddress = options.server;
            Editor.EditorScene.Open();
        }
        else if (options.level == null && options.levelFile == null) GameApp.Launch();
        else GameApp.StartBoard(new BoardStart { levelNumber = options.level, levelFile = options.levelFile });
    }

    private const int WarmUpGameFrames = 450;
    private static readonly TimeSpan WarmUpLimit = TimeSpan.FromSeconds(3);

    private void WarmUp()
    {
        var clock = Stopwatch.StartNew();
        try
        {
            var host = new Headless.HeadlessHost(seed: options.seed ?? 1, width: options.width, height: options.height);
            if (options.levelFile != null) host.LoadLevelFile(options.levelFile);
            else host.LoadLevelNumber(options.level ?? 1);
            var bot = new Headless.AutoPlayer();
            var wasDown = false;
            for (var f = 0; f < WarmUpGameFrames && clock.Elapsed < WarmUpLimit; f++)
            {
                // The host keeps its own pointer: the bot's finger goes through its press, move and release.
                bot.Frame();
                if (bot.down && !wasDown) host.PressAt(bot.position);
                else if (bot.down) host.MoveTo(bot.position);
                else if (wasDown) host.Release();
                else host.Step();
                wasDown = bot.down;
            }
        }
        catch (Exception e)
        {
            // Only a head start: whatever it could not play, the real game compiles as it goes.
            if (options.verbose) error.WriteLine($"gemfall: warming up stopped early ({e.GetType().Name}: {e.Message})");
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

    private int Loop(List<string> ids, Task<(List<SpriteArt> art, TimeSpan time)> artTask, Task<FontSet.Prepared> fontTask, Task<List<SpriteArt>> glyphTask, Task<Audio.RaylibAudioOutput> audioTask, Task<GameContext?>? gameTask)
    {
        var windowMs = clock.Elapsed.TotalMilliseconds;
        Raylib.SetWindowMinSize(120, 120);
        // The built-in font exists only with the window: without a system font its glyphs are made now.
        var fonts = FontSet.Load(fontTask.GetAwaiter().GetResult());
        var glyphs = fonts.builtIn ? fonts.TakeArt() : glyphTask.GetAwaiter().GetResult();
        var fontMs = clock.Elapsed.TotalMilliseconds;
        timeline.Mark("waiting for fonts");
        using var atlas = new SpriteAtlas();
        var (art, artTime) = artTask.GetAwaiter().GetResult();
        var artReadyMs = clock.Elapsed.TotalMilliseconds;
        timeline.Mark("waiting for art");
        var artSummary = Summary(art);
        var glyphCount = glyphs.Count;
        art.AddRange(glyphs);
        art.Add(SpriteAtlas.DiscArt());
        glyphs.Clear();
        atlas.Build(art);
        fonts.Resolve(atlas);
        // The drawing buffers are garbage now that the pictures are on the GPU; they are collected
        // once the first frame is up, not before it.
        art.Clear();
        timeline.Mark("atlas");
        // Sound is made on a thread of its own once the art is in, so neither waits for the other.
        using var audio = audioTask.GetAwaiter().GetResult();
        using var http = new HttpClientPort();
        audio.StartSynthesis();
        timeline.Mark("audio");
        if (options.stats)
        {
            output.WriteLine($"start-up: {launchMs:F0} ms from launch to the window code, window {windowMs:F0} ms, waited for fonts {fontMs - windowMs:F0} ms, waited for art {artReadyMs - fontMs:F0} ms, atlas {clock.Elapsed.TotalMilliseconds - artReadyMs:F0} ms ({atlas.Count} pictures of which {glyphCount} glyphs, {SpriteAtlas.Width}x{atlas.height}, {atlas.Bytes / (1 << 20)} MB)");
            output.WriteLine($"art: {artSummary.count} pictures drawn in {artTime.TotalMilliseconds:F0} ms" +
                             (artSummary.missing.Count > 0 ? $" ({artSummary.missing.Count} without art of their own: {string.Join(", ", artSummary.missing)})" : ""));
            output.WriteLine("slowest pictures: " + artSummary.slowest);
            output.WriteLine($"font: {fonts.description}");
        }
        if (fonts.warning != null) error.WriteLine(fonts.warning);

        var box = Letterbox.Fit(aspect, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // A failure starting the game is thrown here, as if it had started on this thread.
        if (gameTask?.GetAwaiter().GetResult() is { } prepared)
        {
            // Built for the window's first size; a window fitted to a smaller screen shows it as a
            // resized one does, the board's layout kept whole.
            prepared.MakeCurrent();
            Platform.textMeasure = fonts.Measure;
        }
        else
        {
            GameApp.Boot(box.Size, options.seed);
            ConnectGame(fonts.Measure, audio);
            if (options.artSheet)
            {
                ArtSheetScene.Register(options.artFilter is { } f ? ids.Where(id => id.Contains(f, StringComparison.OrdinalIgnoreCase)).ToList() : ids);
                SceneManager.LoadNow(ArtSheetScene.Name);
            }
            else StartGame(http);
        }
        timeline.Mark("game ready");

        var renderer = new NodeRenderer(atlas, fonts);
        if (script != null)
        {
            var result = new ScriptRunner(script, new WindowScriptDriver(GameContext.Current, renderer, aspect, BarColour, TrySaveScreenshot, recorder) { paced = !options.fast }).Run();
            recorder?.Finish();
            ScriptSession.Report(result, script, json: false, output, error);
            return result.exitCode;
        }
        var timings = options.stats || options.frameStats ? new FrameTimings() : null;
        var bot = options.autoplay ? new Headless.AutoPlayer() : null;
        var paced = options.screenshot == null;
        var fps = 0;
        var frame = 0;
        double firstFrameMs = 0;
        long drawBytes = 0, frameBytes = 0;
        var loopStart = 0.0;
        var lastFrameStart = Stopwatch.GetTimestamp();
        while (!Raylib.WindowShouldClose() && !Platform.quitRequested)
        {
            if (paced && fps != GameTime.targetFrameRate)
            {
                fps = GameTime.targetFrameRate;
                Raylib.SetTargetFPS(fps);
            }
            var frameStart = GC.GetAllocatedBytesForCurrentThread();
            var frameStartTicks = Stopwatch.GetTimestamp();
            var loadsBefore = SceneManager.loadCount;
            box = Letterbox.Fit(aspect, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Engine.SetScreenSize(box.Size);
            bool down;
            Vector2 at;
            if (bot != null)
            {
                bot.Frame();
                (down, at) = (bot.down, bot.position);
            }
            else (down, at) = (Raylib.IsMouseButtonDown(MouseButton.Left), box.ToGame(Raylib.GetMousePosition()));
            if (recorder != null) recorder.LiveFrame(down, at);
            else
            {
                TouchInput.Feed(down, at);
                Keyboard.Feed();
            }
            audio.Poll();
            var updateStart = Stopwatch.GetTimestamp();
            Engine.Tick(FrameTime);
            var updateEnd = Stopwatch.GetTimestamp();
            if (frame == 0) timeline.Mark("first update");

            Raylib.BeginDrawing();
            Raylib.ClearBackground(BarColour);
            var drawStart = GC.GetAllocatedBytesForCurrentThread();
            var drawClock = Stopwatch.GetTimestamp();
            renderer.Draw(Engine.root, box.TopLeft, box.Size, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), BarColour);
            // The batch goes to the driver here rather than inside the buffer swap, so it is counted as drawing.
            Rlgl.DrawRenderBatchActive();
            var drawEnd = Stopwatch.GetTimestamp();
            if (frame == 0) timeline.Mark("first draw");
            var frameEnd = GC.GetAllocatedBytesForCurrentThread();
            if (frame >= WarmUpFrames) timings?.Add(updateEnd - updateStart, drawEnd - drawClock, frameStartTicks - lastFrameStart, frameEnd - frameStart, renderer.clipChanges, SceneManager.loadCount != loadsBefore);
            frame++;
            // the first frames meet every text and picture for the first time
            if (frame > WarmUpFrames)
            {
                drawBytes += frameEnd - drawStart;
                frameBytes += frameEnd - frameStart;
            }
            lastFrameStart = frameStartTicks;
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
                timeline.Mark("first buffer swap");
                GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
                if (options.stats)
                {
                    output.WriteLine($"first frame: {firstFrameMs:F0} ms after the window code started, {launchMs + firstFrameMs:F0} ms after launch");
                    output.WriteLine(timeline.Report());
                }
            }
            if (last) break;
        }
        recorder?.Finish();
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
        }
        if (timings is { Count: > 0 } && options.stats) output.WriteLine(timings.Report(1000.0 / Math.Max(1, GameTime.targetFrameRate)));
        if (timings != null && options.frameStats) output.WriteLine(timings.FrameStats());
        if (options.stats)
        {
            using var self = Process.GetCurrentProcess();
            output.WriteLine($"peak memory: {self.PeakWorkingSet64 / (1024 * 1024)} MB");
        }
        return 0;
    }

    private static double SinceLaunch()
    {
        try { return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (InvalidOperationException) { return 0; }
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
