/*
 * Times a fixed scene drawn over and over in one window, 300 frames unless the first argument says
 * otherwise. Each pass of the loop adds a wall-clock sample and a thread CPU sample, both covering
 * the draw calls up to the batch flush but not the clear or EndDrawing. Once the window is closed
 * the samples are trimmed and sorted, an order the percentile function P depends on, and then
 * printed. CPU time and peak memory come from two helpers that read Linux interfaces.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

// Draws what the busiest board draws (225 textured quads and 17 text labels) with plain raylib calls,
// and reports the same figures as `gemfall --stats`: start-up to the first frame from launch, CPU time
// of a frame's drawing, and peak memory.
var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
// The time the process had already run before this line; the stopwatch started next covers the
// rest, and their sum is the first-frame figure.
var launch = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
var clock = Stopwatch.StartNew();
Raylib.SetTraceLogLevel(TraceLogLevel.None);
Raylib.InitWindow(540, 960, "bare");
var image = Raylib.GenImageGradientRadial(128, 128, 0.2f, Color.White, Color.Blue);
var texture = Raylib.LoadTextureFromImage(image);
Raylib.UnloadImage(image);
Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
var fontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
var font = File.Exists(fontPath) ? Raylib.LoadFontEx(fontPath, 64, null, 0) : Raylib.GetFontDefault();
Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
var labels = new[] { "Level 24", "Moves", "25", "20", "5", "120", "Objectives", "1", "2", "3", "Score", "Level 24", "Tap to skip", "II", "Moves", "100", "Next" };
var times = new List<double>(frames);
var cpu = new List<double>(frames);
double firstFrame = 0;
for (var frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(18, 12, 38, 255));
    var start = Stopwatch.GetTimestamp();
    var cpuStart = ThreadCpuNanoseconds();
    for (var i = 0; i < 225; i++)
    {
        var x = 10 + i % 9 * 58;
        // The row wraps after 81 quads, so later ones overdraw earlier ones: i = 80 lands at 474,
        // 694 and i = 81 is back at 10, 230.
        var y = 230 + i / 9 % 9 * 58;
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 128, 128), new Rectangle(x, y, 56, 56), Vector2.Zero, 0, Color.White);
    }
    for (var i = 0; i < labels.Length; i++)
        Raylib.DrawTextEx(font, labels[i], new Vector2(20 + i % 4 * 120, 20 + i / 4 * 40), 28, 0, Color.White);
    // Raylib queues draws in a batch, so without this flush much of the work would fall in
    // EndDrawing, after the samples are taken.
    Rlgl.DrawRenderBatchActive();
    times.Add((Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency);
    cpu.Add((ThreadCpuNanoseconds() - cpuStart) / 1e6);
    Raylib.EndDrawing();
    if (frame == 0) firstFrame = launch + clock.Elapsed.TotalMilliseconds;
}
Raylib.UnloadTexture(texture);
Raylib.CloseWindow();
// Drops the first five frames as warm-up. This must precede the sort, or the five fastest samples
// would go instead.
times.RemoveRange(0, Math.Min(5, times.Count));
cpu.RemoveRange(0, Math.Min(5, cpu.Count));
times.Sort();
cpu.Sort();
// Nearest rank in an ascending list: with 295 samples, 0.5 picks index 147 and 0.99 index 292.
double P(List<double> v, double p) => v.Count == 0 ? 0 : v[Math.Clamp((int)Math.Ceiling(p * v.Count) - 1, 0, v.Count - 1)];
Console.WriteLine($"first frame: {firstFrame:F0} ms after launch");
Console.WriteLine($"draw per frame over {times.Count} frames: median {P(times, 0.5):F3} ms, 99th percentile {P(times, 0.99):F3} ms");
if (OperatingSystem.IsLinux()) Console.WriteLine($"window thread's CPU for drawing: median {P(cpu, 0.5):F3} ms, 99th percentile {P(cpu, 0.99):F3} ms");
Console.WriteLine($"peak memory: {PeakMegabytes()} MB");

// CPU time of this thread (Linux), as the game's statistics count it.
static long ThreadCpuNanoseconds()
{
    if (!OperatingSystem.IsLinux()) return 0;
    Span<long> t = stackalloc long[2];
    // Seconds and nanoseconds are joined into one count, so 2 and 5 give 2,000,000,005; a failed
    // call gives 0.
    unsafe { fixed (long* p = t) return ClockGetTime(3, p) == 0 ? t[0] * 1_000_000_000 + t[1] : 0; }
}

[System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
static extern unsafe int ClockGetTime(int clock, long* time);

static long PeakMegabytes()
{
    // Splitting on spaces leaves the number at index 1. It is in kB, so 204800 is returned as 200.
    foreach (var line in File.ReadLines("/proc/self/status"))
        if (line.StartsWith("VmHWM:")) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024;
    return 0;
}
