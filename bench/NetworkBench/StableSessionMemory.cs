using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Tavrel.ByteToolkit;

namespace NetworkBench;

/// <summary>
/// The game server's heap for many stable sessions: each client connects with the stable-connection handshake,
/// sends one echo, reads the reply and goes away without coming back. The server runs in this process on a clock of
/// the bench's own, so the expiry of those sessions is seen at once by stepping it.
/// </summary>
internal static class StableSessionMemory
{
    public readonly record struct Result(int Sessions, long HeldBytes, long AfterExpiryBytes, long UpFrontRingBytes);

    public static Result Run(int sessions)
    {
        var clock = new BenchClock();
        var options = new GameServer.GameServerOptions { StableConnection = true, Clock = clock };
        var server = new GameServer.GameServerHost(options);
        server.Start();
        try
        {
            for (int i = 0; i < 20; i++) ConnectOnce(server.Port); // warm the paths before the first figure
            clock.Advance(options.StableSessionExpiry + TimeSpan.FromSeconds(1));
            server.ExpireStableSessions();
            long start = Heap();
            for (int i = 0; i < sessions; i++) ConnectOnce(server.Port);
            // Every connection has ended: what is left is the sessions kept for a reconnect.
            while (server.OpenConnections > 0) Thread.Sleep(5);
            if (server.StableSessions != sessions) throw new InvalidOperationException($"{server.StableSessions} sessions kept, not {sessions}.");
            long held = Heap() - start;
            clock.Advance(options.StableSessionExpiry + TimeSpan.FromSeconds(1));
            server.ExpireStableSessions();
            if (server.StableSessions != 0) throw new InvalidOperationException($"{server.StableSessions} sessions left after the expiry.");
            long after = Heap() - start;
            return new Result(sessions, held, after, (long)sessions * options.ReplayRingBytes);
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static long Heap()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>One stable connect, one echo of 64 bytes and its reply, then the connection closes.</summary>
    private static void ConnectOnce(int port)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
        var sc = new StableConnection("bench", 0, 0);
        var hello = new ByteBuffer(64, Endianness.Little);
        sc.WriteConnectHandshakeData(hello);
        socket.Send(hello.array.AsSpan(hello.head, hello.length));

        var buffer = new byte[4096];
        int have = ReadAtLeast(socket, buffer, 0, 2);
        int length = 2 + BinaryPrimitives.ReadUInt16BigEndian(buffer);
        have = ReadAtLeast(socket, buffer, have, length);
        sc.ReadConnectHandshakeData(new ByteBuffer(buffer, 0, length, 64, Endianness.Little));

        var frame = new byte[4 + 3 + 1 + 2 + 64];
        BinaryPrimitives.WriteInt32LittleEndian(frame, frame.Length - 4);
        BinaryPrimitives.WriteInt16LittleEndian(frame.AsSpan(5), 1); // echo request, check byte 0 seeds the sequence
        frame[7] = 2;                                                  // seq 1, zigzag
        frame[8] = 0x80;                                               // 64 bytes of text, zigzag 128
        frame[9] = 0x01;
        frame.AsSpan(10).Fill((byte)'x');
        sc.rc4C2S!.Transform(frame, 0, frame.Length);
        socket.Send(frame);
        ReadAtLeast(socket, buffer, have - length, frame.Length - 1); // the reply: the request's fields without the check byte
        socket.Shutdown(SocketShutdown.Both);
    }

    private static int ReadAtLeast(Socket socket, byte[] buffer, int have, int wanted)
    {
        while (have < wanted)
        {
            int n = socket.Receive(buffer.AsSpan(have));
            if (n == 0) throw new IOException("The game server closed the connection during the bench.");
            have += n;
        }
        return have;
    }

    private sealed class BenchClock : TimeProvider
    {
        private long _ticks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => Interlocked.Read(ref _ticks);

        public void Advance(TimeSpan step) => Interlocked.Add(ref _ticks, step.Ticks);
    }
}
