using Gemfall.Runtime;

namespace Gemfall.Tests.Runtime;

/// <summary>A component that writes its lifecycle calls to a shared log and runs optional hooks.</summary>
internal sealed class Probe(string id, List<string> log) : Component
{
    public Action<Probe>? onAwake, onStart, onUpdate;
    public Action<Probe>? onDestroy = null;
    public int updates;

    public override void Awake() { log.Add(id + ".Awake"); onAwake?.Invoke(this); }
    public override void Start() { log.Add(id + ".Start"); onStart?.Invoke(this); }
    public override void Update() { updates++; log.Add(id + ".Update"); onUpdate?.Invoke(this); }
    public override void OnDestroy() { log.Add(id + ".OnDestroy"); onDestroy?.Invoke(this); }
}
