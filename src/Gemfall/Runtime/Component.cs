namespace Gemfall.Runtime;

/// <summary>
/// A behaviour attached to a node. The engine calls <see cref="Awake"/> when the scene's objects exist
/// (or at once when added later), <see cref="Start"/> once every object of the scene is prepared,
/// and <see cref="Update"/> every frame while the component is enabled and its node is alive.
/// </summary>
public abstract class Component
{
    public Node node = null!;
    public bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool removed;

    public virtual void Awake() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void OnDestroy() { }

    /// <summary>Starts a sequence owned by this component's node; its first step runs inside this call.</summary>
    public Sequence StartSequence(IEnumerator<object?> routine) => Scheduler.Start(routine, node);

    /// <summary>Starts a non-generic iterator as a sequence owned by this component's node.</summary>
    public Sequence StartSequence(System.Collections.IEnumerator routine) => Scheduler.Start(routine, node);

    /// <summary>Starts a sequence owned by this component's node that nobody needs to wait for or stop.</summary>
    public void RunSequence(IEnumerator<object?> routine) => Scheduler.Run(routine, node);

    public void StopSequence(Sequence? sequence) => Scheduler.Stop(sequence);
}
