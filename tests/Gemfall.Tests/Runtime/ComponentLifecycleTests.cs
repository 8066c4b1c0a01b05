/*
 * Checks when Awake, Start, Update and OnDestroy run as components are added, disabled, hidden and
 * destroyed. The probes append their calls to one shared log, so its order is the engine's call
 * order. The tests build nodes, step the loop with Frames, then compare the log or a probe's
 * update count.
 */
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Runtime;

public class ComponentLifecycleTests : RuntimeTest
{
    private readonly List<string> log = new();

    [Fact]
    public void A_scene_build_prepares_everything_before_constructing_anything()
    {
        Probe? b = null;
        string? seenInAwake = null;
        SceneManager.Register("S", root =>
        {
            var a = root.AddChild("A").AddComponent(new Probe("a", log));
            // Runs after the builder has returned, which is why a can find B although B is added
            // later.
            a.onAwake = _ => seenInAwake = Engine.FindNodeByName("B")?.name;
            b = root.AddChild("B").AddComponent(new Probe("b", log));
            root.AddChild("C").AddComponent(new Probe("c", log));
            Assert.Empty(log);
        });
        SceneManager.LoadNow("S");
        Assert.Equal(["a.Awake", "b.Awake", "c.Awake", "a.Start", "b.Start", "c.Start"], log);
        Assert.Equal("B", seenInAwake);

        log.Clear();
        Frames(2);
        Assert.Equal(["a.Update", "b.Update", "c.Update", "a.Update", "b.Update", "c.Update"], log);
    }

    [Fact]
    public void Added_during_update_wakes_at_once_and_starts_and_updates_from_the_next_frame()
    {
        var host = Engine.root.AddChild("host");
        var first = host.AddComponent(new Probe("first", log));
        first.onUpdate = p =>
        {
            // The count already includes the call in progress, so 1 means the first Update and
            // late is added once.
            if (p.updates == 1) host.AddComponent(new Probe("late", log));
        };
        Frames();
        Assert.Equal(["first.Awake", "first.Start", "first.Update", "late.Awake"], log);
        log.Clear();
        Frames();
        Assert.Equal(["late.Start", "first.Update", "late.Update"], log);
    }

    [Fact]
    public void Destroyed_during_update_is_not_updated_again_and_is_torn_down_once()
    {
        var victimNode = Engine.root.AddChild("victim");
        var killer = Engine.root.AddChild("killer").AddComponent(new Probe("killer", log));
        // Siblings update in order, so the killer must come first to destroy the victim in frame 2
        // before its turn, leaving its count at 1.
        victimNode.SetAsLastSibling();
        var victim = victimNode.AddComponent(new Probe("victim", log));
        killer.onUpdate = p => { if (p.updates == 2) { victimNode.Destroy(); victimNode.Destroy(); } };
        Frames(3);
        Assert.Equal(1, victim.updates);
        Assert.Equal(3, killer.updates);
        Assert.Single(log, "victim.OnDestroy");
        Assert.DoesNotContain(victim, Engine.FindAll<Probe>());
    }

    [Fact]
    public void Disabled_components_and_hidden_nodes_are_not_updated()
    {
        var n = Engine.root.AddChild("n");
        var p = n.AddComponent(new Probe("p", log));
        Frames();
        p.enabled = false;
        Frames();
        p.enabled = true;
        n.visible = false;
        Frames();
        n.visible = true;
        Frames();
        // Frames 1 and 4 count; the component was disabled in frame 2 and its node hidden in frame
        // 3.
        Assert.Equal(2, p.updates);
    }

    [Fact]
    public void FindAll_may_be_used_to_destroy_what_it_finds()
    {
        for (var i = 0; i < 3; i++) Engine.root.AddChild("n" + i).AddComponent(new Probe("p" + i, log));
        // No frame runs before the checks below, so nodes must leave the tree at once without
        // disturbing the list being walked.
        foreach (var p in Engine.FindAll<Probe>()) p.node.Destroy();
        Assert.Empty(Engine.FindAll<Probe>());
        Assert.Empty(Engine.root.Children);
    }
}
