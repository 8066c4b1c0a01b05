namespace Gemfall.Runtime;

/// <summary>
/// A host's integer handle for a sprite id, remembered next to the id it was resolved for: while the node
/// keeps the same id string the host reuses the handle instead of looking the name up again.
/// </summary>
public struct SpriteSlot
{
    public string? resolvedFor;
    public int index;

    /// <summary>The handle when it was resolved for this very id; false means resolve it again.</summary>
    public readonly bool TryGet(string id, out int handle)
    {
        handle = index;
        return ReferenceEquals(resolvedFor, id);
    }

    public void Set(string id, int handle)
    {
        resolvedFor = id;
        index = handle;
    }
}
