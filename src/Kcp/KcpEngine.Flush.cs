using System.Buffers.Binary;

namespace Kcp;

public sealed partial class KcpEngine
{
    /// <summary>Advances the engine to the given time (milliseconds on any clock that wraps at 2^32) and flushes when an interval has passed.</summary>
    public void Update(uint nowMs)
    {
        current = nowMs;
        if (!updated)
        {
            updated = true;
            tsFlush = nowMs;
        }

        int slap = Diff(current, tsFlush);
        if (slap >= ClockJumpMs || slap < -ClockJumpMs)
        {
            tsFlush = current;
            slap = 0;
        }

        if (slap >= 0)
        {
            tsFlush += (uint)interval;
            if (Diff(current, tsFlush) >= 0)
            {
                tsFlush = current + (uint)interval;
            }

            Flush();
        }
    }

    /// <summary>Returns when <see cref="Update"/> next has work to do: the next flush or the earliest retransmission, at most one interval ahead.</summary>
    public uint Check(uint nowMs)
    {
        if (!updated)
        {
            return nowMs;
        }

        uint flushAt = tsFlush;
        int untilFlush = Diff(flushAt, nowMs);
        if (untilFlush >= ClockJumpMs || untilFlush < -ClockJumpMs || untilFlush <= 0)
        {
            return nowMs;
        }

        int minimal = Math.Min(untilFlush, interval);
        for (int i = 0; i < sendBuffer.Count; i++)
        {
            int untilResend = Diff(sendBuffer[i].ResendTs, nowMs);
            if (untilResend <= 0)
            {
                return nowMs;
            }

            minimal = Math.Min(minimal, untilResend);
        }

        return nowMs + (uint)minimal;
    }

    /// <summary>Sends owed acknowledgements, window probes and every segment that is new or due, at the time of the last <see cref="Update"/>; does nothing before the first.</summary>
    public void Flush()
    {
        // Before the first Update the engine has no time to stamp segments with.
        if (!updated)
        {
            return;
        }

        ushort window = UnusedReceiveWindow();

        for (int i = 0; i < ackCount; i++)
        {
            WriteHeader(KcpCommand.Ack, 0, window, ackTs[i], ackSn[i], 0);
        }

        ackCount = 0;

        UpdateProbe();
        if (askPending)
        {
            WriteHeader(KcpCommand.WindowAsk, 0, window, current, 0, 0);
            askPending = false;
        }

        if (tellPending)
        {
            WriteHeader(KcpCommand.WindowTell, 0, window, current, 0, 0);
            tellPending = false;
        }

        int limit = Math.Min(sndWnd, rmtWnd);
        if (!noCongestionControl)
        {
            limit = Math.Min(limit, cwnd);
        }

        while (sendQueue.Count > 0 && Diff(sndNxt, sndUna + (uint)limit) < 0)
        {
            Segment segment = sendQueue.RemoveFirst();
            segment.Sn = sndNxt++;
            segment.Xmit = 0;
            segment.FastAck = 0;
            sendBuffer.AddLast(segment);
        }

        bool timedOut = false;
        bool fastResent = false;
        for (int i = 0; i < sendBuffer.Count; i++)
        {
            Segment segment = sendBuffer[i];
            if (segment.Xmit == 0)
            {
                segment.Xmit = 1;
                segment.Rto = rxRto;
                segment.ResendTs = current + (uint)segment.Rto;
            }
            else if (Diff(current, segment.ResendTs) >= 0)
            {
                segment.Xmit++;
                segment.Rto = BackOff(segment.Rto);
                segment.ResendTs = current + (uint)segment.Rto;
                timedOut = true;
                TimeoutRetransmissions++;
            }
            else if (fastResend > 0 && segment.FastAck >= fastResend
                     && (fastResendLimit == 0 || segment.Xmit <= fastResendLimit))
            {
                segment.Xmit++;
                segment.FastAck = 0;
                segment.ResendTs = current + (uint)segment.Rto;
                fastResent = true;
                FastRetransmissions++;
            }
            else
            {
                continue;
            }

            segment.Ts = current;
            WriteHeader(KcpCommand.Push, segment.Frg, window, segment.Ts, segment.Sn, segment.Length);
            segment.Payload.CopyTo(outBuffer.AsSpan(outLength));
            outLength += segment.Length;
            if (segment.Xmit >= deadLinkTransmissions)
            {
                deadLink = true;
            }
        }

        EmitDatagram();

        if (!noCongestionControl)
        {
            if (fastResent)
            {
                int inFlight = Diff(sndNxt, sndUna);
                ssthresh = Math.Max(inFlight / 2, MinSsthresh);
                cwnd = ssthresh + fastResend;
                cwndCredit = 0;
            }

            if (timedOut)
            {
                ssthresh = Math.Max(limit / 2, MinSsthresh);
                cwnd = 1;
                cwndCredit = 0;
            }
        }
    }

    // Without no-delay a time-out doubles; with it the time-out grows by half, which recovers faster on lossy links.
    private int BackOff(int rto)
    {
        int grown = noDelay ? rto + rto / 2 : rto * 2;
        return Math.Min(grown, MaxRtoMs);
    }

    private void UpdateProbe()
    {
        if (rmtWnd != 0)
        {
            probeWait = 0;
            tsProbe = 0;
            return;
        }

        if (probeWait == 0)
        {
            probeWait = ProbeInitialWaitMs;
            tsProbe = current + (uint)probeWait;
        }
        else if (Diff(current, tsProbe) >= 0)
        {
            probeWait = Math.Min(probeWait + probeWait / 2, ProbeMaxWaitMs);
            tsProbe = current + (uint)probeWait;
            askPending = true;
        }
    }

    private ushort UnusedReceiveWindow()
    {
        int unused = rcvWnd - receiveQueue.Count;
        return (ushort)Math.Clamp(unused, 0, MaxWindow);
    }

    // Writes a header into the output datagram, first sending the datagram when the header and payload would not fit.
    private void WriteHeader(KcpCommand cmd, byte frg, ushort wnd, uint ts, uint sn, int len)
    {
        if (outLength + HeaderSize + len > mtu)
        {
            EmitDatagram();
        }

        Span<byte> header = outBuffer.AsSpan(outLength, HeaderSize);
        BinaryPrimitives.WriteUInt32LittleEndian(header, ConversationId);
        header[4] = (byte)cmd;
        header[5] = frg;
        BinaryPrimitives.WriteUInt16LittleEndian(header.Slice(6), wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(header.Slice(8), ts);
        BinaryPrimitives.WriteUInt32LittleEndian(header.Slice(12), sn);
        BinaryPrimitives.WriteUInt32LittleEndian(header.Slice(16), rcvNxt);
        BinaryPrimitives.WriteUInt32LittleEndian(header.Slice(20), (uint)len);
        outLength += HeaderSize;
    }

    private void EmitDatagram()
    {
        if (outLength > 0)
        {
            int length = outLength;
            outLength = 0;
            output(outBuffer.AsSpan(0, length));
        }
    }
}
