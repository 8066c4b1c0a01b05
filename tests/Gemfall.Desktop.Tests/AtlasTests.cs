using System.Collections.Concurrent;
using Gemfall.Desktop.Art;
using Gemfall.Desktop.Host;
using Gemfall.Desktop.Rendering;

namespace Gemfall.Desktop.Tests;

/// <summary>The atlas's layout and page pixels, the art stream that fills it, and the glyph scripts, without a window.</summary>
public class AtlasTests
{
    public static TheoryData<(int w, int h)[], int, int> Layouts => new()
    {
        // the game's mix (the map's large pictures go on pages of their own): backgrounds, many pieces, small ones
        { Enumerable.Repeat((256, 512), 3).Concat(Enumerable.Repeat((256, 256), 9)).Concat(Enumerable.Repeat((128, 64), 8)).Concat(Enumerable.Repeat((128, 128), 190)).Concat([(16, 16), (64, 64)]).ToArray(), SpriteAtlas.Grid, SpriteAtlas.PageHeight },
        // glyph-like sizes on the fine grid, odd sizes among them
        { Enumerable.Range(0, 600).Select(i => (13 + i % 41, 20 + i % 37)).ToArray(), SpriteAtlas.FineGrid, SpriteAtlas.PageHeight },
        // more than one page of them
        { Enumerable.Repeat((300, 500), 40).ToArray(), SpriteAtlas.Grid, 1024 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void PackedPicturesKeepTheirGuttersInsideTheirPage((int w, int h)[] sizes, int grid, int maxHeight)
    {
        var places = SpriteAtlas.Pack(sizes, grid, maxHeight, out var heights);
        Assert.All(heights, h => Assert.True(h <= maxHeight && h % SpriteAtlas.Grid == 0, $"page height {h}"));
        // Each picture with its gutter (rounded up to the grid) inside its page, on the grid.
        var cells = new List<(int page, int x0, int y0, int x1, int y1)>();
        for (var i = 0; i < sizes.Length; i++)
        {
            var (x, y, page) = places[i];
            Assert.True(x % grid == 0 && y % grid == 0, $"picture {i} at {x},{y} is off the grid");
            int x1 = x + Align(sizes[i].w, grid) + grid, y1 = y + Align(sizes[i].h, grid) + grid;
            Assert.True(x - grid >= 0 && y - grid >= 0 && x1 <= SpriteAtlas.Width && y1 <= heights[page], $"picture {i} at {x},{y} passes its page");
            cells.Add((page, x, y, x1 - grid, y1 - grid));
        }
        // No picture reaches into another's gutter.
        for (var i = 0; i < cells.Count; i++)
        for (var j = 0; j < cells.Count; j++)
        {
            if (i == j || cells[i].page != cells[j].page) continue;
            var a = cells[i];
            var b = cells[j];
            var apart = a.x1 + grid <= b.x0 || b.x1 + grid <= a.x0 || a.y1 + grid <= b.y0 || b.y1 + grid <= a.y0;
            Assert.True(apart, $"pictures {i} and {j} share their gutter");
        }
        // The pages hold the pictures tightly: the largest set fills most of its area.
        var used = sizes.Sum(s => (long)(Align(s.w, grid) + grid) * (Align(s.h, grid) + grid));
        Assert.True(used > 0.8 * heights.Sum(h => (long)h * SpriteAtlas.Width), $"the pages are {string.Join("+", heights)} rows for {used} pixels ({used / (double)heights.Sum(h => (long)h * SpriteAtlas.Width):P0})");
    }

    [Theory]
    [InlineData(64, 40, 3, 5, 20, 17)]
    [InlineData(33, 17, 0, 0, 16, 8)]   // odd source: its last column and row are clamped
    [InlineData(8, 8, 3, 3, 4, 4)]
    public void AveragingARegionGivesWhatAveragingTheWholeLevelGives(int sw, int sh, int x0, int y0, int x1, int y1)
    {
        var random = new Random(sw * 31 + sh);
        var src = new byte[sw * sh * 4];
        random.NextBytes(src);
        int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
        var whole = new byte[dw * dh * 4];
        ArtBook.Halve(src, sw, sh, whole, dw, dh);
        var region = new byte[dw * dh * 4];
        SpriteAtlas.HalveRegion(src, sw, sh, region, dw, x0, y0, x1, y1);
        for (var y = 0; y < dh; y++)
        for (var x = 0; x < dw; x++)
        for (var c = 0; c < 4; c++)
        {
            var at = (y * dw + x) * 4 + c;
            var inside = x >= x0 && x < x1 && y >= y0 && y < y1;
            Assert.Equal(inside ? whole[at] : 0, region[at]);
        }
    }

    [Fact]
    public void ACoveragePageHoldsEachGlyphsAlphaAtItsPlaceAndAveragesBelowTheExactLevels()
    {
        // Two 8 by 8 glyphs: one fully covered, one with a single covered corner.
        SpriteArt Glyph(string id, Func<int, int, byte> alpha)
        {
            var top = new byte[8 * 8 * 4];
            for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                top[(y * 8 + x) * 4] = top[(y * 8 + x) * 4 + 1] = top[(y * 8 + x) * 4 + 2] = top[(y * 8 + x) * 4 + 3] = alpha(x, y);
            var (bytes, levels) = ArtBook.WithMipmaps(top, 8, 8);
            return new SpriteArt(id, 8, 8, 0, bytes, levels, true, 0);
        }
        var art = new[] { Glyph("glyph:t:0", (_, _) => 255), Glyph("glyph:t:1", (x, y) => x == 0 && y == 0 ? (byte)200 : (byte)0) };
        var composed = SpriteAtlas.Compose(art, coverage: true);
        var (pixels, height, levels, placed) = Assert.Single(composed.pages);
        Assert.InRange(pixels.Length, SpriteAtlas.Width * height * 4 / 3 - SpriteAtlas.Width, SpriteAtlas.Width * height * 4 / 3 + SpriteAtlas.Width);
        foreach (var (a, px, py) in placed)
        {
            // Level 0: the glyph's alpha, one byte a texel; its gutter clear.
            for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                Assert.Equal(a.pixels[(y * 8 + x) * 4 + 3], pixels[(py + y) * SpriteAtlas.Width + px + x]);
            Assert.Equal(0, pixels[(py - 1) * SpriteAtlas.Width + px - 1]);
        }
        // Below the exact levels, each texel is the average of the four above it.
        var offset = 0;
        int w = SpriteAtlas.Width, h = height;
        for (var k = 0; k < SpriteAtlas.ExactLevels; k++) { offset += w * h; w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); }
        var previous = offset - 2 * w * 2 * h;
        var first = placed[0];
        int tx = first.x >> SpriteAtlas.ExactLevels, ty = first.y >> SpriteAtlas.ExactLevels;
        var sum = pixels[previous + 2 * ty * 2 * w + 2 * tx] + pixels[previous + 2 * ty * 2 * w + 2 * tx + 1]
                  + pixels[previous + (2 * ty + 1) * 2 * w + 2 * tx] + pixels[previous + (2 * ty + 1) * 2 * w + 2 * tx + 1];
        Assert.Equal((sum + 2) / 4, pixels[offset + ty * w + tx]);
        Assert.True(levels > SpriteAtlas.ExactLevels);
    }

    [Theory]
    [InlineData(0x41, "Latin")]
    [InlineData(0xE9, "Latin")]          // é, Latin-1
    [InlineData(0x2026, "Latin")]        // …, punctuation goes with Latin
    [InlineData(0x105, "Latin Extended")] // ą
    [InlineData(0x219, "Latin Extended")] // ș
    [InlineData(0x3AC, "Greek")]
    [InlineData(0x451, "Cyrillic")]
    public void EachCharacterBelongsToOneScriptPage(int codepoint, string script)
    {
        Assert.Equal(script, FontSet.ScriptOf(codepoint));
    }

    [Theory]
    [InlineData(null, new[] { "Latin" })]
    [InlineData("en", new[] { "Latin" })]
    [InlineData("de-AT", new[] { "Latin" })]
    [InlineData("el", new[] { "Latin", "Greek" })]
    [InlineData("EL_gr.UTF-8", new[] { "Latin", "Greek" })]
    [InlineData("ru-RU", new[] { "Latin", "Cyrillic" })]
    [InlineData("pl", new[] { "Latin", "Latin Extended" })]
    [InlineData("sr", new[] { "Latin", "Latin Extended", "Cyrillic" })]
    [InlineData("not a language", new[] { "Latin" })]
    public void TheLanguageChoosesTheScriptsMadeAtStart(string? language, string[] scripts)
    {
        Assert.Equal(scripts.Order(), FontSet.ScriptsFor(language).Order());
    }

    private static readonly (int, int) Small = (128, 128), Large = (512, 926);

    /// <summary>A stream over fake pictures: their drawing is recorded, and can be held until released.</summary>
    private sealed class Fake
    {
        public readonly ConcurrentDictionary<string, int> draws = new();
        public readonly ConcurrentDictionary<string, int> threads = new();
        public readonly ManualResetEventSlim go = new(true);
        public Func<string, Exception?> fails = _ => null;

        public int mostLargeAtOnce;
        private int largeNow;

        public SpriteArt Draw(string id)
        {
            go.Wait();
            if (fails(id) is { } e) throw e;
            if (Size(id) == Large)
            {
                var now = Interlocked.Increment(ref largeNow);
                lock (draws) mostLargeAtOnce = Math.Max(mostLargeAtOnce, now);
                Thread.Sleep(20);
                Interlocked.Decrement(ref largeNow);
            }
            draws.AddOrUpdate(id, 1, (_, n) => n + 1);
            threads[id] = Environment.CurrentManagedThreadId;
            var (w, h) = Size(id);
            return new SpriteArt(id, w, h, 0, new byte[w * h * 4], 1, true, 1);
        }

        public static (int, int) Size(string id) => id.StartsWith("map", StringComparison.Ordinal) ? Large : Small;
    }

    private static readonly string[] Pictures = Enumerable.Range(0, 40).Select(i => $"p{i}").Concat(["map0", "map1"]).ToArray();

    /// <summary>Takes pictures as the window does until every one drawn ahead is in.</summary>
    private static List<string> TakeAll(ArtStream stream)
    {
        var taken = new List<string>();
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            var complete = stream.Complete;
            while (stream.TryNext(out var art))
            {
                taken.Add(art.id);
                stream.Return(art);
            }
            if (complete) return taken;
            Thread.Sleep(1);
        }
        throw new TimeoutException($"the stream stopped after {taken.Count} pictures");
    }

