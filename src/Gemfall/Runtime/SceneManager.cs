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

    private static readonly Dictionary<string, Action<Node>> builders = new();
    private static string? pending;
    private static AsyncLoad? loading;

    /// <summary>Frames an asynchronous load takes before it activates (progress grows over them).</summary>
    public const int AsyncFrames = 6;

    public static string? activeScene { get; private set; }
    public static Node? sceneRoot { get; private set; }
    public static int loadCount { get; private set; }
    public static event Action<string>? sceneLoaded;

    public static void Register(string name, Action<Node> builder) => builders[name] = builder;
    public static bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Loads a scene at the end of the current frame.</summary>
    public static void Load(string name)
    {
        if (!builders.ContainsKey(name)) throw new InvalidOperationException($"No scene named \"{name}\".");
        pending = name;
    }

    /// <summary>Loads a scene over a few frames, reporting progress, then activates it.</summary>
    public static AsyncLoad LoadAsync(string name)
    {
        if (!builders.ContainsKey(name)) throw new InvalidOperationException($"No scene named \"{name}\".");
        loading = new AsyncLoad { scene = name, framesLeft = AsyncFrames };
        return loading;
    }

    /// <summary>Replaces the current scene at once (hosts and tests).</summary>
    public static void LoadNow(string name)
    {
        if (!builders.TryGetValue(name, out var build)) throw new InvalidOperationException($"No scene named \"{name}\".");
        pending = null;
        if (sceneRoot != null)
        {
            foreach (var child in Engine.root.Children.ToArray())
                if (!child.persistent) child.Destroy();
        }
        Scheduler.StopAllExcept(s => s.owner is { destroyed: false, persistent: true } || IsUnderPersistent(s.owner));
        var rootNode = new Node(name);
        rootNode.Stretch();
        rootNode.SetParent(Engine.root);
        sceneRoot = rootNode;
        activeScene = name;
        loadCount++;
        GameTime.sceneTime = 0;
        Engine.BeginSceneBuild();
        build(rootNode);
        Engine.FitCanvases(force: true);
        Engine.EndSceneBuild();
        sceneLoaded?.Invoke(name);
    }

    private static bool IsUnderPersistent(Node? n)
    {
        for (; n != null; n = n.parent) if (n.persistent && !n.destroyed) return true;
        return false;
    }

    internal static void EndOfFrame()
    {
        if (loading != null)
        {
            loading.framesLeft--;
            loading.progress = Math.Min(0.9f, 1f - loading.framesLeft / (float)AsyncFrames);
            if (loading.framesLeft <= 0)
            {
                var l = loading;
                loading = null;
                LoadNow(l.scene);
                l.progress = 1f;
                l.isDone = true;
            }
        }
        if (pending != null) LoadNow(pending);
    }

    internal static void Reset()
    {
        pending = null;
        loading = null;
        sceneRoot = null;
        activeScene = null;
        loadCount = 0;
        sceneLoaded = null;
    }
}
