/*
 * Pins the datagram layout shared by Encode and Decode: one command byte, the sid in bytes 1 to 4,
 * the secret in bytes 5 to 8, then the data. It also fixes how bad lengths are refused: TryDecode
 * returns false, while Decode, Encode and EncodeTo throw.
 */
using Tavrel.Network;

namespace Network.Tests;

public class UdpPacketTests
{
    [Theory]
    [InlineData(UdpSession.CMD_SYN, 12, -1, "0A0B0C0D")] // the client SYN: secret −1, 4 clock bytes
    [InlineData(UdpSession.CMD_FIN_SYN, int.MaxValue, int.MinValue, "")] // no data
    [InlineData(UdpSession.CMD_DAT, -5, 0x01020304, "FF00FF00FF")]
    public void Encode_and_decode_agree_on_the_little_endian_header(byte cmd, int sid, int secret, string dataHex)
    {
        // The empty string gives an empty array, not null; null data is covered by the next test.
        byte[] data = Convert.FromHexString(dataHex);
        byte[] bytes = UdpPacket.Encode(cmd, sid, secret, data, data.Length);
        Assert.Equal(UdpPacket.HEADER_SIZE + data.Length, bytes.Length);
        Assert.Equal(cmd, bytes[0]);
        Assert.Equal(sid, BitConverter.ToInt32(bytes, 1));
        Assert.Equal(secret, BitConverter.ToInt32(bytes, 5));

        var packet = UdpPacket.Decode(bytes, bytes.Length);
        Assert.Equal(cmd, packet.cmd);
        Assert.Equal(sid, packet.sid);
        Assert.Equal(secret, packet.secret);
        Assert.Equal(data, packet.datas);
        // The data must be a copy, because receivers reuse one buffer for many datagrams.
        Assert.NotSame(bytes, packet.datas);
    }

    [Fact]
    public void Encode_without_data_copies_nothing_and_decode_reads_only_len_bytes()
    {
        byte[] bytes = UdpPacket.Encode(UdpSession.CMD_PING, 1, 2, null, 0);
        Assert.Equal(9, bytes.Length);
        var buffer = new byte[64];
        bytes.CopyTo(buffer, 0);
        buffer[9] = 0xEE; // past len: not part of the datagram
        Assert.Empty(UdpPacket.Decode(buffer, 9).datas);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(8)] // one byte short of the header
    public void A_datagram_shorter_than_the_header_is_refused_before_any_field_is_read(int len)
    {
        var bytes = new byte[len];
        Assert.False(UdpPacket.TryDecode(bytes, len, out var packet));
        // On refusal the out value is left with sid 0, so nothing of the short input leaks into
        // it.
        Assert.Equal(0, packet.sid);
        var e = Assert.Throws<ArgumentException>(() => UdpPacket.Decode(bytes, len));
        Assert.Equal("len", e.ParamName);
        Assert.Contains($"{len} byte(s)", e.Message);
    }

    [Fact]
    public void Lengths_outside_the_arrays_are_argument_errors()
    {
        // The claimed length of 11 passes the header minimum but exceeds the 10-byte array.
        Assert.False(UdpPacket.TryDecode(new byte[10], 11, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => UdpPacket.Decode(new byte[10], 11));
        Assert.Throws<ArgumentOutOfRangeException>(() => UdpPacket.Encode(1, 0, 0, new byte[2], 3));
        // A 9-byte target holds the header only; one data byte needs 10.
        Assert.Throws<ArgumentException>(() => UdpPacket.EncodeTo(new byte[9], 1, 0, 0, new byte[1]));
    }
}
