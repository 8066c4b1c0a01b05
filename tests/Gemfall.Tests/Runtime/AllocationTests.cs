using System.Numerics;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Runtime;

public class AllocationTests : RuntimeTest
{
    private sealed class Spinner : Component
    {
        public override void Update() => node.rotation += 90 * GameTime.deltaTime;
    }

    private sealed class Counter : Component
    {
        public int frames;
        public override void Update() => frames++;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_quiet_frame_allocates_nothing(bool holdingThePointer)
    {
        SceneManager.Register("Quiet", root =>
        {
            var canvas = root.AddChild(new CanvasNode("ui", CanvasMatch.Height, 1100));
            for (var i = 0; i < 4; i++)
            {
                var n = canvas.AddChild(new ImageNode("img" + i, "piece"));
                n.AddComponent<Spinner>();
                n.AddComponent<Counter>();
            }
            canvas.AddChild(new ButtonNode("button")).AddChild(new LabelNode("label", "Play"));
            var view = canvas.AddChild(new ScrollViewNode());
            view.contentHeight = 1000;
            canvas.AddChild(new InputFieldNode());
        });
        SceneManager.LoadNow("Quiet");
        Messages.Register("Nobody", (_, _) => { });
        var at = Engine.FindNodeByName("button")!.LocalToWorld(Vector2.Zero);
        if (holdingThePointer) TouchInput.Feed(true, at);
        Frames(10);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++)
        {
            if (holdingThePointer) TouchInput.Feed(true, at);
            Engine.Tick(Dt);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(310, Engine.Find<Counter>()!.frames);
    }
}
