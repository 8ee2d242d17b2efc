using Tavrel.ByteToolkit;

/// <summary>The replay ring: keeps the last capacity bytes written, oldest first when read back.</summary>
public class LoopBuffer
{
    private byte[] buf;
    private int off;
    private bool looped;

    /// <summary>An empty ring of <paramref name="capacity"/> bytes.</summary>
    public LoopBuffer(int capacity)
    {
        if (capacity < 0) throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "The capacity cannot be negative.");
        buf = new byte[capacity];
    }

    /// <summary>Bytes held: the capacity once the ring has wrapped, otherwise the bytes written.</summary>
    public int Len() => looped ? buf.Length : off;

    /// <summary>The capacity.</summary>
    public int Cap() => buf.Length;

    /// <summary>Appends all of <paramref name="p"/>.</summary>
    public void Write(byte[] p)
    {
        ArgumentNullException.ThrowIfNull(p);
        Write(p.AsSpan());
    }

    /// <summary>Appends the readable bytes of <paramref name="p"/>; <paramref name="p"/> is not consumed.</summary>
    public void Write(ByteBuffer p)
    {
        ArgumentNullException.ThrowIfNull(p);
        if (p.length <= 0) return;
        Write(p.array.AsSpan(p.head, p.length));
    }

    private void Write(ReadOnlySpan<byte> p)
    {
        int capacity = buf.Length;
        int n = p.Length;
        if (n >= capacity)
        {
            p[(n - capacity)..].CopyTo(buf);
            off = 0;
            looped = true;
            return;
        }
        int room = capacity - off;
        if (n < room)
        {
            p.CopyTo(buf.AsSpan(off));
            off += n;
            return;
        }
        p[..room].CopyTo(buf.AsSpan(off));
        p[room..].CopyTo(buf);
        off = n - room;
        looped = true;
    }

    /// <summary>A new array with the last <paramref name="n"/> bytes written, oldest first.</summary>
    public byte[] ReadLastBytes(int n)
    {
        CheckLength(n);
        var result = new byte[n];
        CopyLast(n, result);
        return result;
    }

    /// <summary>Appends the last <paramref name="n"/> bytes written, oldest first, at the tail of <paramref name="buffer"/>.</summary>
    public void ReadLastBytes(int n, ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        CheckLength(n);
        if (n == 0) return;
        buffer.EnsureCapacity(n);
        CopyLast(n, buffer.array.AsSpan(buffer.tail, n));
        buffer.tail += n;
    }

    /// <summary>Forgets everything written.</summary>
    public void Reset()
    {
        off = 0;
        looped = false;
    }

    /// <summary>Makes <paramref name="dst"/> an exact copy of this ring.</summary>
    public void CopyTo(LoopBuffer dst)
    {
        ArgumentNullException.ThrowIfNull(dst);
        if (dst.buf.Length != buf.Length) dst.buf = new byte[buf.Length];
        buf.CopyTo(dst.buf, 0);
        dst.off = off;
        dst.looped = looped;
    }

    private void CheckLength(int n)
    {
        if (n < 0) throw new ArgumentOutOfRangeException(nameof(n), n, "Requested length must not be negative.");
        if (n > Len()) throw new ArgumentOutOfRangeException(nameof(n), "Requested length exceeds buffer length.");
    }

    private void CopyLast(int n, Span<byte> destination)
    {
        if (off >= n)
        {
            buf.AsSpan(off - n, n).CopyTo(destination);
            return;
        }
        int fromEnd = n - off;
        buf.AsSpan(buf.Length - fromEnd, fromEnd).CopyTo(destination);
        buf.AsSpan(0, off).CopyTo(destination[fromEnd..]);
    }
}
