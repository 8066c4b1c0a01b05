namespace Gemfall.Runtime;

/// <summary>Scenes registered by name; each is a builder that creates its objects in code.</summary>
public static class SceneManager
{
    public sealed class AsyncLoad
    {
        internal int framesLeft;
        public string scene { get; init; } = "";
        public float progress { get; internal set; }
        public bool isDone { get; internal set; }
    }

    internal sealed class State
    {
        public readonly Dictionary<string, Action<Node>> builders = new();
        public string? pending;
        public AsyncLoad? loading;
        public string? activeScene;
        public Node? sceneRoot;
        public int loadCount;
        public Action<string>? sceneLoaded;
    }

    private static State S => GameContext.Current.scenes;

    /// <summary>Frames an asynchronous load takes before it activates (progress grows over them).</summary>
    public const int AsyncFrames = 6;

    public static string? activeScene => S.activeScene;
    public static Node? sceneRoot => S.sceneRoot;
    public static int loadCount => S.loadCount;
    public static event Action<string>? sceneLoaded
    {
        add => S.sceneLoaded += value;
        remove => S.sceneLoaded -= value;
    }

    public static void Register(string name, Action<Node> builder) => S.builders[name] = builder;
    public static bool IsRegistered(string name) => S.builders.ContainsKey(name);

    /// <summary>Loads a scene at the end of the current frame.</summary>
    public static void Load(string name)
    {
        if (!S.builders.ContainsKey(name)) throw new InvalidOperationException($"No scene named \"{name}\".");
        S.pending = name;
    }

    /// <summary>Loads a scene over a few frames, reporting progress, then activates it.</summary>
    public static AsyncLoad LoadAsync(string name)
    {
        if (!S.builders.ContainsKey(name)) throw new InvalidOperationException($"No scene named \"{name}\".");
        S.loading = new AsyncLoad { scene = name, framesLeft = AsyncFrames };
        return S.loading;
    }

    /// <summary>True while an asynchronous load has not activated yet.</summary>
    public static bool isLoading => S.loading != null;

    /// <summary>Replaces the current scene at once (hosts and tests). A deferred load still S.pending is dropped.</summary>
    public static void LoadNow(string name)
    {
        if (!S.builders.TryGetValue(name, out var build)) throw new InvalidOperationException($"No scene named \"{name}\".");
        S.pending = null;
        if (S.sceneRoot != null) UnloadCurrent();
        Scheduler.StopAllExcept(static s => IsUnderPersistent(s.owner));
        var rootNode = new Node(name);
        rootNode.Stretch();
        rootNode.SetParent(Engine.root);
        S.sceneRoot = rootNode;
        S.activeScene = name;
        S.loadCount++;
        GameTime.sceneTime = 0;
        var built = Engine.BeginSceneBuild();
        build(rootNode);
        Engine.FitCanvases(force: true);
        Engine.EndSceneBuild(built);
        S.sceneLoaded?.Invoke(name);
    }

    /// <summary>Destroys every root node that is not persistent, first moving persistent nodes inside them to the root.</summary>
    private static void UnloadCurrent()
    {
        var top = Engine.root.Children.ToArray();
        var keep = new List<Node>();
        foreach (var child in top)
        {
            if (child.persistent) continue;
            CollectPersistent(child, keep);
        }
        foreach (var n in keep) n.SetParent(Engine.root);
        foreach (var child in top)
            if (!child.persistent && !child.destroyed) child.Destroy();
    }

    private static void CollectPersistent(Node n, List<Node> into)
    {
        foreach (var c in n.Children)
        {
            if (c.persistent && !c.destroyed) into.Add(c);
            else CollectPersistent(c, into);
        }
    }

    private static bool IsUnderPersistent(Node? n)
    {
        for (; n != null; n = n.parent) if (n.persistent && !n.destroyed) return true;
        return false;
    }

    /// <summary>
    /// Performs the loads asked for during the frame. A scene built here that asks for another load
    /// (a redirect in its construction step) gets it at the end of the next frame.
    /// </summary>
    internal static void EndOfFrame()
    {
        var s = S;
        var requested = s.pending;
        s.pending = null;
        AsyncLoad? done = null;
        if (s.loading != null)
        {
            s.loading.framesLeft--;
            s.loading.progress = Math.Min(0.9f, 1f - s.loading.framesLeft / (float)AsyncFrames);
            if (s.loading.framesLeft <= 0)
            {
                done = s.loading;
                s.loading = null;
            }
        }
        // A plain load asked for in this frame wins over an asynchronous one finishing in it.
        if (requested != null) LoadNow(requested);
        else if (done != null) LoadNow(done.scene);
        if (done != null)
        {
            done.progress = 1f;
            done.isDone = true;
        }
    }
}
