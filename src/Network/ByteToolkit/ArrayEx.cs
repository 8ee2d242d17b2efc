namespace Tavrel.ByteToolkit;

/// <summary>The one growth-and-compaction rule of every byte run in the library.</summary>
public static class ArrayEx
{
    /// <summary>Makes room for <paramref name="required"/> elements after <paramref name="tail"/>; true when the room was there and nothing changed.</summary>
    /// <remarks>Compacts the live range to index 0 first and grows only when compaction is not enough, by whole expansion steps.</remarks>
    public static bool EnsureCapacity<T>(ref T[] array, ref int head, ref int tail, int required, int expansion)
    {
        if (expansion <= 0) throw new ArgumentException("Expansion step size must be greater than 0.", nameof(expansion));
        int capacity = array is null ? 0 : array.Length;
        int free = capacity - tail;
        if (free >= required) return true;

        T[] target = array!;
        if (free + head < required)
        {
            long shortfall = (long)required - free - head;
            long steps = (shortfall + expansion - 1) / expansion;
            long newLength = capacity + steps * expansion;
            if (newLength > Array.MaxLength) throw new OutOfMemoryException("A buffer cannot grow beyond the largest array length.");
            target = new T[newLength];
        }
        int live = tail - head;
        if (live > 0) Array.Copy(array!, head, target, 0, live);
        head = 0;
        tail = live;
        array = target;
        return false;
    }

    /// <summary>The same rule for storage whose live elements are the <paramref name="length"/> elements from <paramref name="offset"/>; they move to index 0.</summary>
    public static bool EnsureCapacity<T>(ref T[] array, ref int offset, int length, int required, int expansion)
    {
        if (expansion <= 0) throw new ArgumentException("Expansion step size must be greater than 0.", nameof(expansion));
        int capacity = array is null ? 0 : array.Length;
        int free = capacity - length - offset;
        if (free >= required) return true;

        T[] target = array!;
        int room = capacity - length;
        if (room < required)
        {
            long steps = ((long)required - room + expansion - 1) / expansion;
            long newLength = capacity + steps * expansion;
            if (newLength > Array.MaxLength) throw new OutOfMemoryException("A buffer cannot grow beyond the largest array length.");
            target = new T[newLength];
        }
        if (length > 0) Array.Copy(array!, offset, target, 0, length);
        offset = 0;
        array = target;
        return false;
    }
}
