using System.Buffers.Binary;
using Tavrel.ByteToolkit;

namespace Tavrel.Network;

/// <summary>Collects a handshake reply that may arrive split over several reads, until its 2-byte length and text are whole.</summary>
internal sealed class HandshakeReplyCollector
{
    private readonly ByteBuffer _pending = new(64, Endianness.Little);

    /// <summary>The collected bytes: a whole reply at the front once <see cref="IsComplete"/>, then whatever followed it.</summary>
    public ByteBuffer buffer => _pending;

    /// <summary>True when the bytes collected hold at least one whole reply.</summary>
    public bool IsComplete
    {
        get
        {
            if (_pending.length < 2) return false;
            int length = BinaryPrimitives.ReadUInt16BigEndian(_pending.array.AsSpan(_pending.head, 2));
            return _pending.length >= 2 + length;
        }
    }

    /// <summary>Appends <paramref name="count"/> received bytes from <paramref name="source"/> at <paramref name="offset"/>.</summary>
    public void Append(byte[] source, int offset, int count) => _pending.WriteFrom(source, offset, count);

    /// <summary>Forgets what was collected: a new connection begins.</summary>
    public void Reset() => _pending.Reset();
}
