/*
 * Checks how scenes replace each other: at once with LoadNow, at the end of a frame with Load, and
 * over several frames with LoadAsync. Each registered scene builds a node holding a Probe, whose
 * lifecycle calls land in one shared log, so the order of teardown and construction can be read
 * from it. The base class resets the engine for each test, and Frames drives the deferred loads.
 * The last test covers what outlives a load: persistent nodes and the sequences they own.
 */
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Runtime;

public class SceneTests : RuntimeTest
{
    private readonly List<string> log = new();

    /// <summary>
    /// Every scene gets a node called after it plus "Node", with a logging probe on it. The extra
    /// builder runs after that, so it can add to a root that already has the probe.
    /// </summary>
    private void Register(string name, Action<Node>? more = null) =>
        SceneManager.Register(name, root =>
        {
            root.AddChild(name + "Node").AddComponent(new Probe(name, log));
            more?.Invoke(root);
        });

    [Fact]
    public void LoadNow_builds_and_constructs_the_scene_under_the_root()
    {
        Register("Menu");
        SceneManager.LoadNow("Menu");
        Assert.Equal("Menu", SceneManager.activeScene);
        Assert.Same(Engine.root, SceneManager.sceneRoot!.parent);
        Assert.NotNull(Engine.FindNodeByName("MenuNode"));
        Assert.Equal(["Menu.Awake", "Menu.Start"], log);
        Assert.Throws<InvalidOperationException>(() => SceneManager.LoadNow("Nowhere"));
    }

    [Fact]
    public void Load_waits_for_the_end_of_the_frame_and_the_old_scene_runs_that_frame()
    {
        Register("Menu");
        Register("Board");
        SceneManager.LoadNow("Menu");
        var menu = Engine.Find<Probe>()!;
        // The same scene is requested before the frame and again during its update. The final
        // count of 2 covers the Menu load and a single Board load, so the two requests become one.
        menu.onUpdate = _ => SceneManager.Load("Board");
        SceneManager.Load("Board");
        Assert.Equal("Menu", SceneManager.activeScene);
        Frames();
        Assert.Equal("Board", SceneManager.activeScene);
        // Menu still updates in the frame of the request, and is destroyed before Board is
        // constructed.
        Assert.Equal(["Menu.Awake", "Menu.Start", "Menu.Update", "Menu.OnDestroy", "Board.Awake", "Board.Start"], log);
        Assert.Null(Engine.FindNodeByName("MenuNode"));
        Assert.Equal(2, SceneManager.loadCount);
    }

    [Fact]
    public void A_scene_that_redirects_while_constructing_gets_one_frame_first()
    {
        // The redirect is requested from Start, while First is still being built at the end of the
        // first frame. It therefore waits for the end of the second frame, which gives First one
        // update.
        Register("First", root => root.AddComponent(new Probe("redirect", log) { onStart = _ => SceneManager.Load("Second") }));
        Register("Second");
        SceneManager.Load("First");
        Frames();
        Assert.Equal("First", SceneManager.activeScene);
        Frames();
        Assert.Equal("Second", SceneManager.activeScene);
        Assert.Contains("First.Update", log);
    }

    [Fact]
    public void LoadAsync_reports_growing_progress_then_activates()
    {
        Register("Menu");
        Register("Board");
        SceneManager.LoadNow("Menu");
        var op = SceneManager.LoadAsync("Board");
        var seen = new List<float>();
        // The limit of 20 frames keeps a load that never finishes from hanging the test.
        for (var i = 0; i < 20 && !op.isDone; i++)
        {
            Assert.Equal("Menu", SceneManager.activeScene);
            Frames();
            seen.Add(op.progress);
        }
        Assert.True(op.isDone);
        Assert.Equal("Board", SceneManager.activeScene);
        Assert.Equal(1f, seen[^1]);
        Assert.True(seen.Count >= 2);
        for (var i = 1; i < seen.Count; i++) Assert.True(seen[i] > seen[i - 1], $"progress {seen[i]} after {seen[i - 1]}");
        Assert.All(seen.Take(seen.Count - 1), p => Assert.True(p < 1f));
        Assert.False(SceneManager.isLoading);
    }

    [Fact]
    public void Persistent_nodes_keep_their_components_and_sequences_across_loads()
    {
        Probe? keeper = null;
        Node? deep = null;
        Register("Menu", root =>
        {
            // One persistent node sits directly under the engine root, the other deep inside the
            // scene under a parent that is not persistent. The two cases survive by different
            // routes: the first is outside the scene, the second has to be moved out.
            var service = Engine.root.AddChild("Audio");
            service.persistent = true;
            keeper = service.AddComponent(new Probe("keeper", log));
            deep = root.AddChild("Panel").AddChild("Analytics");
            deep.persistent = true;
            deep.AddComponent(new Probe("deep", log));
        });
        Register("Board");
        SceneManager.LoadNow("Menu");
        var ticks = 0;
        IEnumerator<object?> Count() { while (true) { ticks++; yield return null; } }
        // Three owners, three outcomes: a persistent node keeps its sequence, a scene node takes
        // its sequence down with it, and a sequence with no owner also ends at the load.
        var kept = Scheduler.Start(Count(), keeper!.node);
        var lost = Scheduler.Start(Count(), Engine.FindNodeByName("MenuNode"));
        var ownerless = Scheduler.Start(Count());

        SceneManager.LoadNow("Board");
        Frames(2);

        Assert.False(keeper.node.destroyed);
        Assert.False(deep!.destroyed);
        // The deep node is moved to the engine root, because its parent Panel is destroyed with
        // the scene.
        Assert.Same(Engine.root, deep.parent);
        Assert.Null(Engine.FindNodeByName("Panel"));
        Assert.True(kept.IsRunning);
        Assert.False(lost.IsRunning || ownerless.IsRunning);
        Assert.Equal(1, log.Count(e => e == "keeper.Awake"));
        Assert.Equal(1, log.Count(e => e == "keeper.Start"));
        Assert.Contains("Menu.OnDestroy", log);
        Assert.DoesNotContain("keeper.OnDestroy", log);
        Assert.DoesNotContain("deep.OnDestroy", log);
        // LoadNow itself gives no update, so the two frames after it account for both.
        Assert.Equal(2, keeper.updates);

        // The next load keeps them too.
        SceneManager.LoadNow("Menu");
        Assert.False(keeper.node.destroyed);
    }
}
