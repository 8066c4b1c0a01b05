using System.Numerics;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Editor;
using Gemfall.Headless;
using Gemfall.Runtime;

namespace Gemfall.Tests.Editor;

/// <summary>The editor scene in a headless game of its own, with its HTTP port, driven through the real input path.</summary>
public sealed class EditorFixture
{
    public readonly HeadlessHost host;
    public readonly IHttpPort port;

    public EditorFixture(IHttpPort? port = null, string server = "http://levels.test:5080", int seed = 1, int width = 540, int height = 960)
    {
        host = new HeadlessHost(seed, width, height);
        this.port = port ?? new FakeLevelServer();
        Http.port = this.port;
        EditorManager.serverAddress = server;
        EditorScene.Open();
        host.Step();
    }

    public FakeLevelServer fake => (FakeLevelServer)port;
    public EditorManager m => EditorManager.instance ?? throw new InvalidOperationException("the editor scene is not open");
    public Cell Cell(int x, int y) => m._Cells[x, y];

    /// <summary>Steps frames until the condition holds, giving a real server time to answer (bounded).</summary>
    public void Until(Func<bool> condition, string what, double seconds = 20)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"waited {seconds} s for {what}");
            host.Step();
            if (!condition()) Thread.Sleep(1);
        }
    }

    public void Tap(string node) => host.TapNode(node);

    /// <summary>Selects a tool by its palette button, e.g. "ToolJelly".</summary>
    public void Tool(string name)
    {
        // A second tap on the selected tool within the double-click time would fill the grid.
        host.RunSeconds(0.4f);
        Tap(name);
    }

    public void DoubleTap(string node)
    {
        Tap(node);
        Tap(node);
    }

    public Vector2 CellPosition(int x, int y)
    {
        var rect = Cell(x, y).rect;
        var (min, max) = rect.LocalRect;
        return rect.LocalToWorld((min + max) / 2);
    }

    public void Click(int x, int y, bool shift = false)
    {
        KeyInput.FeedModifiers(shift, false);
        host.PressAt(CellPosition(x, y));
        host.Release();
        KeyInput.FeedModifiers(false, false);
    }

    /// <summary>Turns the wheel over a cell, a notch at a time (positive away from the user).</summary>
    public void Wheel(int x, int y, float notches, bool control = false)
    {
        host.MoveTo(CellPosition(x, y));
        KeyInput.FeedModifiers(false, control);
        for (var i = 0; i < Math.Abs(notches); i++)
        {
            TouchInput.FeedWheel(Math.Sign(notches));
            host.Step();
        }
        KeyInput.FeedModifiers(false, false);
    }

    public void Type(string input, string text)
    {
        Tap(input);
        var field = (InputFieldNode)host.FindNode(input)!;
        field.text = "";
        KeyInput.FeedText(text);
        host.Step();
        KeyInput.FeedKey(EditKey.Enter);
        host.Step();
    }

    public string Json(Level level) => JsonRecord.ToJson(level);

    public string Status => m.loadingContainer.visible ? m.loadingText.text : "";
}
