/*
 * Checks the parts a resumable connection is built from: 64-bit Diffie-Hellman, the HMAC64 digest,
 * RC4, the ring of recently written bytes, and the connect and reconnect handshakes. Expected
 * values are recomputed with BigInteger and MD5 or taken from published vectors, so the code under
 * test does not confirm itself. Handshaken leads a connection through the connect exchange:
 * writing the request draws the private key, and reading the reply derives the secret and ciphers
 * that the reconnect text depends on. Framed and Text wrap and unwrap the length-prefixed ASCII
 * these handshakes use.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Tavrel.ByteToolkit;
using Tavrel.Network;

namespace Network.Tests;

public class StableConnectionTests
{
    /// <summary>
    /// Held as a BigInteger so that expected products and powers are exact, where 64-bit arithmetic
    /// would wrap.
    /// </summary>
    private static readonly BigInteger P = new(DH64.p);

    /// <summary>
    /// From the p − 1 case, p is 2^64 − 59. So 2 to the power 64 must give 59, although the plain
    /// value does not fit in 64 bits. The all-ones operand equals p + 58, above the modulus, and 5
    /// times it must reduce to 5 × 58 = 290.
    /// </summary>
    [Theory]
    [InlineData(5UL, 0UL)]
    [InlineData(5UL, 1UL)]
    [InlineData(5UL, 0xFFFFFFFFFFFFFFFFUL)]
    [InlineData(0xFFFFFFFFFFFFFFC4UL, 0x8000000000000001UL)] // p − 1: near the top, where a naive sum overflows
    [InlineData(0x123456789ABCDEFUL, 0xFEDCBA987654321UL)]
    [InlineData(2UL, 64UL)]
    public void PowModP_agrees_with_exact_arithmetic(ulong a, ulong b)
    {
        Assert.Equal(BigInteger.ModPow(a, b, P), new BigInteger(DH64.PowModP(a, b)));
        // One factor is widened before multiplying; ulong times ulong would wrap first and make
        // the expected value wrong.
        Assert.Equal(new BigInteger(a) * b % P, new BigInteger(DH64.MulModP(a, b)));
    }

    [Fact]
    public void Both_sides_reach_the_same_secret()
    {
        // A fixed seed repeats the same 50 key pairs on each run, so a failure can be reproduced.
        var random = new Random(1234);
        for (int i = 0; i < 50; i++)
        {
            // NextInt64 never sets the top bit; multiplying as ulong, with wrap-around, also
            // yields keys from the upper half of the range.
            ulong x = (ulong)random.NextInt64() * 3, y = (ulong)random.NextInt64() * 5;
            ulong X = DH64.PublicKey(x), Y = DH64.PublicKey(y);
            Assert.Equal(BigInteger.ModPow(DH64.g, x, P), new BigInteger(X));
            // Each side combines its own private key with the other's public key, in that argument
            // order. Both reach g^(xy) mod p.
            Assert.Equal(DH64.Secret(x, Y), DH64.Secret(y, X));
        }
        Assert.NotEqual(DH64.PrivateKey(), DH64.PrivateKey());
    }

    [Fact]
    public void HMAC64_is_md5_of_key_and_data_three_times_folded()
    {
        byte[] key = Convert.FromHexString("0102030405060708");
        byte[] data = Convert.FromHexString("A0A1A2A3A4A5A6A7");
        // The 16 bytes of key and data are repeated to 48 before hashing. The two halves of the
        // 16-byte MD5 are then XORed into one 64-bit digest.
        byte[] block = [.. key, .. data, .. key, .. data, .. key, .. data];
        byte[] md5 = MD5.HashData(block);
        ulong expected = BinaryPrimitives.ReadUInt64LittleEndian(md5) ^ BinaryPrimitives.ReadUInt64LittleEndian(md5.AsSpan(8));
        var hmac = new HMAC64(key, 0, 8);
        Assert.Equal(expected, hmac.Compute(data, 0, 8));
        // Compute must leave no trace of the earlier data in the instance, since the same object
        // digests several blocks when the cipher key is derived.
        Assert.Equal(expected, hmac.Compute(data, 0, 8)); // one instance, several digests
        Assert.Throws<ArgumentOutOfRangeException>(() => new HMAC64(key, 0, 4));
    }

    [Theory]
    // key, keystream offset, keystream bytes (RFC 6229, and the classic plaintext vectors as offset −1)
    [InlineData("0102030405", 0, "b2396305f03dc027ccc3524a0a1118a8")]
    [InlineData("0102030405", 16, "6982944f18fc82d589c403a47a0d0919")]
    [InlineData("0102030405", 240, "28cb1132c96ce286421dcaadb8b69eae")]
    [InlineData("0102030405", 256, "1cfcf62b03eddb641d77dfcf7f8d8c93")]
    [InlineData("0102030405060708", 0, "97ab8a1bf0afb96132f2f67258da15a8")]
    [InlineData("0102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f20", 0, "eaa6bd25880bf93d3f5d1e4ca2611d91")]
    public void Rc4_keystream_matches_published_vectors(string key, int offset, string keystream)
    {
        var rc4 = new Rc4(Convert.FromHexString(key));
        // RC4 XORs its keystream into the data, so zero bytes come out as the keystream itself.
        // Transforming this array moves the cipher forward to the wanted offset; at 256 it has
        // gone once through its 256-entry state.
        var skip = new byte[offset];
        rc4.Transform(skip);
        var bytes = new byte[16];
        // Transform in two uneven pieces: the keystream position must carry over.
        rc4.Transform(bytes.AsSpan(0, 5));
        rc4.Transform(bytes.AsSpan(5));
        Assert.Equal(keystream, Convert.ToHexString(bytes).ToLowerInvariant());
    }

    [Theory]
    [InlineData("Key", "Plaintext", "BBF316E8D940AF0AD3")]
    [InlineData("Wiki", "pedia", "1021BF0420")]
    [InlineData("Secret", "Attack at dawn", "459448701A190F4FA514250A38D4")]
    public void Rc4_encrypts_the_classic_plaintexts(string key, string plain, string cipher)
    {
        var data = Encoding.ASCII.GetBytes(plain);
        new Rc4(Encoding.ASCII.GetBytes(key)).Transform(data, 0, data.Length);
        Assert.Equal(cipher, Convert.ToHexString(data));
        // Decryption is the same XOR, but it needs a fresh instance: the first one has already
        // moved on in its keystream.
        new Rc4(Encoding.ASCII.GetBytes(key)).Transform(data, 0, data.Length);
        Assert.Equal(plain, Encoding.ASCII.GetString(data));
    }

    // ---- replay ring ------------------------------------------------------------------------------------

    [Theory]
    // capacity, writes (lengths, bytes numbered on), expected Len, expected last bytes read back
    [InlineData(8, new[] { 3 }, 3, "000102")]
    [InlineData(8, new[] { 3, 5 }, 8, "0001020304050607")]      // ends exactly at the end: wraps, off = 0
    [InlineData(8, new[] { 6, 4 }, 8, "0203040506070809")]      // crosses the end
    [InlineData(8, new[] { 20 }, 8, "0C0D0E0F10111213")]        // longer than the ring: its last 8 bytes
    [InlineData(8, new[] { 5, 5, 5 }, 8, "070809 0A0B0C0D0E")]
    [InlineData(8, new[] { 0 }, 0, "")]
    public void The_ring_keeps_the_last_bytes_written(int capacity, int[] writes, int len, string last)
    {
        // Bytes are numbered from 0 in writing order, so the expected tail can be read off
        // directly. Writes of 5, 5 and 5 produce 00 to 0E, and a ring of 8 keeps 07 to 0E. Len
        // grows with the bytes written but stops at the capacity.
        var ring = new LoopBuffer(capacity);
        byte next = 0;
        foreach (int n in writes)
        {
            var chunk = new byte[n];
            for (int i = 0; i < n; i++) chunk[i] = next++;
            ring.Write(chunk);
        }
        Assert.Equal(len, ring.Len());
        Assert.Equal(capacity, ring.Cap());
        // Spaces in the test data only mark a boundary for the reader; two hex digits then make
        // one byte, hence the division by two.
        string expected = last.Replace(" ", "");
        Assert.Equal(expected, Convert.ToHexString(ring.ReadLastBytes(expected.Length / 2)));
        // Starts with room for 2 bytes while up to 8 are read, so this overload must also cope
        // with a target that has to grow.
        var into = new ByteBuffer(2, Endianness.Little);
        ring.ReadLastBytes(expected.Length / 2, into);
        Assert.Equal(expected, Convert.ToHexString(into.array, into.head, into.length));
    }

    [Fact]
    public void Reading_the_last_n_bytes_across_the_seam_and_the_error_past_Len()
    {
        var ring = new LoopBuffer(8);
        ring.Write(Convert.FromHexString("0102030405"));
        ring.Write(Convert.FromHexString("060708090A"));  // off is now 2, the ring wrapped
        // The ring holds 09 0A at positions 0 and 1 and 07 08 at 6 and 7, so the answer has to be
        // joined from both ends, oldest first.
        Assert.Equal("0708090A", Convert.ToHexString(ring.ReadLastBytes(4)));
        Assert.Empty(ring.ReadLastBytes(0));
        // The limit is the number of bytes held, here 8. Asking for more fails instead of
        // returning a shorter result.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => ring.ReadLastBytes(9));
        Assert.Equal("n", e.ParamName);
        Assert.StartsWith("Requested length exceeds buffer length.", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => ring.ReadLastBytes(-1));

        var copy = new LoopBuffer(3);
        // CopyTo replaces the target's capacity as well as its content, so the ring of 3 becomes
        // one of 8. The Reset further down shows that the two no longer share state.
        ring.CopyTo(copy);
        Assert.Equal(8, copy.Cap());
        Assert.Equal("030405060708090A", Convert.ToHexString(copy.ReadLastBytes(8)));
        ring.Reset();
        Assert.Equal(0, ring.Len());
        Assert.Equal(8, copy.Len());
    }

    [Fact]
    public void Writing_a_buffer_does_not_consume_it()
    {
        var ring = new LoopBuffer(4);
        var b = new ByteBuffer(8, Endianness.Little);
        b.Write(0x04030201, 0);
        // Moves head past 01, leaving 02 03 04. The ring must take only this unread part and leave
        // head where it is, or the next reader of the buffer would find nothing.
        b.ReadByte();
        ring.Write(b);
        Assert.Equal(3, b.length);
        Assert.Equal("020304", Convert.ToHexString(ring.ReadLastBytes(3)));
    }

    [Fact]
    public void IsReconnectable_turns_false_once_more_is_dropped_than_the_ring_holds()
    {
        var sc = new StableConnection("game", 1, 100);
        // The third constructor argument is the ring's capacity. With exactly 100 bytes dropped
        // all can still be replayed; with 101 the oldest is gone and the stream cannot be resumed
        // without a gap.
        sc.droppedLength = 100;
        Assert.True(sc.IsReconnectable());
        sc.droppedLength = 101;
        Assert.False(sc.IsReconnectable());
        Assert.Equal(2f, sc.reconnectIntervalSec);
        Assert.Equal(10, sc.reconnectMaxTimes);
    }

    // ---- handshake texts --------------------------------------------------------------------------------

    private const ulong ClientPrivate = 0x0123456789ABCDEFUL;
    /// <summary>
    /// Fixed private keys make the handshake texts and the shared secret repeatable.
    /// </summary>
    private const ulong ServerPrivate = 0x0FEDCBA987654321UL;

    /// <summary>
    /// Eight little-endian bytes become 12 Base64 characters, the last a single padding sign.
    /// </summary>
    private static string B64(ulong value)
    {
        var bytes = new byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(bytes, value);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>
    /// Computed apart from DH64, so an error in its modular arithmetic cannot cancel out in the
    /// expected values.
    /// </summary>
    private static ulong Pow(ulong a, ulong b) => (ulong)BigInteger.ModPow(a, b, P);

    private static ByteBuffer Framed(string text)
    {
        var b = new ByteBuffer(16, Endianness.Little);
        var ascii = Encoding.ASCII.GetBytes(text);
        // The prefix is big-endian even though the buffer is little-endian, and it counts only the
        // text: \"1\\n200\" is written as 00 05 and five characters.
        b.Write((ushort)ascii.Length, Endianness.Big);
        b.WriteFrom(ascii, 0, ascii.Length);
        return b;
    }

    private static string Text(ByteBuffer b)
    {
        int length = BinaryPrimitives.ReadUInt16BigEndian(b.array.AsSpan(b.head));
        // Also proves that nothing follows the text, since the prefix and the announced length
        // must account for the whole buffer.
        Assert.Equal(b.length, 2 + length);
        return Encoding.ASCII.GetString(b.array, b.head + 2, length);
    }

    private static StableConnection Handshaken(out ulong secret, int id = 4242)
    {
        var sc = new StableConnection("zone-1", 3, 256) { privateKeySource = () => ClientPrivate };
        // Must come before the read: the private key is drawn here, and the reply's public key is
        // combined with it. The written text itself is not needed.
        sc.WriteConnectHandshakeData(new ByteBuffer(64, Endianness.Little));
        // The reply holds the assigned id and the server's public key; the third line shows that
        // extra fields are tolerated.
        sc.ReadConnectHandshakeData(Framed(id + "\n" + B64(Pow(DH64.g, ServerPrivate)) + "\nignored"));
        secret = Pow(Pow(DH64.g, ServerPrivate), ClientPrivate);
        return sc;
    }

    [Fact]
    public void The_connect_text_byte_for_byte()
    {
        var sc = new StableConnection("zone-1", 3, 256) { privateKeySource = () => ClientPrivate };
        var buffer = new ByteBuffer(64, Endianness.Little);
        int written = sc.WriteConnectHandshakeData(buffer);
        string key = B64(Pow(DH64.g, ClientPrivate));
        Assert.Equal(12, key.Length);
        Assert.EndsWith("=", key);
        // The leading 0 is the id of a connection the server has not numbered yet; the name and
        // number given to the constructor close the text.
        Assert.Equal("0\n" + key + "\nzone-1\n3", Text(buffer));
        Assert.Equal(buffer.length, written);
        // The text has 2 + 12 + 1 + 6 + 2 = 23 characters, so big-endian order puts 0 first and 23
        // second; little-endian order would put 23 here.
        Assert.Equal(0, buffer.array[0]); // the length is big-endian
    }

    [Fact]
    public void The_connect_reply_sets_the_id_secret_and_both_ciphers()
    {
        var sc = Handshaken(out ulong secret);
        Assert.Equal(4242, sc.id);
        Assert.Equal(secret, BinaryPrimitives.ReadUInt64LittleEndian(sc.secretBuffer.array.AsSpan(sc.secretBuffer.head, 8)));

        // The RC4 key: four HMAC64 digests of [i, 0 x 7] keyed by the secret, little-endian, one after another.
        var secretBytes = new byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(secretBytes, secret);
        var rc4Key = new byte[32];
        for (int i = 0; i < 4; i++)
        {
            byte[] block = [];
            // The secret comes first and the block second, three times over, as HMAC64 does with
            // its key and data. Only the first byte of the data changes, so i from 0 to 3 gives
            // four digests, which fill the 32-byte RC4 key.
            for (int r = 0; r < 3; r++) block = [.. block, .. secretBytes, (byte)i, 0, 0, 0, 0, 0, 0, 0];
            var md5 = MD5.HashData(block);
            BinaryPrimitives.WriteUInt64LittleEndian(rc4Key.AsSpan(i * 8), BinaryPrimitives.ReadUInt64LittleEndian(md5) ^ BinaryPrimitives.ReadUInt64LittleEndian(md5.AsSpan(8)));
        }
        var expected = new byte[20];
        new Rc4(rc4Key).Transform(expected);
        var c2s = new byte[20];
        sc.rc4C2S!.Transform(c2s);
        var s2c = new byte[20];
        sc.rc4S2C!.Transform(s2c);
        // Both ciphers start at the beginning of the keystream: the handshake itself uses up none
        // of it, and running one for 20 bytes does not move the other.
        Assert.Equal(expected, c2s);
        Assert.Equal(expected, s2c); // separate states with the same key

        // A later connect text carries the assigned id.
        var again = new ByteBuffer(64, Endianness.Little);
        sc.WriteConnectHandshakeData(again);
        Assert.StartsWith("4242\n", Text(again));
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(-1, "4294967295")] // a count past 2^31 − 1 is written unsigned
    [InlineData(123456, "123456")]
    public void The_reconnect_text_byte_for_byte(int receivedLength, string receivedText)
    {
        var sc = Handshaken(out ulong secret);
        sc.receivedLength = receivedLength;
        // The index rises with each text written, whether or not a reply came, so successive
        // attempts differ in both text and digest.
        for (int index = 1; index <= 3; index++)
        {
            var buffer = new ByteBuffer(64, Endianness.Little);
            sc.WriteReconnectHandshakeData(buffer);
            string s = "4242\n" + index + "\n" + receivedText + "\n";
            // The digest covers the text including its last newline; leaving that out changes both
            // hashes.
            byte[] ascii = Encoding.ASCII.GetBytes(s);
            uint djb2 = 5381, js = 1315423911;
            foreach (byte c in ascii)
            {
                djb2 = djb2 * 33 + c;
                js ^= (js << 5) + c + (js >> 2);
            }
            var key = new byte[8];
            BinaryPrimitives.WriteUInt32LittleEndian(key, djb2);
            BinaryPrimitives.WriteUInt32LittleEndian(key.AsSpan(4), js);
            var secretBytes = new byte[8];
            BinaryPrimitives.WriteUInt64LittleEndian(secretBytes, secret);
            // The roles are the reverse of those in the cipher key: the two text hashes, djb2
            // first, take the key's place and the secret is the data. Swapping them gives a
            // different digest.
            var md5 = MD5.HashData([.. key, .. secretBytes, .. key, .. secretBytes, .. key, .. secretBytes]);
            ulong digest = BinaryPrimitives.ReadUInt64LittleEndian(md5) ^ BinaryPrimitives.ReadUInt64LittleEndian(md5.AsSpan(8));
            Assert.Equal(s + B64(digest), Text(buffer));
        }
    }

    /// <summary>
    /// The result is the sent count minus the count the server reports, in 32-bit arithmetic: 100 −
    /// 60 leaves 40 to replay. The last case reads 2147483648 as the same 32 bits as the negative
    /// count, so the difference is 0. A negative result is passed on as it is, and the caller has
    /// to judge it.
    /// </summary>
    [Theory]
    [InlineData(100, "0\n200", 100, StableConnection.ReconnectStatus.OK)]   // nothing arrived: replay all 100
    [InlineData(100, "60\n200", 40, StableConnection.ReconnectStatus.OK)]
    [InlineData(100, "100\n401", 0, StableConnection.ReconnectStatus.Unauthorized)]
    [InlineData(100, "150\n200", -50, StableConnection.ReconnectStatus.OK)] // the server claims more than was sent
    [InlineData(-2147483648, "2147483648\n200", 0, StableConnection.ReconnectStatus.OK)] // 32-bit wrap on both sides
    public void The_reconnect_reply(int sent, string reply, int unreceived, StableConnection.ReconnectStatus status)
    {
        var sc = new StableConnection("s", 0, 16) { sentLength = sent };
        var response = sc.ReadReconnectHandshakeData(Framed(reply));
        Assert.Equal(unreceived, response.serverUnreceived);
        Assert.Equal(status, response.status);
    }

    [Theory]
    [InlineData("", typeof(InvalidOperationException), "Handshake data length is 0")]
    [InlineData("12", typeof(FormatException), "field")]             // one field only
    [InlineData("x\nAAAAAAAAAAA=", typeof(FormatException), null)]    // an id that is no number
    [InlineData("1\n!!!!", typeof(FormatException), null)]            // invalid base64
    [InlineData("1\nAAAA", typeof(FormatException), "8")]             // a key of 3 bytes
    public void Connect_replies_that_cannot_be_read(string text, Type error, string? part)
    {
        var sc = new StableConnection("s", 0, 16);
        var e = Assert.Throws(error, () => sc.ReadConnectHandshakeData(Framed(text)));
        if (part is not null) Assert.Contains(part, e.Message);
        // The id must stay 0 even where its own field is readable, as in \"1\\nAAAA\", so it may
        // be stored only after the key has been decoded and its length checked.
        Assert.Equal(0, sc.id);
    }

    [Fact]
    public void A_reply_cut_short_is_not_enough_data()
    {
        var b = Framed("1\n200");
        // The prefix still announces 5 bytes while only 4 remain, which must be detected before
        // the fields are parsed.
        b.tail -= 1;
        var e = Assert.Throws<InvalidOperationException>(() => new StableConnection("s", 0, 16).ReadReconnectHandshakeData(b));
        Assert.Equal("Not enough data to read.", e.Message);
    }

    [Fact]
    public void A_reply_split_at_every_byte_is_collected_until_whole()
    {
        var reply = Framed("77\n" + B64(Pow(DH64.g, ServerPrivate)));
        // The reply takes 2 + 15 = 17 bytes; the two added ones stand for frame data arriving in
        // the same packet.
        byte[] bytes = [.. reply.array.AsSpan(reply.head, reply.length), 0xAB, 0xCD];
        // Cuts run from 0 to 19, so they include an empty first piece, a split length prefix, an
        // exact fit at 17 and an empty second piece. Each needs a new collector, because it keeps
        // what it has gathered.
        for (int cut = 0; cut <= bytes.Length; cut++)
        {
            var collector = new HandshakeReplyCollector();
            collector.Append(bytes, 0, cut);
            bool whole = cut >= reply.length;
            Assert.Equal(whole, collector.IsComplete);
            collector.Append(bytes, cut, bytes.Length - cut);
            Assert.True(collector.IsComplete);
            var sc = new StableConnection("s", 0, 16) { privateKeySource = () => ClientPrivate };
            sc.WriteConnectHandshakeData(new ByteBuffer(64, Endianness.Little));
            sc.ReadConnectHandshakeData(collector.buffer);
            Assert.Equal(77, sc.id);
            Assert.Equal(2, collector.buffer.length); // the bytes after the reply are left for the frames
        }
    }
}
