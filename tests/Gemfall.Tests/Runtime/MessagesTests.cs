/*
 * Checks that Messages queues what is sent and hands it to the handler registered under the target
 * name when a frame runs.
 */
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Runtime;

public class MessagesTests : RuntimeTest
{
    [Fact]
    public void Messages_reach_the_registered_name_on_the_next_frame()
    {
        var got = new List<string>();
        Messages.Register("AdManager", (method, arg) =>
        {
            got.Add($"{method}:{arg}");
            // Sent while a delivery is running, so it must wait for the next frame; this stops a
            // handler that answers itself from looping within one frame.
            if (method == "first") Messages.Send("AdManager", "echo", arg);
        });
        Messages.Register("Other", (method, _) => got.Add("other " + method));

        Messages.Send("AdManager", "first", "1");
        // Nobody is registered under this name, and the message is dropped without an exception.
        Messages.Send("Nobody", "lost");
        Assert.Empty(got);
        Frames();
        Assert.Equal(["first:1"], got);
        Frames();
        Assert.Equal(["first:1", "echo:1"], got);

        Messages.Unregister("AdManager");
        Messages.Send("AdManager", "first", "2");
        Frames();
        Assert.Equal(["first:1", "echo:1"], got);
    }

    [Fact]
    public void Messages_sent_from_other_threads_are_delivered_on_the_frame_loop()
    {
        var got = 0;
        Messages.Register("QuillmarManager", (_, _) => got++);
        var game = GameContext.Current;
        // The workers name the game they send to, using the context read on the test's thread.
        // Parallel.For returns after the sends are done, so one frame can deliver all 100. The
        // plain got++ is enough because handlers run on the frame loop.
        Parallel.For(0, 100, _ => Messages.Send(game, "QuillmarManager", "cb"));
        Frames();
        Assert.Equal(100, got);
    }
}
