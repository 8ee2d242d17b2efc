using System.Collections;
using Engine;

namespace SkeletalCache;

/// <summary>A store of nodes under keys with a byte budget: the most recently used node first, and past the budget the
/// least recently used ones leave (their <see cref="ILruNode{T}.OnClear"/> runs).</summary>
/// <remarks>
/// Every change runs under an executing flag, so a node's <see cref="ILruNode{T}.OnClear"/> that calls back into the
/// store is refused with an error and the store stays as it was. Budgets are unsigned bytes; the current total is
/// kept in 64 bits, so entries near the 4 GiB limit never wrap it.
/// </remarks>
public sealed class SimpleLruCache<T> : IEnumerable<ILruNode<T>> where T : notnull
{
    private const double BytesPerMb = 1024.0 * 1024.0;
    private readonly Dictionary<T, ILruNode<T>> _nodes;
    private readonly Dictionary<T, uint> _capacities;
    private readonly DummyLruNode<T> _head = new();
    private readonly DummyLruNode<T> _tail = new();
    private uint _maxCapacity;
    private bool _executing;

    public SimpleLruCache(uint capacity, IEqualityComparer<T>? comparer = null)
    {
        _maxCapacity = capacity;
        _nodes = new Dictionary<T, ILruNode<T>>(comparer);
        _capacities = new Dictionary<T, uint>(comparer);
        _head.next = _tail;
        _tail.pre = _head;
    }

    /// <summary>The budget in bytes; setting it evicts at once.</summary>
    public uint MaxCapacity
    {
        get => _maxCapacity;
        set
        {
            if (_executing) throw new InvalidOperationException("Unable to set 'MaxCapacity' during execution!");
            _executing = true;
            try
            {
                _maxCapacity = value;
                Evict();
            }
            finally { _executing = false; }
        }
    }

    /// <summary>Bytes the stored nodes count for.</summary>
    public ulong CurrentCapacity { get; private set; }

    public int Count { get; private set; }

    /// <summary>Stores <paramref name="node"/> under <paramref name="key"/> as the most recently used, releasing a node already
    /// stored under the key, then evicts past the budget. A node larger than the whole budget raises the budget to its size
    /// (with a warning) and so pushes every other node out.</summary>
    /// <exception cref="InvalidOperationException">The node is stored already, or the store is busy with another change.</exception>
    public void Add(T key, ILruNode<T>? node)
    {
        if (node is null) return;
        if (node.pre is not null || node.next is not null) throw new InvalidOperationException($"Can't add node repeatedly! ({key}, {node})");
        if (_executing) throw new InvalidOperationException("You can't be added during execution!");
        _executing = true;
        try
        {
            node.key = key;
            RemoveStored(key);
            _nodes[key] = node;
            LinkFront(node);
            Count++;
            uint c = node.capacity;
            if (c >= _maxCapacity)
            {
                Log.Warning("Node capacity too large: {0}B, MaxCapacity: {1}MB", c, _maxCapacity / BytesPerMb);
                _maxCapacity = Math.Max(c, _maxCapacity);
            }
            CurrentCapacity += c;
            _capacities[key] = c;
            Evict();
        }
        finally { _executing = false; }
    }

    /// <summary>The node under <paramref name="key"/>, which becomes the most recently used.</summary>
    public bool TryGetValue(T key, out ILruNode<T>? node)
    {
        if (!_nodes.TryGetValue(key, out node)) return false;
        Unlink(node);
        LinkFront(node);
        return true;
    }

    /// <summary>Makes a stored node the most recently used, as finding it would (nothing for a node not stored).</summary>
    internal void MarkUsed(ILruNode<T> node)
    {
        if (node.pre is null || ReferenceEquals(node.pre, _head)) return;
        Unlink(node);
        LinkFront(node);
    }

    /// <summary>Releases and forgets the node under <paramref name="key"/>, if any.</summary>
    /// <exception cref="InvalidOperationException">The store is busy with another change.</exception>
    public void Remove(T key)
    {
        if (_executing) throw new InvalidOperationException($"Can't be removed during execution! key:{key}");
        _executing = true;
        try { RemoveStored(key); }
        finally { _executing = false; }
    }

    /// <summary>Releases every node, most recently used first, and empties the store.</summary>
    /// <exception cref="InvalidOperationException">The store is busy with another change.</exception>
    public void Clear()
    {
        if (_executing) throw new InvalidOperationException("Can't be cleared during execution!");
        _executing = true;
        try
        {
            var node = _head.next;
            while (node is not null && !ReferenceEquals(node, _tail))
            {
                var following = node.next;
                node.pre = null;
                node.next = null;
                node.OnClear();
                node = following;
            }
            _head.next = _tail;
            _tail.pre = _head;
            CurrentCapacity = 0;
            Count = 0;
            _nodes.Clear();
            _capacities.Clear();
        }
        finally { _executing = false; }
    }

    /// <summary>The stored nodes from the most to the least recently used.</summary>
    public IEnumerator<ILruNode<T>> GetEnumerator()
    {
        for (var node = _head.next; node is not null && !ReferenceEquals(node, _tail); node = node.next) yield return node;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void RemoveStored(T key)
    {
        if (!_nodes.TryGetValue(key, out var node)) return;
        Count--;
        CurrentCapacity -= _capacities[key];
        _nodes.Remove(key);
        _capacities.Remove(key);
        Unlink(node);
        node.OnClear();
    }

    private void Evict()
    {
        var node = _tail.pre;
        while (CurrentCapacity > _maxCapacity && node is not null && !ReferenceEquals(node, _head))
        {
            var newer = node.pre!;
            Count--;
            CurrentCapacity -= _capacities[node.key];
            _nodes.Remove(node.key);
            _capacities.Remove(node.key);
            Unlink(node);
            node.OnClear();
            node = newer;
        }
    }

    private void LinkFront(ILruNode<T> node)
    {
        var first = _head.next!;
        node.pre = _head;
        node.next = first;
        first.pre = node;
        _head.next = node;
    }

    private static void Unlink(ILruNode<T> node)
    {
        var before = node.pre;
        var after = node.next;
        if (before is not null) before.next = after;
        if (after is not null) after.pre = before;
        node.pre = null;
        node.next = null;
    }
}
