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
    /// <summary>Bytes the art drawn ahead may hold (float canvases being drawn, the pictures' buffers, sent up or not).</summary>
    private const long ArtBudget = 4L << 20;
    /// <summary>
    /// Threads drawing the art ahead. The first frame draws what it shows itself if no worker has, so the
    /// workers only fill in the rest, and few do: more would slow the window's and the game's start by
    /// taking their cores, and each keeps a canvas of every size it drew (2 against 8 on 15 cores: the
    /// first frame as soon or sooner, 25 MB less at the peak, every picture drawn in 0.6 s).
    /// </summary>
    private static int ArtWorkers => Math.Clamp(Environment.ProcessorCount / 4, 1, 2);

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
    // When the game's start on its own thread reached each step, from launch, for the statistics.
    private readonly List<(string step, double atMs)> gameSteps = new();
    private (long methods, double ms) jitted;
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
        // The art and the fonts' glyphs are plain CPU work: draw them while the window comes up. The
        // glyphs are made for the scripts of the player's language; another script's go up when a text needs them.
        var language = options.lang ?? SystemLanguage.Detect();
        var scripts = FontSet.ScriptsFor(language);
        var fontTask = FontSet.PrepareAsync();
        var ids = SpriteManager.instance.AllSprites().Distinct().ToList();
        // Pictures drawn ahead of the window wait in memory: they may hold only so much of it.
        var art = new ArtStream(ids, id => ArtBook.Format(id) is var (w, h, _) ? (w, h) : (0, 0), ArtWorkers, ArtBudget);
        // Glyphs are rasterized without a window too; their pictures are made apart, as the game's
        // start needs only their measures.
        var glyphTask = fontTask.ContinueWith(t => SpriteAtlas.Compose(t.Result.GlyphArt(scripts), coverage: true), TaskContinuationOptions.OnlyOnRanToCompletion);
        // The sound device opens beside the window too: the game's first scene starts the music on it.
        var audioTask = Task.Run(() => Audio.RaylibAudioOutput.Open(m => error.WriteLine(m)));
        // The game itself starts beside the window too, on a thread of its own, and is handed over
        // to this thread once the window is up; it needs only the fonts, to measure its labels.
        // The art sheet and the editor start on the window's thread, as they are only tools.
        var gameTask = options.artSheet || options.editor ? null : Task.Run(() => PrepareGame(fontTask, audioTask, language));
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
            windowFonts.TrySetCanceled();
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
            return Loop(ids, art, scripts, fontTask, glyphTask, audioTask, gameTask, language);
        }
        finally
        {
            // What is still queued for the events file is written before the process ends.
            events?.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>The fonts once the window has them, for a game started beside it without a system font.</summary>
    private readonly TaskCompletionSource<FontSet> windowFonts = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Starts the game on the calling thread in a context of its own, for the window's first size.</summary>
    private GameContext PrepareGame(Task<FontSet.Prepared> fontTask, Task<Audio.RaylibAudioOutput> audioTask, string language)
    {
        var context = new GameContext(Letterbox.Fit(aspect, options.width, options.height).Size);
        try
        {
            GameApp.Boot(context, options.seed);
            var audio = audioTask.GetAwaiter().GetResult();
            gameSteps.Add(("sound device", timeline.Now));
            ConnectGame(Measure(fontTask), audio, language);
            StartGame();
            gameSteps.Add(("first scene", timeline.Now));
            jitted = (System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true), System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds);
            return context;
        }
        finally
        {
            // This pool thread lets go of the game before the window's thread takes it.
            new GameContext().MakeCurrent();
        }
    }

    /// <summary>
    /// The text measure of a game started beside the window: the fonts are still being found and read,
    /// so the scene's start waits for them only at its first label; without a system font, for the
    /// built-in one, which comes with the window.
    /// </summary>
    private Func<string, float, bool, float> Measure(Task<FontSet.Prepared> fontTask)
    {
        Func<string, float, bool, float>? measure = null;
        return (text, size, bold) =>
        {
            if (measure == null)
            {
                var prepared = fontTask.GetAwaiter().GetResult();
                measure = prepared.CanMeasure ? prepared.Measure : windowFonts.Task.GetAwaiter().GetResult().Measure;
                gameSteps.Add(("fonts", timeline.Now));
            }
            return measure(text, size, bold);
        };
    }

    /// <summary>
    /// Connects the current game to this host: save, crash reports, text measure, language, links,
    /// quitting, log, sound.
    /// </summary>
    private void ConnectGame(Func<string, float, bool, float> measure, Audio.RaylibAudioOutput audio, string language)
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
        Platform.systemLanguage = language;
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

    private int Loop(List<string> ids, ArtStream art, HashSet<string> scripts, Task<FontSet.Prepared> fontTask, Task<SpriteAtlas.Composed> glyphTask, Task<Audio.RaylibAudioOutput> audioTask, Task<GameContext>? gameTask, string language)
    {
        var windowMs = clock.Elapsed.TotalMilliseconds;
        Raylib.SetWindowMinSize(120, 120);
        // The built-in font exists only with the window: without a system font its glyphs are made now.
        var fonts = FontSet.Load(fontTask.GetAwaiter().GetResult());
        windowFonts.TrySetResult(fonts);
        var glyphs = fonts.builtIn ? SpriteAtlas.Compose(fonts.Art(scripts), coverage: true) : glyphTask.GetAwaiter().GetResult();
        fonts.scripts.UnionWith(scripts);
        var fontMs = clock.Elapsed.TotalMilliseconds;
        timeline.Mark("waiting for fonts");
        // Sound is made on a thread of its own, so neither it nor the art waits for the other.
        using var audio = audioTask.GetAwaiter().GetResult();
        // Only the editor talks to a server: a client made for nothing loads the TLS library.
        using var http = options.editor ? new HttpClientPort() : null;
        audio.StartSynthesis();
        timeline.Mark("audio");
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
            ConnectGame(fonts.Measure, audio, language);
            if (options.artSheet)
            {
                ArtSheetScene.Register(options.artFilter is { } f ? ids.Where(id => id.Contains(f, StringComparison.OrdinalIgnoreCase)).ToList() : ids);
                SceneManager.LoadNow(ArtSheetScene.Name);
            }
            else StartGame(http);
        }
        timeline.Mark("game ready");
        var gameMs = clock.Elapsed.TotalMilliseconds;

        using var atlas = new SpriteAtlas();
        atlas.AddPages(glyphs);
        fonts.Resolve(atlas);
        var glyphCount = atlas.Count;
        var disc = SpriteAtlas.DiscArt();
        var shown = new HashSet<string>(StringComparer.Ordinal);
        // The pictures' pages are laid out from their sizes once the first scene is there: its pictures
        // get pages of their own, so its first frame makes only those. Each picture goes up when a frame
        // shows it, or after the first frame as it is drawn.
        void PlanPictures()
        {
            var planned = ids.Select(id => ArtBook.Format(id) is var (w, h, slice) ? (id, w, h, slice) : default).Append((disc.id, disc.width, disc.height, disc.slice)).ToList();
            var first = SpritesOf(Engine.root, shown).ToHashSet(StringComparer.Ordinal);
            art.Prioritize([.. first]);
            // Then what every popup shows: one may open within the first second (the consent popup of a
            // first session does), and its panel is among the slowest pictures to draw.
            art.Prioritize(Meta.Popup.SharedSprites);
            if (atlas.Plan(planned, art.IsLarge, first.Contains))
            {
                atlas.source = id => id == disc.id ? disc : art.Take(id);
                atlas.sent = art.Return;
            }
            else
            {
                // A driver that cannot write into a texture's levels gets every picture at once.
                atlas.AddPages(SpriteAtlas.Compose(ids.Select(id => art.Take(id)!).Append(disc).ToList(), coverage: false));
            }
            var atlasMs = clock.Elapsed.TotalMilliseconds;
            timeline.Mark("atlas");
            if (options.stats)
            {
                output.WriteLine($"start-up: {launchMs:F0} ms from launch to the window code, window {windowMs:F0} ms, waited for fonts {fontMs - windowMs:F0} ms, game ready {gameMs - fontMs:F0} ms, first update and atlas laid out {atlasMs - gameMs:F0} ms ({atlas.Count} pictures of which {glyphCount} glyphs for {string.Join(", ", fonts.scripts.Order())}; {first.Count} for the first scene; {atlas.Missing} pictures to come)");
                output.WriteLine($"font: {fonts.description}");
            }
        }

        using var batch = new QuadBatch();
        using var renderer = new NodeRenderer(atlas, fonts, batch);
        if (script != null)
        {
            PlanPictures();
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
        var artIn = false;
        var largeIn = false;
        // Made ahead, so the frame the last picture arrives in allocates nothing.
        var artRelease = new ArtRelease(art);
        var scenesSeen = SceneManager.loadCount;
        // The window's events are polled several times a frame while it waits, so a quick click is seen.
        var pointer = new PointerPump();
        var pacer = new FramePacer();
        void PollInput()
        {
            pointer.Poll(Raylib.IsMouseButtonDown(MouseButton.Left), box.ToGame(Raylib.GetMousePosition()));
            Keyboard.Poll();
        }
        void PollEvents()
        {
            Raylib.PollInputEvents();
            PollInput();
        }
        Action pollEvents = PollEvents;
        // The first frame's input: what the window's opening brought.
        PollInput();
        while (!Raylib.WindowShouldClose() && !Platform.quitRequested)
        {
            if (paced) fps = GameTime.targetFrameRate;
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
            else (down, at) = pointer.Frame();
            if (recorder != null) recorder.LiveFrame(down, at);
            else
            {
                TouchInput.Feed(down, at);
                Keyboard.Feed();
            }
            audio.Poll();
            var updateStart = Stopwatch.GetTimestamp();
            var cpuStart = timings != null ? ThreadClock.Now() : 0;
            Engine.Tick(FrameTime);
            var updateEnd = Stopwatch.GetTimestamp();
            var cpuUpdate = timings != null ? ThreadClock.Now() - cpuStart : 0;
            if (frame == 0)
            {
                timeline.Mark("first update");
                PlanPictures();
            }
            if (!artIn || SceneManager.loadCount != scenesSeen)
            {
                // The pictures a new scene shows are drawn first (the frame takes them as it draws them).
                scenesSeen = SceneManager.loadCount;
                art.Prioritize(SpritesOf(Engine.root, shown));
            }
            if (!artIn || atlas.Missing > 0)
            {
                // After the first frame the others go up as they are drawn, a few milliseconds a frame.
                var wasIn = artIn;
                artIn = (frame > 0 && TakeArt(art, atlas, UploadPerFrame)) || artIn;
                if (artIn && !wasIn)
                {
                    // The art's buffers and garbage go once every picture is in (after the first frame's
                    // collection), on a worker: letting go of the pools makes new empty tables.
                    ArtDone(art);
                    artRelease.collect = frame > 1;
                    ThreadPool.UnsafeQueueUserWorkItem(artRelease, preferLocal: false);
                    largeIn = art.LargeIn && atlas.Missing == 0;
                }
            }
            if (artIn && !largeIn && art.LargeIn && atlas.Missing == 0)
            {
                // The map's pictures come after the others: their buffers and garbage go once they are in.
                largeIn = true;
                artRelease.collect = true;
                ThreadPool.UnsafeQueueUserWorkItem(artRelease, preferLocal: false);
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(BarColour);
            var drawStart = GC.GetAllocatedBytesForCurrentThread();
            var drawClock = Stopwatch.GetTimestamp();
            var cpuDraw = timings != null ? ThreadClock.Now() : 0;
            renderer.Draw(Engine.root, box.TopLeft, box.Size, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), BarColour);
            // The batch goes to the driver here rather than inside the buffer swap, so it is counted as drawing.
            Rlgl.DrawRenderBatchActive();
            var drawEnd = Stopwatch.GetTimestamp();
            if (timings != null) cpuDraw = ThreadClock.Now() - cpuDraw;
            if (frame == 0) timeline.Mark("first draw");
            var frameEnd = GC.GetAllocatedBytesForCurrentThread();
            if (frame >= WarmUpFrames) timings?.Add(updateEnd - updateStart, drawEnd - drawClock, frameStartTicks - lastFrameStart, frameEnd - frameStart, renderer.clipChanges, SceneManager.loadCount != loadsBefore, cpuUpdate + cpuDraw, renderer.walkTicks);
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
            // The buffer swap polls the window's events once; the wait for the next frame polls them on.
            Raylib.EndDrawing();
            PollInput();
            if (paced) pacer.Wait(fps, frameStartTicks, pollEvents);
            if (frame == 1 && options.resize is { } size) Raylib.SetWindowSize(size.width, size.height);
            // Ten seconds after the first frame (the first moves played) the start is over: what it
            // compiled is noted for the next run.
            if (frame == 300) CompiledCodeProfile.StartIsOver();
            if (frame == 1)
            {
                firstFrameMs = clock.Elapsed.TotalMilliseconds;
                loopStart = firstFrameMs;
                timeline.Mark("first buffer swap");
                // The start-up's garbage goes once the first frame is shown, before the art still to come
                // piles onto it: collected only once every picture was in, it went after the peak, not before.
                Collect();
                if (options.stats)
                {
                    output.WriteLine($"first frame: {firstFrameMs:F0} ms after the window code started, {launchMs + firstFrameMs:F0} ms after launch");
                    output.WriteLine(timeline.Report());
                    if (gameSteps.Count > 0)
                        output.WriteLine("game start beside the window: " + string.Join(", ", gameSteps.Select(g => $"{g.step} at {g.atMs:F0} ms")) +
                                         $" ({jitted.methods} methods compiled on its thread in {jitted.ms:F0} ms)");
                }
            }
            if (last) break;
        }
        recorder?.Finish();
        CompiledCodeProfile.StartIsOver();
        if (!artIn)
        {
            // A short run ends before every picture is drawn; its statistics still count them all.
            while (!TakeArt(art, atlas, TimeSpan.MaxValue)) Thread.Sleep(5);
            ArtDone(art);
        }
        if (options.stats)
        {
            output.WriteLine($"atlas: {atlas.Count} pictures on {atlas.PageCount} pages, {atlas.Bytes / (1 << 20)} MB, glyphs for {string.Join(", ", fonts.scripts.Order())}");
            output.WriteLine($"last frame: {renderer.quads} quads in {renderer.drawCalls} draw calls, {renderer.clipChanges} clip changes" + (batch.OwnBuffers ? $", {batch.Units} textures a call" : " (through raylib's calls: no vertex arrays)"));
            output.WriteLine(audio.Summary());
        }
        if (options.stats)
            output.WriteLine(renderer.missingGlyphs.Count == 0
                ? $"glyphs: every one of the {renderer.charactersSeen.Count} characters drawn has a glyph in the font"
                : $"glyphs: {renderer.missingGlyphs.Count} of the {renderer.charactersSeen.Count} characters drawn have no glyph in the font: " +
                  string.Join(" ", renderer.missingGlyphs.Take(20).Select(c => $"U+{c:X4}")));
        if (options.stats && renderer.glyphsWithoutPicture > 0)
            output.WriteLine($"glyphs: {renderer.glyphsWithoutPicture} were drawn as nothing, their script's pictures missing from the atlas");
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

    /// <summary>Sends up every picture drawn so far; true once all of them are in.</summary>
    private static bool TakeArt(ArtStream art, SpriteAtlas atlas, TimeSpan budget)
    {
        var start = Stopwatch.GetTimestamp();
        var complete = art.Complete;
        var more = true;
        while (Stopwatch.GetElapsedTime(start) < budget && (more = art.TryNext(out var picture)))
        {
            atlas.Put(picture);
            art.Return(picture);
        }
        // The renderer's own picture comes with the last of the others.
        if (complete && !more && atlas.Disc >= 0) _ = atlas[atlas.Disc];
        atlas.Flush();
        return complete && !more;
    }

    /// <summary>Time a frame spends sending pictures up after the first frame.</summary>
    private static readonly TimeSpan UploadPerFrame = TimeSpan.FromMilliseconds(4);

    private bool artReported;

    /// <summary>Once every picture is in: the art's statistics.</summary>
    private void ArtDone(ArtStream art)
    {
        if (artReported) return;
        artReported = true;
        if (options.stats)
        {
            var (count, missing, slowest) = art.Summary();
            output.WriteLine($"art: {count} pictures drawn in {art.elapsed.TotalMilliseconds:F0} ms" + (count < art.Count ? $" ({art.Count - count} large ones when a scene shows them)" : "") +
                             (missing.Count > 0 ? $" ({missing.Count} without art of their own: {string.Join(", ", missing)})" : ""));
            output.WriteLine("slowest pictures: " + slowest);
        }
    }

    /// <summary>Lets go of the art's buffers, then collects the garbage they leave.</summary>
    private sealed class ArtRelease(ArtStream art) : IThreadPoolWorkItem
    {
        public bool collect;

        public void Execute()
        {
            art.ReleaseBuffers();
            if (collect) Collect();
        }
    }

    private static void Collect()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        // Aggressive: the memory the start-up's garbage took goes back to the system too, not only to the heap.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private readonly List<string> visibleSprites = new(), hiddenSprites = new();

    /// <summary>The pictures of a node tree not met before, visible ones first.</summary>
    private List<string> SpritesOf(Node root, HashSet<string> seen)
    {
        visibleSprites.Clear();
        hiddenSprites.Clear();
        Visit(root, true, seen);
        visibleSprites.AddRange(hiddenSprites);
        return visibleSprites;
    }

    private void Visit(Node n, bool visible, HashSet<string> seen)
    {
        visible &= n.visible && !n.destroyed;
        var list = visible ? visibleSprites : hiddenSprites;
        switch (n)
        {
            case ImageNode i: Add(i.sprite); break;
            case ProgressBarNode p: Add(p.backSprite); Add(p.fillSprite); break;
            case ParticleEmitter e: Add(e.sprite); break;
        }
        var children = n.Children;
        for (var k = 0; k < children.Count; k++) Visit(children[k], visible, seen);

        void Add(string? id)
        {
            if (id != null && seen.Add(id)) list.Add(id);
        }
    }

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
