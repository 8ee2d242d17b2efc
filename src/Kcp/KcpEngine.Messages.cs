namespace Kcp;

public sealed partial class KcpEngine
{
    /// <summary>Queues one message (cut into fragments of at most <see cref="Mss"/> bytes); it leaves on the next flush that the windows allow.</summary>
    public KcpResult Send(ReadOnlySpan<byte> message)
    {
        if (message.IsEmpty)
        {
            return KcpResult.EmptyMessage;
        }

        if (streamMode)
        {
            // Top up the last queued segment first: in a stream, message edges do not matter.
            if (sendQueue.Count > 0)
            {
                Segment last = sendQueue.Last;
                if (last.Frg == 0 && last.Length < mss)
                {
                    int room = Math.Min(mss - last.Length, message.Length);
                    message.Slice(0, room).CopyTo(last.Data.AsSpan(last.Length));
                    last.Length += room;
                    message = message.Slice(room);
                }
            }

            while (!message.IsEmpty)
            {
                int size = Math.Min(mss, message.Length);
                Segment segment = pool.Rent(size);
                message.Slice(0, size).CopyTo(segment.Data);
                sendQueue.AddLast(segment);
                message = message.Slice(size);
            }

            return KcpResult.Ok;
        }

        int count = (message.Length + mss - 1) / mss;
        if (count > MaxMessageFragments)
        {
            return KcpResult.MessageTooLarge;
        }

        for (int i = 0; i < count; i++)
        {
            int size = Math.Min(mss, message.Length);
            Segment segment = pool.Rent(size);
            message.Slice(0, size).CopyTo(segment.Data);
            segment.Frg = (byte)(count - i - 1);
            sendQueue.AddLast(segment);
            message = message.Slice(size);
        }

        return KcpResult.Ok;
    }

    /// <summary>Largest message <see cref="Send"/> accepts in message mode, in bytes.</summary>
    /// <remarks>The peer reassembles a message inside its receive window, so this assumes the peer's window is at least ours.</remarks>
    public int MaxMessageSize => MaxMessageFragments * mss;

    private int MaxMessageFragments => Math.Min(MaxFragments, rcvWnd);

    /// <summary>Size in bytes of the next whole message, or -1 when none is ready.</summary>
    public int PeekSize()
    {
        DropEmptyMessages();
        return NextMessage(out _);
    }

    /// <summary>Copies the next whole message into the destination and returns its size; -1 when none is ready, -2 when the destination is too small (the message stays).</summary>
    public int Receive(Span<byte> destination)
    {
        DropEmptyMessages();
        int size = NextMessage(out int segments);
        if (size < 0)
        {
            return -1;
        }

        if (size > destination.Length)
        {
            return -2;
        }

        int written = 0;
        for (int i = 0; i < segments; i++)
        {
            Segment segment = receiveQueue[i];
            segment.Payload.CopyTo(destination.Slice(written));
            written += segment.Length;
        }

        ReleaseReceived(segments);
        return written;
    }

    // A message runs from the head of the queue to the first fragment numbered 0, and is never longer than its
    // first fragment number says; both rules together keep a peer's inconsistent numbering from wedging the queue.
    private int NextMessage(out int segments)
    {
        segments = 0;
        if (receiveQueue.Count == 0)
        {
            return -1;
        }

        int expected = receiveQueue.First.Frg + 1;
        if (receiveQueue.Count < expected)
        {
            return -1;
        }

        int size = 0;
        for (int i = 0; i < expected; i++)
        {
            Segment segment = receiveQueue[i];
            size += segment.Length;
            segments++;
            if (segment.Frg == 0)
            {
                break;
            }
        }

        return size;
    }

    // An empty message would read as size 0 forever and stop a reader that drains while the size is positive.
    private void DropEmptyMessages()
    {
        while (NextMessage(out int segments) == 0)
        {
            ReleaseReceived(segments);
        }
    }

    private void ReleaseReceived(int segments)
    {
        bool wasFull = receiveQueue.Count >= rcvWnd;
        for (int i = 0; i < segments; i++)
        {
            pool.Return(receiveQueue.RemoveFirst());
        }

        MoveReceivedInOrder();

        // The peer stopped sending when our window closed; tell it at once that there is room again.
        if (wasFull && receiveQueue.Count < rcvWnd)
        {
            tellPending = true;
        }
    }
}
