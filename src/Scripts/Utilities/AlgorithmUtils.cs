namespace NativeScripts;

/// <summary>List algorithms the game's code shares.</summary>
public static class AlgorithmUtils
{
    /// <summary>Removes, in place, each element that equals the last kept one (neighbours only, like a unique pass and an erase).</summary>
    /// <param name="list">The list to thin out.</param>
    /// <param name="comparer">Whether two elements count as equal; the element type's own equality by default.</param>
    public static void Unique<T>(List<T> list, Func<T, T, bool>? comparer = null)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count < 2) return;
        comparer ??= DefaultComparer;
        int kept = 0;
        for (int i = 1; i < list.Count; i++)
        {
            if (!comparer(list[kept], list[i]))
            {
                kept++;
                list[kept] = list[i];
            }
        }
        list.RemoveRange(kept + 1, list.Count - kept - 1);
    }

    private static bool DefaultComparer<T>(T a, T b) => EqualityComparer<T>.Default.Equals(a, b);
}
