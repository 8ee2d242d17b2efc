/*
 * Checks the byte-level encoding of varints, fixed-width numbers, texts and big integers in a
 * ByteBuffer, and how its array makes room for more. The bytes from head to tail are live: writes
 * add at the tail, reads advance head, and length is the gap between the two. A typical test
 * writes into a fresh buffer, compares the live bytes with a hex string, then reads the value
 * back. Nothing is shared between tests, since each builds its own buffer or array.
 */
using System.Numerics;
using Tavrel.ByteToolkit;

namespace Network.Tests;

public class ByteBufferTests
{
    private static ByteBuffer NewBuffer(Endianness order = Endianness.Little) => new(16, order);

    /// <summary>
    /// Looks at the live range without consuming it, so a read placed after the comparison still
    /// starts at the first byte.
    /// </summary>
    private static string Hex(ByteBuffer b) => Convert.ToHexString(b.array, b.head, b.length);

    /// <summary>
    /// Zigzag maps n to 2n and a negative n to -2n-1, so small magnitudes of either sign stay
    /// short. 300 becomes 600, or 0x258: the low seven bits 0x58 with the continuation bit give D8,
    /// and the remaining 4 gives 04.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(-1, "01")]
    [InlineData(1, "02")]
    [InlineData(300, "D804")]
    [InlineData(int.MinValue, "FFFFFFFF0F")]
    [InlineData(int.MaxValue, "FEFFFFFF0F")]
    [InlineData(-64, "7F")]
    [InlineData(64, "8001")] // first value that needs a second byte
    public void WriteInt_gives_the_zigzag_varint(int value, string hex)
    {
        var b = NewBuffer();
        int count = VarInts.WriteInt(b, value);
        Assert.Equal(hex, Hex(b));
        Assert.Equal(hex.Length / 2, count);
        // The predicted size has to agree with the bytes really written, or a caller that reserves
        // space by it would be off.
        Assert.Equal(count, VarInts.SizeOfInt(value));
        Assert.Equal(value, VarInts.ReadInt(b));
        Assert.Equal(0, b.length);
    }

    /// <summary>
    /// 1L &lt;&lt; 40 becomes 1 &lt;&lt; 41 after zigzag. Five groups of seven zero bits give five
    /// 80 bytes, and bit 41 lands as bit 6 of the sixth byte, 40. The two extremes need ten bytes,
    /// the last holding a single bit.
    /// </summary>
    [Theory]
    [InlineData(0L, "00")]
    [InlineData(-1L, "01")]
    [InlineData(long.MinValue, "FFFFFFFFFFFFFFFFFF01")]
    [InlineData(long.MaxValue, "FEFFFFFFFFFFFFFFFF01")]
    [InlineData(1L << 40, "808080808040")]
    public void WriteLong_gives_the_zigzag_varint(long value, string hex)
    {
        var b = NewBuffer();
        VarInts.WriteLong(b, value);
        Assert.Equal(hex, Hex(b));
        Assert.Equal(value, VarInts.ReadLong(b));
    }

    /// <summary>
    /// Without zigzag 127 still fits one byte, while WriteInt would turn it into 254 and need two.
    /// The two forms are not interchangeable: reader and writer must agree on which one is in use.
    /// </summary>
    [Theory]
    [InlineData(0u, "00")]
    [InlineData(127u, "7F")]
    [InlineData(128u, "8001")]
    [InlineData(uint.MaxValue, "FFFFFFFF0F")]
    public void Unsigned_varints_have_no_zigzag(uint value, string hex)
    {
        var b = NewBuffer();
        VarInts.WriteUnsignedInt(b, value);
        Assert.Equal(hex, Hex(b));
        Assert.Equal(value, VarInts.ReadUnsignedInt(b));
        VarInts.WriteUnsignedLong(b, ulong.MaxValue);
        Assert.Equal(ulong.MaxValue, VarInts.ReadUnsignedLong(b));
    }

