namespace Kcp;

/// <summary>A growable ring of segments: cheap at both ends, linear in the middle (windows are small).</summary>
internal sealed class SegmentList
{
    private Segment?[] items = new Segment?[16];
    private int head;
    private int count;

    public int Count => count;

    public Segment this[int index] => items[(head + index) & (items.Length - 1)]!;

    public Segment First => this[0];

    public Segment Last => this[count - 1];

    public void AddLast(Segment segment)
    {
        if (count == items.Length)
        {
            Grow();
        }

        items[(head + count) & (items.Length - 1)] = segment;
        count++;
    }

    public Segment RemoveFirst()
    {
        int slot = head;
        Segment segment = items[slot]!;
        items[slot] = null;
        head = (head + 1) & (items.Length - 1);
        count--;
        return segment;
    }

    public void Insert(int index, Segment segment)
    {
        if (count == items.Length)
        {
            Grow();
        }

        int mask = items.Length - 1;
        for (int i = count; i > index; i--)
        {
            items[(head + i) & mask] = items[(head + i - 1) & mask];
        }

        items[(head + index) & mask] = segment;
        count++;
    }

    public Segment RemoveAt(int index)
    {
        int mask = items.Length - 1;
        Segment segment = items[(head + index) & mask]!;
        for (int i = index; i < count - 1; i++)
        {
            items[(head + i) & mask] = items[(head + i + 1) & mask];
        }

        items[(head + count - 1) & mask] = null;
        count--;
        return segment;
    }

    private void Grow()
    {
        var larger = new Segment?[items.Length * 2];
        for (int i = 0; i < count; i++)
        {
            larger[i] = items[(head + i) & (items.Length - 1)];
        }

        items = larger;
        head = 0;
    }
}
