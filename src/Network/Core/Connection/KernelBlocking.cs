using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Tavrel.Network;

/// <summary>Puts a connected socket's descriptor back into blocking mode in the kernel.</summary>
/// <remarks>
/// On Unix the runtime leaves a socket's descriptor non-blocking for good once the socket has been switched to
/// non-blocking even once (the TCP transport's polled connect does that), and then emulates each blocking read that
/// has to wait: its poller thread waits for the descriptor and wakes the reading thread, two thread wakes per read. A receive loop that reads until the socket is
/// empty waits like that at the end of every burst. With the descriptor blocking, the kernel wakes the reading thread
/// itself. The transport shuts a connection's socket down before it closes it, which ends a read or write that
/// waits in the kernel. Elsewhere, or when the call is not available, nothing changes.
/// </remarks>
internal static class KernelBlocking
{
    // Linux's values (the same on every architecture it runs this program on).
    private const int F_GETFL = 3;
    private const int F_SETFL = 4;
    private const int O_NONBLOCK = 0x800;

    private static bool _unavailable;

    /// <summary>True when the descriptor is now blocking in the kernel.</summary>
    public static bool TryRestore(Socket socket)
    {
        if (!OperatingSystem.IsLinux() || Volatile.Read(ref _unavailable)) return false;
        try
        {
            int fd = (int)socket.Handle;
            int flags = fcntl(fd, F_GETFL, 0);
            if (flags < 0) return false;
            if ((flags & O_NONBLOCK) == 0) return true;
            return fcntl(fd, F_SETFL, flags & ~O_NONBLOCK) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Volatile.Write(ref _unavailable, true);
            return false;
        }
    }

    /// <summary>True when the descriptor is non-blocking in the kernel (false where that cannot be asked).</summary>
    internal static bool IsNonBlockingInKernel(Socket socket)
    {
        if (!OperatingSystem.IsLinux() || Volatile.Read(ref _unavailable)) return false;
        int flags = fcntl((int)socket.Handle, F_GETFL, 0);
        return flags >= 0 && (flags & O_NONBLOCK) != 0;
    }

    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static extern int fcntl(int fd, int cmd, int arg);
}
