using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

// Draws what the busiest board draws (225 textured quads and 17 text labels) with plain raylib calls,
// and reports the same figures as `gemfall --stats`: start-up to the first frame from launch, CPU time
// of a frame's drawing, and peak memory.
var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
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
double firstFrame = 0;
for (var frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(18, 12, 38, 255));
    var start = Stopwatch.GetTimestamp();
    for (var i = 0; i < 225; i++)
    {
        var x = 10 + i % 9 * 58;
        var y = 230 + i / 9 % 9 * 58;
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 128, 128), new Rectangle(x, y, 56, 56), Vector2.Zero, 0, Color.White);
    }
    for (var i = 0; i < labels.Length; i++)
        Raylib.DrawTextEx(font, labels[i], new Vector2(20 + i % 4 * 120, 20 + i / 4 * 40), 28, 0, Color.White);
    Rlgl.DrawRenderBatchActive();
    times.Add((Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency);
    Raylib.EndDrawing();
    if (frame == 0) firstFrame = launch + clock.Elapsed.TotalMilliseconds;
}
Raylib.UnloadTexture(texture);
Raylib.CloseWindow();
times.RemoveRange(0, Math.Min(5, times.Count));
times.Sort();
double P(double p) => times.Count == 0 ? 0 : times[Math.Clamp((int)Math.Ceiling(p * times.Count) - 1, 0, times.Count - 1)];
Console.WriteLine($"first frame: {firstFrame:F0} ms after launch");
Console.WriteLine($"draw per frame over {times.Count} frames: median {P(0.5):F3} ms, 99th percentile {P(0.99):F3} ms");
Console.WriteLine($"peak memory: {PeakMegabytes()} MB");

static long PeakMegabytes()
{
    foreach (var line in File.ReadLines("/proc/self/status"))
        if (line.StartsWith("VmHWM:")) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024;
    return 0;
}
