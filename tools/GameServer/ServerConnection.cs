/*
 * Serves one client connection from opening to cleanup, in a single loop driven by RunAsync. After
 * an optional handshake, which creates a session or resumes an old one, received bytes go through
 * Receive, CutFrames and HandleMessage; answers collect in _outbound until Flush writes them.
 * Ciphers, byte counts, the replay ring and unfinished input belong to the PeerState, so a session
 * can outlive its connection, while buffers and fault budgets belong to the connection. _peer and
 * _stream must be set before Receive or Flush runs. Abort may be called from other connections;
 * the buffers are used by the loop alone.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Snappier;
using Tavrel.ByteToolkit;

namespace GameServer;

/// <summary>One accepted connection (TCP, optionally TLS, or WebSocket): the stable-connection handshake, frames both ways, the echo and push services.</summary>
internal sealed class ServerConnection
{
    /// <summary>
    /// Also bounds the handshake: its text is gathered in the same buffer, so it can have at most
    /// 16384 - 2 = 16382 bytes.
    /// </summary>
    private const int ReadChunk = 16 * 1024;
    private const int FlushThreshold = 64 * 1024;

    private readonly GameServerHost _host;
    private readonly ServerLink _link;
    private readonly CancellationTokenSource _cancel = new();
    private readonly ByteBuffer _outbound = new(8192, Endianness.Little);
    private readonly byte[] _scratch = new byte[ReadChunk];
    private byte[] _inflated = new byte[1024];
    /// <summary>
    /// Holds a frame body before compression, protocol id and fields side by side, because the
    /// compressor takes one contiguous span.
    /// </summary>
    private byte[] _deflated = new byte[1024];
    private Stream? _stream;
    private PeerState? _peer;
    /// <summary>
    /// Bytes still to be taken in before a forced reset; -1 means no such fault is set. Zero is a
    /// real budget: the next bytes received are dropped and the connection is reset.
    /// </summary>
    private long _readBudget = -1;
    private long _writeBudget = -1;
    /// <summary>
    /// 0 until the first Abort, then 1; changed by Interlocked because callers can be on different
    /// threads.
    /// </summary>
    private int _aborted;

    public ServerConnection(GameServerHost host, Socket socket, int number)
        : this(host, new TcpServerLink(socket, host.Options.Certificate), number)
    {
    }

    public ServerConnection(GameServerHost host, ServerLink link, int number)
    {
        _host = host;
        _link = link;
        Number = number;
    }

    /// <summary>The connection number, from 1, in accept order.</summary>
    public int Number { get; }

    /// <summary>The task running the connection; set once by the host.</summary>
    public Task Completion { get; set; } = Task.CompletedTask;

    /// <summary>Resets the connection: pending bytes both ways are dropped.</summary>
    public void Abort()
    {
        // The loop itself and a connection resuming the same session can both call this; the first
        // call does the work and later ones return.
        if (Interlocked.Exchange(ref _aborted, 1) != 0) return;
        // The link goes first: cancelling wakes the loop, whose cleanup disposes the link, and a
        // TCP socket disposed before its linger time is set to zero would close in order instead
        // of resetting.
        _link.Abort();
        _cancel.Cancel();
    }

    /// <summary>Closes the connection in order: for TCP the TLS close notification, then the end of the byte stream; for WebSocket a normal close.</summary>
    public Task CloseGracefullyAsync() => _link.CloseAsync();

    /// <summary>
    /// Runs the connection to its end and turns its exceptions into log lines, so whoever awaits
    /// Completion sees the end of the work, cleanup included, rather than the failure.
    /// </summary>
    public async Task RunAsync()
    {
        var token = _cancel.Token;
        try
        {
            await _host.Faults.WhenReleased(token).ConfigureAwait(false);
            if (_host.Faults.RefuseConnections)
            {
                Abort();
                return;
            }
            var stream = await _link.OpenAsync(token).ConfigureAwait(false);
            _stream = stream;

            int leftoverOffset = 0, leftoverCount = 0;
            if (_host.Options.StableConnection)
            {
                var handshake = await HandshakeAsync(token).ConfigureAwait(false);
                // A null peer means the client closed before completing its handshake, or its
                // reconnect was refused and already answered; either way there is nothing left to
                // serve.
                if (handshake.peer is null) return;
                _peer = handshake.peer;
                leftoverOffset = handshake.leftoverOffset;
                leftoverCount = handshake.leftoverCount;
            }
            else
            {
                // Without the stable handshake the session lasts as long as the connection, so its
                // key is made from the connection number, negated: connection 3 gets key -3.
                _peer = new PeerState(-Number, 0, stable: false);
                _peer.Current = this;
            }

            if (leftoverCount > 0)
            {
                // Bytes that came in the same read as the handshake are the start of the session's
                // stream. They must be handled before the next read overwrites _scratch. The
                // handshake itself does not count against the budgets.
                TakeBudgets();
                if (!Receive(_scratch, leftoverOffset, leftoverCount)) return;
                if (!Flush()) return;
            }
            while (!token.IsCancellationRequested)
            {
                await _host.Faults.WhenReleased(token).ConfigureAwait(false);
                int n = await stream.ReadAsync(_scratch.AsMemory(0, ReadChunk), token).ConfigureAwait(false);
                if (n == 0) return;
                // Waiting again after the read covers a hold that began while the read was
                // pending; otherwise those bytes would be handled during the hold.
                await _host.Faults.WhenReleased(token).ConfigureAwait(false);
                TakeBudgets();
                if (!Receive(_scratch, 0, n)) return;
                if (!Flush()) return;
            }
        }
        catch (ProtocolViolationException e)
        {
            // ProtocolViolationException derives from InvalidOperationException, so this clause
            // has to stand before the bad-input one to keep its own log text.
            _host.CountProtocolError();
            _host.Write($"connection {Number}: protocol error: {e.Message}");
            Abort();
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or System.Security.Authentication.AuthenticationException)
        {
            // Ordinary ends, such as a lost socket or a cancelled token, are logged but not
            // counted as protocol errors. ObjectDisposedException is also an
            // InvalidOperationException, so moving this clause below the next would count closed
            // streams as bad input.
            _host.Write($"connection {Number}: closed ({e.GetType().Name}: {e.Message})");
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or InvalidDataException or ArgumentException or OverflowException)
        {
            _host.CountProtocolError();
            _host.Write($"connection {Number}: bad input: {e.Message}");
            Abort();
        }
        catch (Exception e)
        {
            // A fault of the server itself: say so loudly, the tests read this log.
            _host.CountProtocolError();
            _host.Write($"connection {Number}: server failure: {e}");
            Abort();
        }
        finally
        {
            // _peer is set as soon as a session is tied to this connection, even in the middle of
            // a handshake, so a failure before the reply still detaches it.
            if (_peer is not null) _host.Detach(_peer, this);
            _link.Dispose();
            _host.Forget(this);
        }
    }

    private void TakeBudgets()
    {
        // A fault is asked for only while no budget is running, so a second one queued for the
        // same direction cannot replace the first halfway.
        if (_readBudget < 0 && _host.Faults.Take(FaultKind.CloseAfterReceived) is { } r) _readBudget = r.Bytes;
        if (_writeBudget < 0 && _host.Faults.Take(FaultKind.CloseAfterSent) is { } w) _writeBudget = w.Bytes;
    }

    /// <summary>Takes received bytes through the read budget, decryption and framing; false once the connection is aborted.</summary>
    private bool Receive(byte[] bytes, int offset, int count)
    {
        bool abortAfter = false;
        if (_readBudget >= 0)
        {
            // With a budget of 10 and reads of 6 and 8 bytes, the first leaves 4; the second is
            // cut to 4 and ends the connection. A read that exactly meets the budget also ends it.
            if (count >= _readBudget)
            {
                count = (int)_readBudget;
                abortAfter = true;
            }
            _readBudget -= count;
        }
        var peer = _peer!;
        if (count > 0)
        {
            // Decrypts in place. The cipher's position moves with the data, so bytes must pass
            // here once and in order. Bytes cut off by the budget are neither decrypted nor
            // counted, which lets a resuming client learn from ReceivedLength that it must send
            // them again.
            peer.Decrypt?.Transform(bytes, offset, count);
            peer.ReceivedLength = unchecked(peer.ReceivedLength + count);
            peer.Inbound.WriteFrom(bytes, offset, count);
            CutFrames(peer);
        }
        if (abortAfter)
        {
            // Answers to frames that arrived whole within the budget are still written before the
            // reset.
            Flush();
            Abort();
            return false;
        }
        return true;
    }

    /// <summary>
    /// Handles the complete frames at the head of the inbound buffer and leaves a partial one there
    /// until more bytes arrive. A frame is a 4-byte little-endian header followed by its body.
    /// </summary>
    private void CutFrames(PeerState peer)
    {
        var inbound = peer.Inbound;
        int max = _host.Options.MaxFrameLength;
        while (inbound.length >= 4)
        {
            int header = BinaryPrimitives.ReadInt32LittleEndian(inbound.array.AsSpan(inbound.head, 4));
            if (header < 0) throw new ProtocolViolationException(string.Format(CultureInfo.InvariantCulture, "Frame header 0x{0:X8} has bit 31 set.", header));
            // Clears bit 30, the compression mark, and leaves the length: 0x40000005 is a
            // compressed body of 5 bytes. The limit is checked before waiting for the body, so an
            // oversized frame is refused from its header alone.
            int length = header & unchecked((int)0xBFFFFFFF);
            if (length > max) throw new ProtocolViolationException($"Frame length {length} exceeds the maximum of {max} bytes.");
            if (inbound.length < 4 + length) break;
            var body = inbound.array.AsSpan(inbound.head + 4, length);
            // A header of zero is an empty frame: it is skipped without a message and without
            // using up a check byte.
            if (header != 0)
            {
                if ((header & 0x40000000) != 0) body = Inflate(body, max);
                HandleMessage(peer, body);
            }
            // The head moves after the message is handled, because an uncompressed body is a span
            // straight into this buffer.
            inbound.head += 4 + length;
        }
        if (inbound.length == 0) inbound.Reset();
    }

    /// <summary>
    /// Returns a span over the reused _inflated array, valid until the next call. The announced
    /// size is checked before anything is allocated for it.
    /// </summary>
    private Span<byte> Inflate(ReadOnlySpan<byte> body, int max)
    {
        int n = Snappy.GetUncompressedLength(body);
        if (n < 0 || n > max) throw new ProtocolViolationException($"Decompressed length {n} exceeds the maximum of {max} bytes.");
        if (_inflated.Length < n) _inflated = new byte[Math.Max(n, _inflated.Length * 2)];
        int written = Snappy.Decompress(body, _inflated.AsSpan(0, n));
        if (written != n) throw new InvalidDataException($"A compressed frame decompressed to {written} bytes, not the {n} it announced.");
        return _inflated.AsSpan(0, n);
    }

    /// <summary>
    /// Reads a client body: check byte, 2-byte little-endian protocol id, fields. A message with
    /// any other id than the two requests is reported to the host and gets no answer.
    /// </summary>
    private void HandleMessage(PeerState peer, ReadOnlySpan<byte> body)
    {
        if (body.Length < 3) throw new ProtocolViolationException($"A client message of {body.Length} byte(s) has no room for its check byte and protocol id.");
        sbyte check = unchecked((sbyte)body[0]);
        if (peer.Checks is null)
        {
            // The session's first check byte seeds the sequence and is not itself checked. From
            // then on every message must carry the next value, so a lost, repeated or reordered
            // message shows up as a mismatch.
            peer.Checks = new Tavrel.Network.ConsistentRandom(body[0]);
        }
        else
        {
            sbyte expected = peer.Checks.NextSByte();
            if (check != expected)
            {
                _host.CountCheckByteError();
                throw new ProtocolViolationException($"Check byte {check} where the sequence gives {expected}.");
            }
        }
        short ptoId = BinaryPrimitives.ReadInt16LittleEndian(body[1..]);
        var fields = body[3..];
        // The first field is taken as the sequence number for the host's record; -1 stands for
        // fields that do not start with a readable integer.
        int seq = TryReadInt(fields, out int value, out _) ? value : -1;
        _host.Accept(new ReceivedMessage(peer.Key, Number, ptoId, seq));

        var protocol = _host.Protocol;
        if (ptoId == protocol.EchoRequest)
        {
            WriteFrame(protocol.EchoResult, fields);
        }
        else if (ptoId == protocol.PushRequest)
        {
            if (!TryReadInt(fields, out int count, out int used) || !TryReadInt(fields[used..], out int size, out _) || count < 0 || size < 0 || size > 1 << 20)
                throw new InvalidDataException("A push request needs a count and a payload size of at most 1 MiB.");
            WritePush(protocol, count, size);
        }
    }

    private void WritePush(SampleProtocol protocol, int count, int size)
    {
        // The 16 spare bytes cover the two variable-length integers before the payload, at most 5
        // bytes each.
        var fields = new ByteBuffer(size + 16, Endianness.Little);
        var payload = new string('p', size);
        for (int i = 0; i < count; i++)
        {
            fields.Reset();
            VarInts.WriteInt(fields, i);
            VarInts.WriteInt(fields, Encoding.UTF8.GetByteCount(payload));
            fields.Write(payload);
            WriteFrame(protocol.PushMessage, fields.array.AsSpan(fields.head, fields.length));
            // Flushing at 64 KiB keeps a large push from piling up in memory. False means the
            // connection was aborted, so the rest, push_done included, is dropped.
            if (_outbound.length >= FlushThreshold && !Flush()) return;
        }
        fields.Reset();
        VarInts.WriteInt(fields, count);
        WriteFrame(protocol.PushDone, fields.array.AsSpan(fields.head, fields.length));
    }

    /// <summary>Appends one server-to-client frame (protocol id, then the fields), compressed when the options say so.</summary>
    private void WriteFrame(short ptoId, ReadOnlySpan<byte> fields)
    {
        int bodyLength = 2 + fields.Length;
        var options = _host.Options;
        // The length compared includes the 2-byte protocol id. Bodies above 0x7FFF bytes go out
        // uncompressed whatever the options say.
        if (options.Compress && bodyLength >= options.MinCompressSize && bodyLength <= 0x7FFF)
        {
            if (_deflated.Length < bodyLength) _deflated = new byte[Math.Max(bodyLength, _deflated.Length * 2)];
            BinaryPrimitives.WriteInt16LittleEndian(_deflated, ptoId);
            fields.CopyTo(_deflated.AsSpan(2));
            int room = Snappy.GetMaxCompressedLength(bodyLength);
            _outbound.EnsureCapacity(4 + room);
            // Compresses directly into the outbound buffer, leaving 4 bytes for the header, which
            // can be written only once the compressed size is known. The reservation covers the
            // worst case; the tail advances by what was really used.
            int written = Snappy.Compress(_deflated.AsSpan(0, bodyLength), _outbound.array.AsSpan(_outbound.tail + 4, room));
            BinaryPrimitives.WriteInt32LittleEndian(_outbound.array.AsSpan(_outbound.tail, 4), written | 0x40000000);
            _outbound.tail += 4 + written;
            return;
        }
        _outbound.EnsureCapacity(4 + bodyLength);
        var span = _outbound.array.AsSpan(_outbound.tail, 4 + bodyLength);
        BinaryPrimitives.WriteInt32LittleEndian(span, bodyLength);
        BinaryPrimitives.WriteInt16LittleEndian(span[4..], ptoId);
        fields.CopyTo(span[6..]);
        _outbound.tail += 4 + bodyLength;
    }

    /// <summary>Encrypts, keeps for the replay and writes what was framed; false once the connection is aborted.</summary>
    private bool Flush()
    {
        int n = _outbound.length;
        if (n == 0) return true;
        var peer = _peer!;
        if (peer.Encrypt is not null)
        {
            // Encryption, ring and SentLength cover all n bytes before the write budget cuts
            // anything. If 100 bytes are framed and the budget lets 40 out, the other 60 count as
            // sent and can be replayed from the ring after a reconnect.
            peer.Encrypt.Transform(_outbound.array, _outbound.head, n);
            peer.Ring!.Write(_outbound.array.AsSpan(_outbound.head, n));
            peer.SentLength = unchecked(peer.SentLength + n);
        }
        int write = n;
        bool abortAfter = false;
        if (_writeBudget >= 0)
        {
            if (n >= _writeBudget)
            {
                write = (int)_writeBudget;
                abortAfter = true;
            }
            _writeBudget -= write;
        }
        var stream = _stream!;
        if (write > 0)
        {
            stream.Write(_outbound.array, _outbound.head, write);
            stream.Flush();
        }
        _outbound.Reset();
        if (abortAfter)
        {
            Abort();
            return false;
        }
        return true;
    }

    /// <summary>
    /// Reads a zigzag integer stored 7 bits per byte, lowest first, with the high bit meaning more
    /// follow. Bytes AC 02 give 300, which decodes to 150; a single 01 gives -1. It fails when the
    /// input ends early or a fifth byte still asks for more.
    /// </summary>
    private static bool TryReadInt(ReadOnlySpan<byte> bytes, out int value, out int used)
    {
        ulong result = 0;
        int shift = 0;
        for (int i = 0; i < bytes.Length && shift < 35; i++)
        {
            result |= (ulong)(bytes[i] & 0x7F) << shift;
            shift += 7;
            if ((bytes[i] & 0x80) == 0)
            {
                value = (int)(uint)((result >> 1) ^ (0UL - (result & 1)));
                used = i + 1;
                return true;
            }
        }
        value = 0;
        used = 0;
        return false;
    }

    // ---- stable connection ----------------------------------------------------------------------------------

    private async Task<(PeerState? peer, int leftoverOffset, int leftoverCount)> HandshakeAsync(CancellationToken token)
    {
        var stream = _stream!;
        int have = 0;
        while (true)
        {
            if (have >= 2)
            {
                // The text is preceded by its length as 2 big-endian bytes and may arrive in
                // several reads. With a length of 40 and 50 bytes read, the session stream starts
                // at offset 42 with 8 bytes.
                int length = BinaryPrimitives.ReadUInt16BigEndian(_scratch);
                if (length == 0) throw new InvalidDataException("Handshake data length is 0");
                if (have >= 2 + length)
                {
                    string text = Encoding.ASCII.GetString(_scratch, 2, length);
                    var peer = await AnswerHandshakeAsync(text.Split('\n'), token).ConfigureAwait(false);
                    return (peer, 2 + length, have - 2 - length);
                }
            }
            if (have == _scratch.Length) throw new InvalidDataException("The handshake text does not fit the read buffer.");
            int n = await stream.ReadAsync(_scratch.AsMemory(have), token).ConfigureAwait(false);
            if (n == 0) return (null, 0, 0);
            have += n;
        }
    }

    private async Task<PeerState?> AnswerHandshakeAsync(string[] fields, CancellationToken token)
    {
        if (fields.Length < 4) throw new InvalidDataException($"A handshake text has {fields.Length} field(s); it needs 4.");
        // The second line tells the two handshakes apart: a reconnect index is all digits, while
        // an 8-byte public key in Base64 ends in '='.
        bool reconnect = fields[1].Length > 0 && fields[1].All(char.IsAsciiDigit);
        return reconnect ? await AnswerReconnectAsync(fields, token).ConfigureAwait(false) : await AnswerConnectAsync(fields, token).ConfigureAwait(false);
    }

    /// <summary>
    /// Opens a new session by a key exchange: both sides reach the same secret from their own
    /// private key and the other's public one. The reply is the session key and the server's public
    /// key, in plain text and outside the stream counts.
    /// </summary>
    private async Task<PeerState> AnswerConnectAsync(string[] fields, CancellationToken token)
    {
        byte[] clientKey = Convert.FromBase64String(fields[1]);
        if (clientKey.Length < 8) throw new InvalidDataException("The client's public key is shorter than 8 bytes.");
        ulong clientPublic = BinaryPrimitives.ReadUInt64LittleEndian(clientKey);
        ulong privateKey = DH64.PrivateKey();
        ulong publicKey = DH64.PublicKey(privateKey);
        ulong secret = DH64.Secret(privateKey, clientPublic);

        var peer = _host.NewStablePeer(this);
        // From here on the session is this connection's, and its end (however it comes) detaches it.
        _peer = peer;
        BinaryPrimitives.WriteUInt64LittleEndian(peer.Secret, secret);
        var rc4Key = DeriveRc4Key(peer.Secret);
        // One cipher per direction, since each advances through its key stream at its own pace.
        peer.Decrypt = new Rc4(rc4Key);
        peer.Encrypt = new Rc4(rc4Key);

        Span<byte> pub = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(pub, publicKey);
        string reply = peer.Key.ToString(CultureInfo.InvariantCulture) + "\n" + Convert.ToBase64String(pub);
        await WriteHandshakeReplyAsync(reply, token).ConfigureAwait(false);
        _host.CountHandshake();
        _host.Write($"connection {Number}: stable session {peer.Key} for '{fields[2]}' flag {fields[3]}");
        return peer;
    }

    /// <summary>
    /// Resumes a session from four lines: session id, reconnect index, bytes the client has
    /// received, digest. Returns null after answering with a refusal.
    /// </summary>
    private async Task<PeerState?> AnswerReconnectAsync(string[] fields, CancellationToken token)
    {
        int scpId = int.Parse(fields[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        int index = int.Parse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture);
        uint clientReceived = uint.Parse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture);
        byte[] digest = Convert.FromBase64String(fields[3]);

        var peer = _host.FindStablePeer(scpId);
        // The first failing test decides the answer: 404 unknown session, 401 wrong digest, 403 an
        // index not above the last accepted one. The index must therefore grow with every
        // reconnect, and a repeated handshake is refused.
        int status;
        if (peer is null) status = 404;
        else if (digest.Length < 8 || BinaryPrimitives.ReadUInt64LittleEndian(digest) != ExpectedDigest(fields, peer.Secret)) status = 401;
        else if (index <= peer.LastReconnectIndex) status = 403;
        else status = 200;

        // Faults are taken only for a reconnect that would otherwise succeed, so a request refused
        // on its own account does not use one up.
        var forced = status == 200 ? _host.Faults.Take(FaultKind.RejectReconnect) : null;
        if (forced is not null) status = forced.Status;
        var madeUp = status == 200 ? _host.Faults.Take(FaultKind.ReconnectReply) : null;

        ServerConnection? old = null;
        // A session that expires between the look-up and here is as unknown as one that expired before.
        if (status == 200 && peer is not null && !_host.Attach(peer, this, out old)) (peer, status) = (null, 404);
        if (status == 200) _peer = peer;
        if (status != 200 || peer is null)
        {
            _host.CountReconnectRefused();
            // Logged before the reply goes out, so whoever reads the log after the client saw the refusal finds it.
            _host.Write($"connection {Number}: reconnect of {scpId} refused with {status}");
            await WriteHandshakeReplyAsync((peer is null ? 0u : (uint)peer.ReceivedLength).ToString(CultureInfo.InvariantCulture) + "\n" + status.ToString(CultureInfo.InvariantCulture), token).ConfigureAwait(false);
            return null;
        }

        // The old connection must be gone before this one takes the stream over.
        if (old is not null && !ReferenceEquals(old, this))
        {
            old.Abort();
            await old.Completion.WaitAsync(TimeSpan.FromSeconds(10), token).ConfigureAwait(false);
        }
        // The counters are read below this point, after the old connection has ended, because
        // until then it could still change them.
        peer.LastReconnectIndex = index;

        // Wrapping subtraction stays right when the counters overflow: 2147483650 bytes sent, held
        // as -2147483646, less 2147483640 received gives 10. A negative result means the client
        // claims more than was sent; one above the ring's length means the missing bytes were
        // overwritten. Both are answered with 406.
        int unreceived = unchecked(peer.SentLength - (int)clientReceived);
        string reported = madeUp is not null
            ? madeUp.ReportedReceived.ToString(CultureInfo.InvariantCulture)
            : ((uint)peer.ReceivedLength).ToString(CultureInfo.InvariantCulture);
        int replyStatus = madeUp is not null ? madeUp.Status : 200;
        if (madeUp is null && (unreceived < 0 || unreceived > peer.Ring!.Length))
        {
            _host.CountReconnectRefused();
            await WriteHandshakeReplyAsync(reported + "\n406", token).ConfigureAwait(false);
            _host.Write($"connection {Number}: reconnect of {scpId} cannot replay {unreceived} bytes");
            return null;
        }
        await WriteHandshakeReplyAsync(reported + "\n" + replyStatus.ToString(CultureInfo.InvariantCulture), token).ConfigureAwait(false);
        // The range is tested again because a made-up reply skips the 406 check above.
        if (unreceived > 0 && unreceived <= peer.Ring!.Length)
        {
            // The ring holds bytes as they were encrypted the first time, so they go straight to
            // the stream. Sending them through Flush would encrypt and count them twice.
            byte[] replay = peer.Ring.ReadLastBytes(unreceived);
            await _stream!.WriteAsync(replay, token).ConfigureAwait(false);
            await _stream.FlushAsync(token).ConfigureAwait(false);
        }
        _host.CountReconnectAccepted();
        _host.Write($"connection {Number}: stable session {scpId} resumed (index {index}, replayed {unreceived} bytes)");
        return peer;
    }

    private async Task WriteHandshakeReplyAsync(string text, CancellationToken token)
    {
        byte[] ascii = Encoding.ASCII.GetBytes(text);
        var framed = new byte[2 + ascii.Length];
        BinaryPrimitives.WriteUInt16BigEndian(framed, (ushort)ascii.Length);
        ascii.CopyTo(framed, 2);
        var stream = _stream!;
        if (_host.Faults.Take(FaultKind.SplitHandshakeReply) is not null)
        {
            // Sends about a third first, at least one byte, then pauses, so the client is likely
            // to meet the reply in two reads: 30 bytes go as 10 and 20.
            int first = Math.Max(1, framed.Length / 3);
            await stream.WriteAsync(framed.AsMemory(0, first), token).ConfigureAwait(false);
            await stream.FlushAsync(token).ConfigureAwait(false);
            await Task.Delay(30, token).ConfigureAwait(false);
            await stream.WriteAsync(framed.AsMemory(first), token).ConfigureAwait(false);
        }
        else
        {
            await stream.WriteAsync(framed, token).ConfigureAwait(false);
        }
        await stream.FlushAsync(token).ConfigureAwait(false);
    }

    /// <summary>
    /// Stretches the 8-byte secret to a 32-byte key: four HMAC64 results over a block whose first
    /// byte is the counter 0 to 3, stored at offsets 0, 8, 16 and 24.
    /// </summary>
    private static byte[] DeriveRc4Key(byte[] secret)
    {
        var key = new byte[32];
        var hmac = new HMAC64(secret, 0, 8);
        var data = new byte[8];
        for (int i = 0; i < 4; i++)
        {
            data[0] = (byte)i;
            BinaryPrimitives.WriteUInt64LittleEndian(key.AsSpan(i * 8), hmac.Compute(data, 0, 8));
        }
        return key;
    }

    /// <summary>The digest the client must have sent: HMAC64 keyed by the djb2 and JS hashes of the first three lines, over the secret.</summary>
    private static ulong ExpectedDigest(string[] fields, byte[] secret)
    {
        // The lines are rejoined exactly as received, with a newline after the third too;
        // reformatting a number here would change the hash. The fourth line is left out because it
        // carries the digest itself.
        byte[] s = Encoding.ASCII.GetBytes(fields[0] + "\n" + fields[1] + "\n" + fields[2] + "\n");
        uint djb2 = 5381;
        uint js = 1315423911;
        foreach (byte b in s)
        {
            // Both hashes rely on 32-bit wraparound. For the single byte 'a' (97), djb2 gives 5381
            // * 33 + 97 = 177670.
            djb2 = unchecked(djb2 * 33 + b);
            js = unchecked(js ^ ((js << 5) + b + (js >> 2)));
        }
        var key = new byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(key, djb2);
        BinaryPrimitives.WriteUInt32LittleEndian(key.AsSpan(4), js);
        return new HMAC64(key, 0, 8).Compute(secret, 0, 8);
    }
}
