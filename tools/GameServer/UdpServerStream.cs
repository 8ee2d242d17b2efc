using System.Collections.Concurrent;

namespace GameServer;

/// <summary>A UDP session's KCP conversation seen as a connection's byte stream: reads return the client's messages in order as one run of bytes, writes queue KCP messages, a flush sends them.</summary>
/// <remarks>The end of the session (FIN_SYN either way, the idle time-out, an abort) is the end of the stream.</remarks>
internal sealed class UdpServerStream : Stream
{
    private readonly UdpServerPeer _peer;
    private readonly ConcurrentQueue<byte[]> _messages = new();
    private readonly SemaphoreSlim _arrived = new(0);
    private byte[]? _current;
    private int _offset;
    private volatile bool _ended;

    public UdpServerStream(UdpServerPeer peer) => _peer = peer;

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    /// <summary>Hands one message the engine delivered to the reader; the stream keeps the array.</summary>
    public void Deliver(byte[] message)
    {
        if (_ended) return;
        _messages.Enqueue(message);
        _arrived.Release();
    }

    /// <summary>Ends the stream: the reader gets what is queued, then 0.</summary>
    public void End()
    {
        if (_ended) return;
        _ended = true;
        _arrived.Release();
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (buffer.Length == 0) return 0;
        while (true)
        {
            if (_current is null && _messages.TryDequeue(out var next))
            {
                _current = next;
                _offset = 0;
            }
            if (_current is not null)
            {
                int n = Math.Min(buffer.Length, _current.Length - _offset);
                _current.AsSpan(_offset, n).CopyTo(buffer.Span);
                _offset += n;
                if (_offset == _current.Length) _current = null;
                return n;
            }
            if (_ended && _messages.IsEmpty) return 0;
            await _arrived.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
        => ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override void Write(byte[] buffer, int offset, int count)
    {
        if (!_peer.Write(buffer.AsSpan(offset, count))) throw new IOException($"The UDP session {_peer.Sid} is closed.");
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        Write(buffer, offset, count);
        return Task.CompletedTask;
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (!_peer.Write(buffer.Span)) throw new IOException($"The UDP session {_peer.Sid} is closed.");
        return ValueTask.CompletedTask;
    }

    public override void Flush() => _peer.Flush();

    public override Task FlushAsync(CancellationToken cancellationToken)
    {
        _peer.Flush();
        return Task.CompletedTask;
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
