/*
 * Guards the rule that a running frame and the drawing of text allocate no managed memory. Each
 * test first warms up whatever is created on first use, then reads the thread's allocated byte
 * count before and after a long loop and expects no difference. Each also checks that the measured
 * work was really done, since an idle loop would allocate nothing either.
 */
using System.Numerics;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Runtime;

public class AllocationTests : RuntimeTest
{
    private sealed class Spinner : Component
    {
        /// <summary>
        /// Turns its node a little every frame, so even a quiet frame has changed transforms to
        /// deal with.
        /// </summary>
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
        // The press happens before the warm-up frames, so only the holding is measured and not the
        // work of pressing.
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
        // Ten warm-up frames and 300 measured ones: the components were updated exactly once in
        // each.
        Assert.Equal(310, Engine.Find<Counter>()!.frames);
    }

    [Fact]
    public void Drawing_text_asks_nothing_new_of_a_laid_out_rich_label_or_a_counter()
    {
        var rich = new LabelNode("links") { sizeDelta = new Vector2(300, 200) };
        rich.SetRichText("Read the <link=\"terms\"><color=#4080FF>terms</color></link> and the <link=\"privacy\">privacy notice</link>, then play.");
        var counter = new LabelNode("score", "0");
        var laidOut = rich.RichLines();
        // The first look-up meets the runtime's own one-time work (its equality comparers).
        rich.RichLines();
        // The buffer lives on the stack, so it adds nothing to the count.
        Span<char> digits = stackalloc char[LabelNode.NumberChars];
        counter.SetNumber(7);
        counter.Characters(digits);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var drawn = 0;
        for (var i = 0; i < 100; i++)
        {
            counter.SetNumber(-1234567 * i);
            drawn += counter.Characters(digits).Length;
            // It must be the very same object, which shows that the layout is kept and not built
            // again with equal content.
            Assert.Same(laidOut, rich.RichLines());
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(drawn > 100);
        // The text is still there for whoever reads it, and a plain text replaces the number.
        Assert.Equal("-122222133", counter.text);
        Assert.Equal("-122222133", counter.Characters(digits).ToString());
        counter.text = "Done";
        Assert.Equal("Done", counter.Characters(digits).ToString());
    }
}
