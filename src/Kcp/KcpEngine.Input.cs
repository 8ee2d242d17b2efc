using System.Buffers.Binary;

namespace Kcp;

public sealed partial class KcpEngine
{
    /// <summary>Takes one received datagram (one or more segments); a malformed datagram is refused whole and changes nothing.</summary>
    public KcpResult Input(ReadOnlySpan<byte> datagram)
    {
        // Check every header first so that a bad segment late in the datagram cannot leave the earlier ones applied.
        KcpResult check = Validate(datagram);
        if (check != KcpResult.Ok)
        {
            return check;
        }

        uint unaBefore = sndUna;
        bool anyAck = false;
        uint maxAckSn = 0;
        uint maxAckTs = 0;

        int offset = 0;
        while (offset < datagram.Length)
        {
            ReadOnlySpan<byte> header = datagram.Slice(offset, HeaderSize);
            var cmd = (KcpCommand)header[4];
            byte frg = header[5];
            ushort wnd = BinaryPrimitives.ReadUInt16LittleEndian(header.Slice(6));
            uint ts = BinaryPrimitives.ReadUInt32LittleEndian(header.Slice(8));
            uint sn = BinaryPrimitives.ReadUInt32LittleEndian(header.Slice(12));
            uint una = BinaryPrimitives.ReadUInt32LittleEndian(header.Slice(16));
            int len = (int)BinaryPrimitives.ReadUInt32LittleEndian(header.Slice(20));
            ReadOnlySpan<byte> payload = datagram.Slice(offset + HeaderSize, len);
            offset += HeaderSize + len;

            // Every segment carries the peer's free window and its cumulative acknowledgement.
            rmtWnd = wnd;
            AcknowledgeBelow(una);

            switch (cmd)
            {
                case KcpCommand.Ack:
                    if (Diff(sn, sndNxt) < 0)
                    {
                        int rtt = Diff(current, ts);
                        if (rtt >= 0)
                        {
                            UpdateRtt(rtt);
                        }

                        AcknowledgeOne(sn);
                        if (!anyAck || Diff(sn, maxAckSn) > 0)
                        {
                            anyAck = true;
                            maxAckSn = sn;
                            maxAckTs = ts;
                        }
                    }

                    break;
                case KcpCommand.Push:
                    AcceptPush(sn, ts, frg, payload);
                    break;
                case KcpCommand.WindowAsk:
                    tellPending = true;
                    break;
                case KcpCommand.WindowTell:
                    // The window field, already taken above, is all a tell carries.
                    break;
            }
        }

        if (anyAck)
        {
            CountSkippedAcks(maxAckSn, maxAckTs);
        }

        int newlyAcked = Diff(sndUna, unaBefore);
        if (!noCongestionControl && newlyAcked > 0)
        {
            GrowCongestionWindow(newlyAcked);
        }

        return KcpResult.Ok;
    }

    private KcpResult Validate(ReadOnlySpan<byte> datagram)
    {
        if (datagram.Length < HeaderSize)
        {
            return KcpResult.TooShort;
        }

        int offset = 0;
        while (offset < datagram.Length)
        {
            int remaining = datagram.Length - offset;
            if (remaining < HeaderSize)
            {
                return KcpResult.TooShort;
            }

            ReadOnlySpan<byte> header = datagram.Slice(offset, HeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != ConversationId)
            {
                return KcpResult.WrongConversation;
            }

            var cmd = (KcpCommand)header[4];
            if (cmd is not (KcpCommand.Push or KcpCommand.Ack or KcpCommand.WindowAsk or KcpCommand.WindowTell))
            {
                return KcpResult.UnknownCommand;
            }

            uint len = BinaryPrimitives.ReadUInt32LittleEndian(header.Slice(20));
            if (len > (uint)(remaining - HeaderSize))
            {
                return KcpResult.LengthBeyondDatagram;
            }

            // A message of more fragments than the receive window could never be delivered and would wedge the queue.
            if (cmd == KcpCommand.Push && header[5] >= rcvWnd)
            {
                return KcpResult.BadFragment;
            }

            offset += HeaderSize + (int)len;
        }

        return KcpResult.Ok;
    }

