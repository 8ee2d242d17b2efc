namespace Engine;

/// <summary>Maps originals to their copies while a tree is cloned; references outside the tree stay as they are.</summary>
internal sealed class CopyScope
{
    private readonly Dictionary<EngineObject, EngineObject> _copies = new(ReferenceEqualityComparer.Instance);

    /// <summary>Current depth of nested plain data.</summary>
    public int Nesting { get; set; }

    public void Add(EngineObject original, EngineObject copy) => _copies[original] = copy;

    /// <summary>The copy of <paramref name="original"/> when it is inside the cloned tree, else the original; null when it is gone.</summary>
    public EngineObject? Remap(EngineObject? original)
    {
        if (!EngineObject.IsAlive(original)) return null;
        return _copies.TryGetValue(original!, out var copy) ? copy : original;
    }
}