    [Theory]
    [InlineData("8080808080", 32, 5)] // five continuation bytes: too long for 32 bits, all five consumed
    [InlineData("80808080808080808080", 64, 10)]
    public void A_varint_without_its_last_byte_is_too_large(string hex, int bits, int consumed)
    {
        var b = NewBuffer();
        b.WriteFrom(Convert.FromHexString(hex), 0, hex.Length / 2);
        // The zero would be a valid last byte. With it present the read cannot fail for lack of
        // data, so the exception must come from the length limit, and head shows that the zero was
        // not consumed.
        b.Write((byte)0);
        var e = Assert.Throws<InvalidOperationException>(() => { if (bits == 32) VarInts.ReadInt(b); else VarInts.ReadLong(b); });
        Assert.Equal("VarLong is too large", e.Message);
        Assert.Equal(consumed, b.head);
    }

    [Fact]
    public void A_varint_cut_short_reports_not_enough_data()
    {
        var b = NewBuffer();
        // The only byte has its continuation bit set, so the reader wants another and finds none.
        // This ends in a different message from a varint that is too long.
        b.Write((byte)0x80);
        var e = Assert.Throws<InvalidOperationException>(() => VarInts.ReadInt(b));
        Assert.Equal("Not enough data to read.", e.Message);
    }

    /// <summary>
    /// The buffer's growth step is 1024. In the second row 100 live bytes plus 1000 required make
    /// 1100, which exceeds 1024 even after compaction, so one step is added. In the fourth, 1024 +
    /// 2049 = 3073 is 2049 over capacity, and three steps lead to 4096.
    /// </summary>
    [Theory]
    [InlineData(900, 1000, 1024, 200, 1024, 0, 100)]   // compaction is enough: same array
    [InlineData(900, 1000, 1024, 1000, 2048, 0, 100)]  // compaction is not enough: one more step
    [InlineData(1024, 1024, 1024, 1024, 1024, 0, 0)]   // empty live range, full array: compacted, not grown
    [InlineData(0, 1024, 1024, 2049, 4096, 0, 1024)]   // shortfall of 2049 takes three steps
    [InlineData(0, 10, 1024, 10, 1024, 0, 10)]         // room already there: nothing moves
    public void EnsureCapacity_compacts_before_it_grows(int head, int tail, int capacity, int required, int newCapacity, int newHead, int newTail)
    {
        var array = new byte[capacity];
        for (int i = head; i < tail; i++) array[i] = (byte)i;
        var b = new ByteBuffer(array, head, tail, 1024, Endianness.Little);
        b.EnsureCapacity(required);
        Assert.Equal(newCapacity, b.array.Length);
        Assert.Equal(newHead, b.head);
        Assert.Equal(newTail, b.tail);
        // A caller may go on using its own array reference only while the capacity is unchanged;
        // growth replaces the array.
        Assert.Equal(capacity == newCapacity, ReferenceEquals(array, b.array));
        for (int i = 0; i < tail - head; i++) Assert.Equal((byte)(head + i), b.array[i]);
    }

    [Fact]
    public void EnsureCapacity_refuses_a_step_of_zero()
    {
        var array = new byte[4];
        int head = 0, tail = 4;
        // The array is full and 8 more bytes are wanted, so growth is unavoidable, and steps of
        // zero would never get there.
        var e = Assert.Throws<ArgumentException>(() => ArrayEx.EnsureCapacity(ref array, ref head, ref tail, 8, 0));
        Assert.Equal("expansion", e.ParamName);
        Assert.StartsWith("Expansion step size must be greater than 0.", e.Message);
    }

    [Fact]
    public void The_offset_form_moves_live_elements_to_the_front()
    {
        var array = new byte[] { 0, 0, 0, 7, 8 };
        int offset = 3;
        // Two live elements plus three required fill the five slots exactly once the live ones
        // move to the front. The later call needs 2 + 5 = 7 and grows by one step of 4 to 9. Both
        // return false, so the result does not tell a move from a growth.
        Assert.False(ArrayEx.EnsureCapacity(ref array, ref offset, 2, 3, 4));
        Assert.Equal(0, offset);
        Assert.Equal(5, array.Length);
        Assert.Equal(new byte[] { 7, 8 }, array[..2]);
        Assert.False(ArrayEx.EnsureCapacity(ref array, ref offset, 2, 5, 4));
        Assert.Equal(9, array.Length);
    }