    private void AcceptPush(uint sn, uint ts, byte frg, ReadOnlySpan<byte> payload)
    {
        // Beyond the window: dropped unacknowledged, so the peer sends it again later.
        if (Diff(sn, rcvNxt + (uint)rcvWnd) >= 0)
        {
            return;
        }

        // Acknowledged even when already received: the earlier acknowledgement may have been lost.
        QueueAck(sn, ts);
        if (Diff(sn, rcvNxt) < 0)
        {
            return;
        }

        int index = receiveBuffer.Count - 1;
        while (index >= 0)
        {
            int order = Diff(receiveBuffer[index].Sn, sn);
            if (order == 0)
            {
                return;
            }

            if (order < 0)
            {
                break;
            }

            index--;
        }

        Segment segment = pool.Rent(payload.Length);
        payload.CopyTo(segment.Data);
        segment.Sn = sn;
        segment.Ts = ts;
        segment.Frg = frg;
        receiveBuffer.Insert(index + 1, segment);
        MoveReceivedInOrder();
    }

    private void MoveReceivedInOrder()
    {
        while (receiveBuffer.Count > 0 && receiveBuffer.First.Sn == rcvNxt && receiveQueue.Count < rcvWnd)
        {
            receiveQueue.AddLast(receiveBuffer.RemoveFirst());
            rcvNxt++;
        }
    }

    private void QueueAck(uint sn, uint ts)
    {
        if (ackCount == ackSn.Length)
        {
            Array.Resize(ref ackSn, ackSn.Length * 2);
            Array.Resize(ref ackTs, ackTs.Length * 2);
        }

        ackSn[ackCount] = sn;
        ackTs[ackCount] = ts;
        ackCount++;
    }

    private void AcknowledgeBelow(uint una)
    {
        while (sendBuffer.Count > 0 && Diff(sendBuffer.First.Sn, una) < 0)
        {
            pool.Return(sendBuffer.RemoveFirst());
        }

        RefreshSndUna();
    }

    private void AcknowledgeOne(uint sn)
    {
        if (Diff(sn, sndUna) < 0)
        {
            return;
        }

        for (int i = 0; i < sendBuffer.Count; i++)
        {
            int order = Diff(sendBuffer[i].Sn, sn);
            if (order == 0)
            {
                pool.Return(sendBuffer.RemoveAt(i));
                break;
            }

            if (order > 0)
            {
                break;
            }
        }

        RefreshSndUna();
    }

    private void RefreshSndUna()
    {
        sndUna = sendBuffer.Count > 0 ? sendBuffer.First.Sn : sndNxt;
    }

    // A segment counts a skip when a later segment, sent no earlier than its own last transmission, was acknowledged.
    private void CountSkippedAcks(uint maxAckSn, uint maxAckTs)
    {
        for (int i = 0; i < sendBuffer.Count; i++)
        {
            Segment segment = sendBuffer[i];
            if (Diff(segment.Sn, maxAckSn) >= 0)
            {
                break;
            }

            if (Diff(maxAckTs, segment.Ts) >= 0)
            {
                segment.FastAck++;
            }
        }
    }

    // Smoothed round-trip time and its mean deviation, weighted 1/8 and 1/4; the time-out adds four deviations.
    private void UpdateRtt(int rtt)
    {
        // A sample past the largest time-out says nothing useful and would overflow the weighted sums.
        rtt = Math.Min(rtt, MaxRtoMs);
        if (!hasRttSample)
        {
            hasRttSample = true;
            srtt = rtt;
            rttVar = rtt / 2;
        }
        else
        {
            int delta = Math.Abs(rtt - srtt);
            rttVar = (3 * rttVar + delta) / 4;
            srtt = (7 * srtt + rtt) / 8;
            if (srtt < 1)
            {
                srtt = 1;
            }
        }

        long rto = (long)srtt + Math.Max(interval, 4 * rttVar);
        rxRto = (int)Math.Clamp(rto, minRto, MaxRtoMs);
    }

    // Slow start below the threshold (one segment per acknowledged segment), then one segment per window's worth.
    private void GrowCongestionWindow(int acknowledged)
    {
        for (int i = 0; i < acknowledged && cwnd < rmtWnd; i++)
        {
            if (cwnd < ssthresh)
            {
                cwnd++;
            }
            else if (++cwndCredit >= cwnd)
            {
                cwndCredit = 0;
                cwnd++;
            }
        }
    }
}
