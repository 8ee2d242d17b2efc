/*
 * Checks what ToString gives on the transport exceptions: the cause's own text, or an empty string
 * when there is no cause. The WebException test fills one instance step by step, so each assertion
 * depends on the arguments set before it.
 */
using System.Net.Sockets;
using System.Net.WebSockets;
using Tavrel.Network;

namespace Network.Tests;

public class ExceptionTests
{
    [Fact]
    public void Transport_errors_show_their_cause_or_nothing()
    {
        Assert.Equal(string.Empty, new TcpException(false).ToString());
        Assert.Equal(string.Empty, new UdpException(true).ToString());
        var cause = new SocketException((int)SocketError.ConnectionReset);
        var tcp = new TcpException(cause, false);
        Assert.Equal(cause.ToString(), tcp.ToString());
        Assert.Same(cause, tcp.innerException);
        Assert.False(tcp.isPurposely);
        Assert.True(new TcpException(true).isPurposely);
    }

    [Fact]
    public void WebException_text()
    {
        var e = new WebException(false);
        Assert.Equal(string.Empty, e.ToString());
        e.errorArgs = new WebSocketErrorArgs(null, "socket broke");
        Assert.Equal("ErrorMessage: socket broke.", e.ToString());
        var inner = new InvalidOperationException("x");
        // Once an inner exception is present its text is shown and the message is left out.
        e.errorArgs = new WebSocketErrorArgs(inner, "ignored");
        Assert.Equal("Error: " + inner + ".", e.ToString());
        // errorArgs is still set here, so the result shows that closeArgs takes precedence.
        e.closeArgs = new WebSocketCloseArgs(WebSocketCloseStatus.NormalClosure, "bye");
        Assert.Equal("CloseCode: NormalClosure, Reason: bye.", e.ToString());
    }
}