    /// <summary>
    /// Zero is not a valid order but a request for the buffer's own default, which differs from
    /// passing Endianness.Default explicitly. Little-endian puts the low byte of 0x1234 first,
    /// giving 3412.
    /// </summary>
    [Theory]
    [InlineData(Endianness.Little, (Endianness)0, "3412")] // 0: the buffer's own default
    [InlineData(Endianness.Little, Endianness.Big, "1234")]
    [InlineData(Endianness.Big, Endianness.Default, "3412")] // an explicit Default is little-endian whatever the buffer says
    [InlineData(Endianness.Big, (Endianness)0, "1234")]
    [InlineData(Endianness.Big, (Endianness)9, "1234")] // no member: the buffer's default
    public void The_effective_order_of_a_write(Endianness bufferDefault, Endianness argument, string hex)
    {
        var b = NewBuffer(bufferDefault);
        b.Write((short)0x1234, argument);
        Assert.Equal(hex, Hex(b));
        // The read has to resolve the same argument to the same order, or the two bytes would come
        // back swapped.
        Assert.Equal((short)0x1234, b.ReadInt16(argument));
    }

    /// <summary>
    /// The values add up to more than the 16 bytes the buffer starts with, so it also has to grow
    /// between writes. 200, 65000 and 4000000000 lie above the signed maximum of their width and
    /// would show a wrong sign extension; 1.5 and -2.25 are exact in binary, so plain equality
    /// holds.
    /// </summary>
    [Fact]
    public void Every_fixed_width_value_round_trips()
    {
        var b = NewBuffer();
        b.Write((byte)200);
        b.Write(true);
        b.Write('é', 0);
        b.Write((ushort)65000, 0);
        b.Write(-5, 0);
        b.Write(4000000000u, 0);
        b.Write(-6L, 0);
        b.Write(ulong.MaxValue, 0);
        b.Write(1.5f, 0);
        b.Write(-2.25, 0);
        Assert.Equal(200, b.ReadByte());
        Assert.True(b.ReadBoolean());
        Assert.Equal('é', b.ReadChar(0));
        Assert.Equal(65000, b.ReadUInt16(0));
        Assert.Equal(-5, b.ReadInt32(0));
        Assert.Equal(4000000000u, b.ReadUInt32(0));
        Assert.Equal(-6L, b.ReadInt64(0));
        Assert.Equal(ulong.MaxValue, b.ReadUInt64(0));
        Assert.Equal(1.5f, b.ReadSingle(0));
        Assert.Equal(-2.25, b.ReadDouble(0));
        Assert.Equal(0, b.length);
    }

    [Fact]
    public void A_short_read_fails_and_leaves_head()
    {
        var b = NewBuffer();
        b.Write((byte)1);
        b.Write((byte)2);
        b.Write((byte)3);
        var e = Assert.Throws<InvalidOperationException>(() => b.ReadInt32(0));
        Assert.Equal("Not enough data to read.", e.Message);
        // A failed fixed-width read consumes nothing, so the same read can be repeated once more
        // bytes are there. An overlong varint differs: its bytes are already consumed when it
        // fails.
        Assert.Equal(0, b.head);
    }

    [Fact]
    public void Texts_read_zero_as_empty_and_refuse_negative_lengths()
    {
        var b = NewBuffer();
        b.Write("héllo");
        Assert.Equal(string.Empty, b.ReadString(0));
        Assert.Equal(0, b.head);
        var e = Assert.Throws<ArgumentException>(() => b.ReadString(-1));
        Assert.StartsWith("Length must be greater than 0.", e.Message);
        // The length counts encoded bytes, not characters: é takes two in UTF-8, so five
        // characters need 6. Write stores no length in front of the text, so the reader has to
        // know it.
        Assert.Equal("héllo", b.ReadString(6));
        Assert.ThrowsAny<ArgumentNullException>(() => b.Write((string)null!));
    }

