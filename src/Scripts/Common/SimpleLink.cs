namespace Common.SimpleLink;

/// <summary>Operations on an intrusive doubly-linked list whose nodes are the caller's own objects.</summary>
/// <remarks>There is no list object: any node stands for its list. Main thread only.</remarks>
public static class SimpleLink
{
    /// <summary>A node of a list linked both ways.</summary>
    public interface LinkNode
    {
        /// <summary>The following node, or none.</summary>
        LinkNode? Next { get; set; }

        /// <summary>The previous node, or none.</summary>
        LinkNode? Pre { get; set; }
    }

    /// <summary>The first node of the list.</summary>
    public static LinkNode Head(this LinkNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        while (node.Pre is { } pre) node = pre;
        return node;
    }

    /// <summary>The last node of the list.</summary>
    public static LinkNode Tail(this LinkNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        while (node.Next is { } next) node = next;
        return node;
    }

    /// <summary>Number of nodes in the list.</summary>
    public static int Count(this LinkNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        int count = 1;
        for (var n = node.Pre; n is not null; n = n.Pre) count++;
        for (var n = node.Next; n is not null; n = n.Next) count++;
        return count;
    }

    /// <summary>Links the unlinked <paramref name="other"/> directly after <paramref name="node"/>.</summary>
    public static void AddNode(this LinkNode node, LinkNode other)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(other);
        var next = node.Next;
        other.Pre = node;
        other.Next = next;
        if (next is not null) next.Pre = other;
        node.Next = other;
    }

    /// <summary>Links the unlinked <paramref name="other"/> directly before <paramref name="node"/>.</summary>
    public static void InsertNode(this LinkNode node, LinkNode other)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(other);
        var pre = node.Pre;
        other.Next = node;
        other.Pre = pre;
        if (pre is not null) pre.Next = other;
        node.Pre = other;
    }

    /// <summary>Links <paramref name="other"/> before the node at <paramref name="index"/> from the head (0 is the head).</summary>
    public static void InsertNode(this LinkNode node, int index, LinkNode other)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        LinkNode? at = node.Head();
        for (int i = 0; i < index && at is not null; i++) at = at.Next;
        if (at is null) throw new ArgumentOutOfRangeException(nameof(index), index, "The index lies past the end of the list.");
        at.InsertNode(other);
    }

    /// <summary>Links <paramref name="other"/> after the tail.</summary>
    public static void PushNode(this LinkNode node, LinkNode other) => node.Tail().AddNode(other);

    /// <summary>Unlinks the tail and returns it.</summary>
    public static LinkNode PopNode(this LinkNode node)
    {
        var tail = node.Tail();
        tail.RemoveNodeSelf();
        return tail;
    }

    /// <summary>Unlinks the node, joining its neighbours; returns the former next node, else the former previous one.</summary>
    public static LinkNode? RemoveNodeSelf(this LinkNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var pre = node.Pre;
        var next = node.Next;
        if (pre is not null) pre.Next = next;
        if (next is not null) next.Pre = pre;
        node.Pre = null;
        node.Next = null;
        return next is not null ? next : pre;
    }

    /// <summary>Calls <paramref name="action"/> on every node from the head to the tail; a cyclic list is refused.</summary>
    /// <exception cref="InvalidOperationException">The list is a cycle.</exception>
    public static void ForEachNode(this LinkNode node, Action<LinkNode> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (node.CheckCycle()) throw new InvalidOperationException("You can't iterate a cycle link list!");
        // The next node is read after the action, so an action that unlinks its node ends the walk there.
        for (LinkNode? current = node.Head(); current is not null; current = current.Next) action(current);
    }

    /// <summary>True when following <see cref="LinkNode.Next"/> from the node never reaches an end.</summary>
    public static bool CheckCycle(this LinkNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        LinkNode slow = node;
        LinkNode fast = node;
        while (true)
        {
            var step = fast.Next;
            if (step is null || step.Next is null) return false;
            fast = step.Next;
            slow = slow.Next!;
            if (ReferenceEquals(slow, fast)) return true;
        }
    }
}
