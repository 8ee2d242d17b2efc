using System.Collections.Concurrent;

namespace Tavrel.Network;

public partial class Session
{
    /// <summary>
    /// How a session works with its kind of transport: who packs and sends a queued message, where a decoded
    /// message is handled, what a connection starts, what a frame sends and what a second connect forgets.
    /// </summary>
    private abstract class TransportMode
    {
        /// <summary>Before Init: no transport, nothing to do.</summary>
        public static readonly TransportMode None = new NoTransport();

        public abstract void Queue(Session session, Client2Server pto);

        public abstract void Dispatch(Session session, Server2Client message);

        public abstract void Connected(Session session);

        /// <summary>Once a frame, before the transport's own update.</summary>
        public abstract void SendBatched(Session session, SocketBase transport);

        /// <summary>A later connect on a session whose reader is already set up.</summary>
        public abstract void ConnectAgain(Session session, SocketBase transport);

        /// <summary>The session disconnected or its transport was disposed.</summary>
        public abstract void Wake(Session session);
    }

    private sealed class NoTransport : TransportMode
    {
        public override void Queue(Session session, Client2Server pto) { }

        public override void Dispatch(Session session, Server2Client message) { }

        public override void Connected(Session session) { }

        public override void SendBatched(Session session, SocketBase transport) { }

        public override void ConnectAgain(Session session, SocketBase transport) { }

        public override void Wake(Session session) { }
    }

    /// <summary>TCP and UDP: a sender thread packs and sends what is queued; each message is posted to the main thread.</summary>
    private sealed class SenderThreadMode(ConcurrentQueue<Client2Server> queue, ManualResetEventSlim pending) : TransportMode
    {
        public override void Queue(Session session, Client2Server pto)
        {
            queue.Enqueue(pto);
            // The sender resets the event before it drains, so while it is set a drain is still to come that finds this message.
            if (!pending.IsSet) pending.Set();
        }

        public override void Dispatch(Session session, Server2Client message) => session.mainContext.Post(session._executeCallback, message);

        public override void Connected(Session session) => session.StartSender();

        public override void SendBatched(Session session, SocketBase transport) { }

        public override void ConnectAgain(Session session, SocketBase transport) { }

        public override void Wake(Session session) => pending.Set();
    }

    /// <summary>WebSocket: the caller packs and sends (at once, or batched until the next frame); messages are handled where they arrive.</summary>
    private sealed class CallerMode(WebSocket? reopens) : TransportMode
    {
        public override void Queue(Session session, Client2Server pto)
        {
            session.Pack(pto);
            if (session.websocketSendImmediately) session.client!.Send(session.writer.GetBuffer()!);
        }

        public override void Dispatch(Session session, Server2Client message) => session.Execute(message);

        public override void Connected(Session session) { }

        public override void SendBatched(Session session, SocketBase transport)
        {
            if (session.websocketSendImmediately) return;
            var buffer = session.writer.GetBuffer();
            if (buffer is not null && buffer.length > 0) transport.Send(buffer);
        }

        // The transport may connect again after a disconnect; unless a stable session resumes the old stream, a frame
        // cut off by the disconnect went with it (the transport drops its bytes too).
        public override void ConnectAgain(Session session, SocketBase transport)
        {
            if (reopens is { stableConnection: null or { id: 0 } } && transport.state <= SocketBase.EState.TryReconnect) session.reader.DropPartialFrame();
        }

        public override void Wake(Session session) { }
    }
}