    /// <summary>
    /// Signed 255 needs a leading 00, because FF alone would read as -1; unsigned it fits one byte.
    /// Zero still takes one byte. 256 in little-endian order puts its low byte 00 first.
    /// </summary>
    [Theory]
    [InlineData("0", false, true, "00")]
    [InlineData("-1", false, true, "FF")]
    [InlineData("255", false, true, "00FF")]
    [InlineData("255", true, true, "FF")]
    [InlineData("256", false, false, "0001")]
    public void Big_integers_take_their_shortest_form(string value, bool isUnsigned, bool isBigEndian, string hex)
    {
        var b = NewBuffer();
        b.Write(BigInteger.Parse(value), isUnsigned, isBigEndian);
        Assert.Equal(hex, Hex(b));
        Assert.Equal(BigInteger.Parse(value), b.ReadBigInteger(hex.Length / 2, isUnsigned, isBigEndian));
    }

    [Fact]
    public void Unsigned_big_integers_refuse_negative_values()
    {
        Assert.Throws<OverflowException>(() => NewBuffer().Write(BigInteger.MinusOne, true, true));
        // Unlike ReadString, a big integer read refuses a length of zero, since even the value 0
        // occupies a byte.
        var e = Assert.Throws<ArgumentException>(() => NewBuffer().ReadBigInteger(0, false, true));
        Assert.StartsWith("Length must be greater than 0.", e.Message);
    }

    [Fact]
    public void WriteFrom_a_segment_copies_its_live_range_and_leaves_it()
    {
        var source = NewBuffer();
        source.Write(7, 0);
        // The int 7 is stored as 07 00 00 00. Reading one byte drops the 07, which leaves three
        // zeros as the live range to copy.
        source.ReadByte();
        var target = NewBuffer();
        Assert.Equal(3, target.WriteFrom(source, 0));
        Assert.Equal(1, source.head);
        Assert.Equal(4, source.tail);
        Assert.Equal("000000", Hex(target));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-2)]
    public void An_invalid_default_order_fails_the_construction(int value)
    {
        var e = Assert.Throws<ArgumentException>(() => new ByteBuffer(8, (Endianness)value));
        Assert.StartsWith("Invalid endianness: " + value, e.Message);
        var b = NewBuffer();
        Assert.Throws<ArgumentException>(() => b.defaultEndianness = (Endianness)value);
        // The setter has to check before it stores, so a refused value leaves the buffer usable
        // with its previous order.
        Assert.Equal(Endianness.Little, b.defaultEndianness);
    }

    [Fact]
    public void BytePrimitives_name_the_bad_argument()
    {
        Assert.Equal("bytes", Assert.Throws<ArgumentNullException>(() => BytePrimitives.ToInt32(null!, 0, Endianness.Little)).ParamName);
        // Index 2 lies inside the array, yet only three bytes follow from there and an int needs
        // four.
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => BytePrimitives.ToInt32(new byte[5], 2, Endianness.Little)).ParamName);
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => BytePrimitives.GetBytes(new byte[2], -1, (short)1, Endianness.Big)).ParamName);
        var bytes = new byte[8];
        Assert.Equal(8, BytePrimitives.GetBytes(bytes, 0, 0x0102030405060708L, Endianness.Big));
        Assert.Equal("0102030405060708", Convert.ToHexString(bytes));
        // Reading big-endian bytes as little-endian reverses them, which shows that the order
        // comes from the argument and not from the platform.
        Assert.Equal(0x0807060504030201UL, BytePrimitives.ToUInt64(bytes, 0, Endianness.Little));
        Assert.True(BytePrimitives.IsValidEndianness(Endianness.Big));
        Assert.False(BytePrimitives.IsValidEndianness(0));
    }
}
