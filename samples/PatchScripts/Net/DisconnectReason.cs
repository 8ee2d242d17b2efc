using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Authentication;
using Tavrel.Network;
using ProtocolViolationException = System.Net.ProtocolViolationException;

namespace PatchScripts.Net;

/// <summary>Why a connection ended, in the short words a player reads on screen.</summary>
/// <remarks>
/// The network library's errors carry what the platform reported: a WebSocket close code, a socket error, a TLS
/// failure. Those texts are for the engine log; the panel shows these words instead. The first cause that has words
/// wins, so a WebSocket that closed abnormally after its socket was refused reads as the refusal.
/// </remarks>
public static class DisconnectReason
{
    /// <summary>The words for a cause nothing more is known of.</summary>
    public const string Unknown = "连接意外断开";

    /// <summary>The words for <paramref name="error"/>.</summary>
    public static string Describe(NetworkException? error) => error switch
    {
        null => Unknown,
        { isPurposely: true } => "已主动断开",
        WebException web => DescribeWeb(web),
        TcpException tcp => Describe(tcp.innerException) ?? Unknown,
        UdpException udp => Describe(udp.innerException) ?? Unknown,
        _ => Describe(error.InnerException) ?? Unknown,
    };

    /// <summary>The library's own text of <paramref name="error"/> for the engine log, with the close code when there is one.</summary>
    public static string Raw(NetworkException? error)
    {
        if (error is null) return "no error object";
        string text = error.ToString();
        if (text.Length == 0) text = error.GetType().Name;
        return error is WebException { closeArgs: { } close } ? $"{text} (close code {(int)close.code})" : text;
    }

    /// <summary>The words for a WebSocket close code; null for a code that has none.</summary>
    public static string? DescribeCloseCode(int code) => code switch
    {
        1000 => "服务器关闭了连接",
        1001 => "服务器已停止服务",
        1002 => "通信协议出错",
        1003 => "服务器不接受这种消息",
        1005 => "服务器关闭了连接",
        1006 => "连接意外断开",
        1007 => "消息内容无效",
        1008 => "服务器拒绝了这次连接",
        1009 => "消息过大",
        1010 => "服务器缺少所需的功能",
        1011 => "服务器内部错误",
        1012 => "服务器正在重启",
        1013 => "服务器繁忙，请稍后再试",
        1014 => "服务器网关出错",
        1015 => "安全连接握手失败",
        _ => null,
    };

    private static string DescribeWeb(WebException web)
    {
        string? fromError = Describe(web.errorArgs?.exception);
        if (web.closeArgs is { } close)
        {
            int code = (int)close.code;
            // An abnormal close is what the client reports for any failure; the error it kept says which one.
            if (code == 1006 && fromError is not null) return fromError;
            return DescribeCloseCode(code) ?? "连接已关闭";
        }
        return fromError ?? Unknown;
    }

    private static string? Describe(Exception? e)
    {
        for (int depth = 0; e is not null && depth < 8; depth++, e = e.InnerException)
        {
            string? words = e switch
            {
                SocketException socket => DescribeSocket(socket.SocketErrorCode),
                AuthenticationException => "安全连接验证失败",
                TimeoutException => "连接超时",
                ProtocolViolationException => "通信协议出错",
                InvalidDataException or FormatException => "收到无法识别的数据",
                WebSocketException { WebSocketErrorCode: WebSocketError.ConnectionClosedPrematurely } => "连接意外断开",
                WebSocketException { WebSocketErrorCode: WebSocketError.NotAWebSocket or WebSocketError.UnsupportedProtocol or WebSocketError.HeaderError or WebSocketError.UnsupportedVersion }
                    => "服务器不支持这种连接",
                OperationCanceledException => "连接被取消",
                _ => null,
            };
            if (words is not null) return words;
        }
        return null;
    }

    private static string DescribeSocket(SocketError error) => error switch
    {
        SocketError.ConnectionRefused => "服务器拒绝连接",
        SocketError.ConnectionReset => "连接被服务器重置",
        SocketError.ConnectionAborted or SocketError.OperationAborted => "连接被中止",
        SocketError.TimedOut => "连接超时",
        SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "找不到服务器",
        SocketError.NetworkUnreachable or SocketError.HostUnreachable or SocketError.NetworkDown or SocketError.HostDown => "网络不可用",
        SocketError.NotConnected or SocketError.Shutdown or SocketError.Disconnecting => "连接已关闭",
        SocketError.AddressNotAvailable => "服务器地址不可用",
        _ => "网络出错",
    };
}
