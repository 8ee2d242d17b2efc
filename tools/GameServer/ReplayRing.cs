namespace GameServer;

/// <summary>The server's replay ring for one stable session: keeps the last <see cref="Limit"/> bytes written, oldest first when read back.</summary>
/// <remarks>
/// It holds what the client's ring of the same size would hold, byte for byte, but its storage grows as bytes arrive
/// (doubling from <see cref="FirstAllocation"/>) instead of being taken whole up front: most sessions send little,
/// and a server with many of them would otherwise hold the full limit for each. Storage only grows while nothing has
/// been overwritten yet, so growing is one straight copy; once it reaches the limit it wraps like any ring.
/// </remarks>
internal sealed class ReplayRing
{
    /// <summary>The first storage taken, at the first write.</summary>
    public const int FirstAllocation = 4096;

    private byte[] _buf = [];
    private int _off;
    private bool _looped;

    /// <summary>An empty ring that grows to at most <paramref name="limit"/> bytes.</summary>
    public ReplayRing(int limit)
    {
        if (limit < 0) throw new ArgumentOutOfRangeException(nameof(limit), limit, "The replay ring's limit cannot be negative.");
        Limit = limit;
    }

    /// <summary>The most bytes the ring keeps.</summary>
    public int Limit { get; }

    /// <summary>The storage taken so far.</summary>
    public int Allocated => _buf.Length;

    /// <summary>Bytes held: the limit once the ring has wrapped, otherwise every byte written.</summary>
    public int Length => _looped ? _buf.Length : _off;

    /// <summary>Appends all of <paramref name="bytes"/>, keeping only the last <see cref="Limit"/> bytes written.</summary>
    public void Write(ReadOnlySpan<byte> bytes)
    {
        int n = bytes.Length;
        if (n == 0) return;
        if (!_looped && _buf.Length < Limit && (long)_off + n >= _buf.Length) Grow((long)_off + n);
        int capacity = _buf.Length;
        if (n >= capacity)
        {
            bytes[(n - capacity)..].CopyTo(_buf);
            _off = 0;
            _looped = true;
            return;
        }
        int room = capacity - _off;
        if (n < room)
        {
            bytes.CopyTo(_buf.AsSpan(_off));
            _off += n;
            return;
        }
        bytes[..room].CopyTo(_buf.AsSpan(_off));
        bytes[room..].CopyTo(_buf);
        _off = n - room;
        _looped = true;
    }

    /// <summary>A new array with the last <paramref name="n"/> bytes written, oldest first.</summary>
    /// <exception cref="ArgumentOutOfRangeException">More bytes than the ring holds, or a negative count.</exception>
    public byte[] ReadLastBytes(int n)
    {
        if (n < 0) throw new ArgumentOutOfRangeException(nameof(n), n, "Requested length must not be negative.");
        if (n > Length) throw new ArgumentOutOfRangeException(nameof(n), n, "Requested length exceeds buffer length.");
        var result = new byte[n];
        if (_off >= n)
        {
            _buf.AsSpan(_off - n, n).CopyTo(result);
            return result;
        }
        int fromEnd = n - _off;
        _buf.AsSpan(_buf.Length - fromEnd, fromEnd).CopyTo(result);
        _buf.AsSpan(0, _off).CopyTo(result.AsSpan(fromEnd));
        return result;
    }

    // Below the limit the new storage is larger than what it must hold, so the write that follows never wraps
    // early; at the limit the ordinary ring rules take over.
    private void Grow(long needed)
    {
        long size = Math.Max(FirstAllocation, (long)_buf.Length * 2);
        while (size <= needed && size < Limit) size *= 2;
        size = Math.Min(size, Limit);
        var grown = new byte[size];
        _buf.AsSpan(0, _off).CopyTo(grown);
        _buf = grown;
    }
}
