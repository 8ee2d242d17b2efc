namespace Kcp;

/// <summary>Sends one datagram that the engine produced; the span is only valid during the call.</summary>
public delegate void KcpOutput(ReadOnlySpan<byte> datagram);
