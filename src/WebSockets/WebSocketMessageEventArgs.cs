using System.Buffers;

namespace Platform.WebSockets;

/// <summary>A whole message received; its bytes are lent for the length of the event only.</summary>
public sealed class WebSocketMessageEventArgs : EventArgs
{
    private byte[] _buffer;
    private int _length;

    internal WebSocketMessageEventArgs(byte[] buffer, int length, bool isText)
    {
        _buffer = buffer;
        _length = length;
        IsText = isText;
    }

    /// <summary>The message's bytes (UTF-8 for a text message); copy what must outlive the event, the buffer is used again.</summary>
    public ReadOnlySpan<byte> Data => _buffer.AsSpan(0, _length);

    /// <summary>The message's length in bytes (0 once the event is over).</summary>
    public int Length => _length;

    /// <summary>True for a text message.</summary>
    public bool IsText { get; }

    /// <summary>A new array holding the message's bytes.</summary>
    public byte[] ToArray() => Data.ToArray();

    /// <summary>Gives the pooled buffer back once the handlers have run; the arguments are empty afterwards.</summary>
    internal void Release()
    {
        var buffer = _buffer;
        _buffer = [];
        _length = 0;
        if (buffer.Length > 0) ArrayPool<byte>.Shared.Return(buffer);
    }
}
