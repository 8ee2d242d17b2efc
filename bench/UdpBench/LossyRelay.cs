/*
 * Forwards UDP datagrams between bench clients and one server on loopback, dropping some in both
 * directions. One thread reads the front socket, finds or opens the sender's own back socket and
 * sends through it; a further thread per back socket returns replies to that client through the
 * front socket. The loops share the stop flag and the front socket. Dispose sets the flag, closes
 * the sockets to end the blocked receives, then waits for the threads.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using GameServer;

namespace UdpBench;

/// <summary>A UDP relay on loopback between clients and one server that drops datagrams each way with a seeded sequence.</summary>
/// <remarks>Each client address gets a socket of its own towards the server, so the server sees one peer per client. Both
/// directions use <see cref="UdpImpairment"/>, the game server's own seeded loss.</remarks>
internal sealed class LossyRelay : IDisposable
{
    private readonly Socket _front;
    private readonly IPEndPoint _server;
    private readonly UdpImpairment _up;
    private readonly UdpImpairment _down;
    /// <summary>
    /// Filled by the front thread and read by Dispose. IPEndPoint compares by address and port, so
    /// a client's later datagrams find the same socket.
    /// </summary>
    private readonly ConcurrentDictionary<EndPoint, Socket> _backs = new();
    private readonly List<Thread> _threads = new();
    private volatile bool _stopped;

    public LossyRelay(IPEndPoint server, double lossRate, int seed)
    {
        _server = server;
        _up = new UdpImpairment(lossRate, 0, 0, 1, seed);
        // Replies get a seed of their own, so 11 gives 11 up and 348 down; unchecked lets a large
        // seed wrap.
        _down = new UdpImpairment(lossRate, 0, 0, 1, unchecked(seed * 31 + 7));
        _front = NewSocket();
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Start(FrontLoop, "relay front");
    }

    /// <summary>Where clients send: "127.0.0.1:port".</summary>
    public string Address => "127.0.0.1:" + ((IPEndPoint)_front.LocalEndPoint!).Port;

    /// <summary>The relay's port.</summary>
    public int Port => ((IPEndPoint)_front.LocalEndPoint!).Port;

    /// <summary>Datagrams dropped both ways.</summary>
    public long Lost => _up.Lost + _down.Lost;

    private void FrontLoop()
    {
        var buffer = new byte[65536];
        while (!_stopped)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n;
            try
            {
                n = _front.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException) when (!_stopped)
            {
                // A socket error while running, such as a reset reported for an earlier send,
                // costs one receive and not the loop.
                continue;
            }
            catch (Exception)
            {
                return;
            }
            var back = _backs.GetOrAdd(from, OpenBack);
            // Drawn after the lookup, so a client whose first datagram is dropped still has its
            // back socket.
            if (_up.Next().copies == 0) continue;
            try { back.Send(buffer, 0, n, SocketFlags.None); } catch (Exception) { /* lost */ }
        }
    }

    private Socket OpenBack(EndPoint client)
    {
        var back = NewSocket();
        back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        back.Connect(_server);
        Start(() => BackLoop(back, client), "relay back");
        return back;
    }

    private void BackLoop(Socket back, EndPoint client)
    {
        var buffer = new byte[65536];
        while (!_stopped)
        {
            int n;
            try
            {
                n = back.Receive(buffer);
            }
            catch (SocketException) when (!_stopped)
            {
                continue;
            }
            catch (Exception)
            {
                return;
            }
            if (_down.Next().copies == 0) continue;
            try { _front.SendTo(buffer, 0, n, SocketFlags.None, client); } catch (Exception) { /* lost */ }
        }
    }

    private void Start(ThreadStart loop, string name)
    {
        var thread = new Thread(loop) { IsBackground = true, Name = name };
        lock (_threads) _threads.Add(thread);
        thread.Start();
    }

    private static Socket NewSocket()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.ReceiveBufferSize = 1 << 20;
        s.SendBufferSize = 1 << 20;
        return s;
    }

    public void Dispose()
    {
        // Must come before the closes: the loops' filters then reject the resulting
        // SocketException, which falls to the branch that returns.
        _stopped = true;
        _front.Close();
        foreach (var back in _backs.Values) back.Close();
        Thread[] threads;
        // Copied so that the joins run without the lock, which Start needs if the front thread is
        // still opening a socket.
        lock (_threads) threads = _threads.ToArray();
        foreach (var t in threads) t.Join(2000);
    }
}
