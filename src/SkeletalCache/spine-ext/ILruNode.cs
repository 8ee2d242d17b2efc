namespace SkeletalCache;

/// <summary>A node of a <see cref="SimpleLruCache{T}"/>: its key, its neighbours in the use order and its size.</summary>
public interface ILruNode<T>
{
    /// <summary>The key the store keeps the node under (set by the store).</summary>
    T key { get; set; }

    /// <summary>The node used more recently than this one (null while not stored).</summary>
    ILruNode<T>? pre { get; set; }

    /// <summary>The node used less recently than this one (null while not stored).</summary>
    ILruNode<T>? next { get; set; }

    /// <summary>Bytes the node counts for against the store's budget.</summary>
    uint capacity { get; }

    /// <summary>Releases the node's data; the store calls it when the node leaves (evicted, removed, cleared).</summary>
    void OnClear();
}

/// <summary>A sentinel at either end of the store's list; it holds nothing.</summary>
public sealed class DummyLruNode<T> : ILruNode<T>
{
    public T key { get; set; } = default!;
    public ILruNode<T>? pre { get; set; }
    public ILruNode<T>? next { get; set; }
    public uint capacity => 0;
    public void OnClear() { }
}
