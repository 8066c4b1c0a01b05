using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>The base of every popup; a popup's node is named after its type.</summary>
public abstract class Popup : Component
{
    /// <summary>The live popups with a visible node, topmost (newest) first.</summary>
    public static IReadOnlyList<Popup> OpenPopups()
    {
        var open = new List<Popup>();
        foreach (var p in Engine.FindAll<Popup>())
            if (!p.node.destroyed && p.node.VisibleInHierarchy) open.Add(p);
        open.Reverse();
        return open;
    }

    public virtual void Close() => node.Destroy();
}
