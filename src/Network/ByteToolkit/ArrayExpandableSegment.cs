namespace Tavrel.ByteToolkit;

/// <summary>A run of elements written at its tail and read from its head, over an array that grows by whole steps.</summary>
/// <remarks>Several segments may share one array (<see cref="CloneFrom"/>); growth replaces only the growing segment's array.</remarks>
public class ArrayExpandableSegment<T>
{
    /// <summary>The growth step every constructor starts from.</summary>
    public const int DEFAULT_EXPANSION = 1;

    /// <summary>The storage.</summary>
    public T[] array = null!;

    /// <summary>Index of the first unread element.</summary>
    public int head;

    /// <summary>Index one past the last written element.</summary>
    public int tail;

    /// <summary>Growth step in elements.</summary>
    public int expansion = DEFAULT_EXPANSION;

    /// <summary>A segment without storage, filled later by <see cref="CloneFrom"/>.</summary>
    public ArrayExpandableSegment()
    {
    }

    /// <summary>A segment sharing the storage of <paramref name="source"/>.</summary>
    public ArrayExpandableSegment(ArrayExpandableSegment<T> source)
    {
        CloneFrom(source);
    }

    /// <summary>A segment with <paramref name="expansion"/> elements of its own storage, growing by that step.</summary>
    public ArrayExpandableSegment(int expansion)
    {
        if (expansion <= 0) throw new ArgumentException("Expansion step size must be greater than 0.", nameof(expansion));
        array = new T[expansion];
        this.expansion = expansion;
    }

    /// <summary>A segment over the given storage, taken as it is.</summary>
    public ArrayExpandableSegment(T[] array, int head, int tail, int expansion)
    {
        this.array = array;
        this.head = head;
        this.tail = tail;
        this.expansion = expansion;
    }

    /// <summary>Live elements: <see cref="tail"/> − <see cref="head"/>.</summary>
    public int length => tail - head;

    /// <summary>Makes room for <paramref name="required"/> elements at <see cref="tail"/>.</summary>
    public virtual void EnsureCapacity(int required)
    {
        ArrayEx.EnsureCapacity(ref array, ref head, ref tail, required, expansion);
    }

    /// <summary>Checks that <paramref name="length"/> elements can be read and returns the read position after them; does not move <see cref="head"/>.</summary>
    public int CheckReadableLength(int length)
    {
        if (length <= 0) throw new ArgumentException("Length must be greater than 0.", nameof(length));
        if (length > tail - head) throw new InvalidOperationException("Not enough data to read.");
        return head + length;
    }

    /// <summary>Shares <paramref name="source"/>'s array and copies its positions and step.</summary>
    public void CloneFrom(ArrayExpandableSegment<T> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        array = source.array;
        head = source.head;
        tail = source.tail;
        expansion = source.expansion;
    }

    /// <summary>Appends <paramref name="length"/> elements of <paramref name="source"/> from <paramref name="offset"/>.</summary>
    public void WriteFrom(T[] source, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (length <= 0) return;
        EnsureCapacity(length);
        Array.Copy(source, offset, array, tail, length);
        tail += length;
    }

    /// <summary>Appends <paramref name="length"/> live elements of <paramref name="source"/> (all of them when 0 or less); <paramref name="source"/> is left as it is.</summary>
    public int WriteFrom(ArrayExpandableSegment<T> source, int length)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (length <= 0) length = source.length;
        if (length > source.length) throw new InvalidOperationException("Not enough data to read.");
        if (length == 0) return 0;
        EnsureCapacity(length);
        Array.Copy(source.array, source.head, array, tail, length);
        tail += length;
        return length;
    }

    /// <summary>Empties the run; the storage stays.</summary>
    public void Reset()
    {
        head = 0;
        tail = 0;
    }
}