    [Theory]
    [InlineData(4, 64L << 20)]
    [InlineData(3, 1)]          // a budget below one picture: one goes ahead at a time, and none is lost
    [InlineData(1, 200_000)]
    public void EveryPictureButTheLargeOnesIsDrawnOnceAndHandedOverOnce(int workers, long budget)
    {
        var fake = new Fake();
        var stream = new ArtStream(Pictures, Fake.Size, workers, budget, fake.Draw);
        var taken = TakeAll(stream);
        Assert.Equal(Pictures.Where(p => !p.StartsWith("map")).Order(), taken.Order());
        Assert.All(fake.draws.Values, n => Assert.Equal(1, n));
        Assert.DoesNotContain("map0", fake.draws.Keys);
        Assert.Null(stream.Take("p3"));           // handed over already
        Assert.Equal(40, stream.Summary().count);
    }

    [Fact]
    public void APictureAskedForBeforeItIsDrawnIsDrawnByTheAskerAndTheLargeOnesOnceOneIsShown()
    {
        var fake = new Fake();
        fake.go.Reset();
        // The workers are held, so the picture asked for is still queued: the asking thread draws it.
        var stream = new ArtStream(Pictures, Fake.Size, 2, 64L << 20, id => id == "p39" ? new Fake().Draw(id) : fake.Draw(id));
        var art = stream.Take("p39");
        Assert.Equal("p39", art?.id);
        fake.go.Set();

        // Showing one of the map's pictures brings the other too.
        stream.Prioritize(["map1"]);
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!(fake.draws.ContainsKey("map0") && fake.draws.ContainsKey("map1")) && DateTime.UtcNow < until) Thread.Sleep(1);
        Assert.True(fake.draws.ContainsKey("map0") && fake.draws.ContainsKey("map1"), "the map's pictures were not drawn once shown");
        Assert.Equal("map0", stream.Take("map0")?.id);
        TakeAll(stream);
    }

    [Fact]
    public void TheBoardsBackAndThePanelDoNotBringTheMapIn()
    {
        string[] ids = ["board_back", "ui_panel", "ui_button", "map_block_0", "map_block_1"];
        var fake = new Fake();
        var stream = new ArtStream(ids, id => ArtBook.Format(id) is var (w, h, _) ? (w, h) : (0, 0), 2, 64L << 20, fake.Draw);
        stream.Prioritize(["board_back", "ui_panel"]);
        Assert.Equal(["board_back", "ui_button", "ui_panel"], TakeAll(stream).Order());
        Assert.False(stream.IsLarge("ui_panel"));
        Assert.DoesNotContain(fake.draws.Keys, id => id.StartsWith("map_block_", StringComparison.Ordinal));
    }

    [Fact]
    public void HandingBackThePicturesDrawnAheadAllocatesNothingOnTheWindowsThread()
    {
        // Pictures of two sizes, all drawn before any is taken, so several buffers of a size come back at once.
        string[] ids = ["fx_spark", "fx_smoke", "classic_0", "classic_1", "classic_2", "classic_3", "countdown_0"];
        var stream = new ArtStream(ids, id => ArtBook.Format(id) is var (w, h, _) ? (w, h) : (0, 0), 2, 64L << 20);
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!stream.Complete && DateTime.UtcNow < until) Thread.Sleep(1);
        Assert.True(stream.Complete, "the pictures were not drawn");
        var taken = new List<SpriteArt>();
        while (stream.TryNext(out var art)) taken.Add(art);
        Assert.Equal(ids.Order(), taken.Select(a => a.id).Order());

        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var art in taken) stream.Return(art);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The buffers handed back are the ones drawn into next.
        var again = stream.Draw("classic_0");
        Assert.Contains(taken, a => ReferenceEquals(a.pixels, again.pixels));
    }

    [Theory]
    // Several sizes: free buffers of other sizes are let go to make room.
    [InlineData(new[] { "fx_spark", "fx_smoke", "classic_0", "classic_1", "classic_2", "countdown_0", "ui_glow", "ui_rays", "logo", "background" }, 3L << 20)]
    // One size whose free buffers fill the budget: the next picture reuses one rather than wait for room.
    [InlineData(new[] { "classic_0", "classic_1", "classic_2", "classic_3", "classic_4", "classic_5", "bonus_hammer", "rocket_bomb" }, 200_000L)]
    public void TheBuffersKeptForReuseStayWithinTheBudget(string[] ids, long budget)
    {
        var stream = new ArtStream(ids, id => ArtBook.Format(id) is var (w, h, _) ? (w, h) : (0, 0), 2, budget);
        // One picture always goes ahead, with its canvas and buffer, whatever the budget.
        var largest = ids.Max(id => ArtBook.Format(id) is var (w, h, _) ? w * h * 16L + ArtBook.MipmapSize(w, h).bytes : 0);
        var most = 0L;
        var taken = new List<string>();
        var until = DateTime.UtcNow.AddSeconds(30);
        // A window that takes the pictures late, a few at a time.
        while (DateTime.UtcNow < until)
        {
            var complete = stream.Complete;
            most = Math.Max(most, stream.Held);
            for (var n = 0; n < 2 && stream.TryNext(out var art); n++)
            {
                taken.Add(art.id);
                stream.Return(art);
            }
            most = Math.Max(most, stream.Held);
            if (complete && taken.Count == ids.Length) break;
            Thread.Sleep(10);
        }
        Assert.Equal(ids.Order(), taken.Order());
        Assert.InRange(most, 1, budget + 2 * largest);
        stream.ReleaseBuffers();
        Assert.Equal(0, stream.Held);
    }

    [Fact]
    public void TheMapsPicturesAreDrawnOneAtATime()
    {
        var fake = new Fake();
        var stream = new ArtStream(Pictures.Append("map2").ToArray(), Fake.Size, 4, 64L << 20, fake.Draw);
        stream.Prioritize(["map1"]);
        var until = DateTime.UtcNow.AddSeconds(20);
        while (fake.draws.Keys.Count(k => k.StartsWith("map")) < 3 && DateTime.UtcNow < until) Thread.Sleep(1);
        Assert.Equal(3, fake.draws.Keys.Count(k => k.StartsWith("map")));
        Assert.Equal(1, fake.mostLargeAtOnce);
        TakeAll(stream);
    }

    [Fact]
    public void APictureThatFailsToDrawFailsTheWindowsNextLook()
    {
        var fake = new Fake { fails = id => id == "p5" ? new InvalidOperationException("no paint for p5") : null };
        var stream = new ArtStream(Pictures, Fake.Size, 2, 64L << 20, fake.Draw);
        var e = Assert.Throws<InvalidOperationException>(() => TakeAll(stream));
        Assert.Equal("no paint for p5", e.Message);
    }

    [Theory]
    [InlineData(new string[0], "window", null)]
    [InlineData(new[] { "--level", "3", "--data-dir", "/tmp/x" }, "window", "/tmp/x")]
    [InlineData(new[] { "play", "--data-dir=/tmp/y" }, "window", "/tmp/y")]
    [InlineData(new[] { "--art-sheet" }, "art-sheet", null)]
    [InlineData(new[] { "editor" }, "editor", null)]
    [InlineData(new[] { "simulate", "--level", "1" }, null, null)]     // the tools record nothing
    [InlineData(new[] { "--help" }, null, null)]
    public void OnlyTheWindowsStartRecordsWhatItCompiles(string[] args, string? profile, string? folder)
    {
        Assert.Equal(profile, CompiledCodeProfile.ProfileName(args));
        Assert.Equal(folder, CompiledCodeProfile.DataFolder(args));
    }

    private static int Align(int v, int grid) => (v + grid - 1) / grid * grid;
}
