/*
 * Pins down LogText.Quote, which makes text from outside fit for one log line: it shortens the
 * text, notes the full length, and escapes control characters, line separators and unpaired
 * surrogates. Most cases are rows of input and expected output; lone surrogates have a test of
 * their own, and one test sends a quoted value through Log to a capturing sink.
 */
namespace Engine.Tests;

public sealed class LogTextTests
{
    /// <summary>
    /// Lengths are counted in UTF-16 units of the input, before escaping. In the row with 299
    /// letters, an emoji and "b", the total is 299 + 2 + 1 = 302; a cut at 300 would split the
    /// emoji, so it falls at 299.
    /// </summary>
    public static TheoryData<string?, string> Cases => new()
    {
        { null, "" },
        { "", "" },
        { "1", "1" },
        { "0\n", "0\\n" },
        { "0\r\n", "0\\r\\n" },
        { "a\tb", "a\\tb" },
        { "\0\0PK\u0003\u0004", "\\u0000\\u0000PK\\u0003\\u0004" },   // a binary body
        { "\u001B[31mred\u001B[0m", "\\u001B[31mred\\u001B[0m" },      // a terminal escape sequence
        { "x\u007Fy\u0085z", "x\\u007Fy\\u0085z" },                     // DEL and a C1 control
        { "line\u2028para\u2029", "line\\u2028para\\u2029" },
        { "抵制不良游戏，拒绝盗版游戏。", "抵制不良游戏，拒绝盗版游戏。" },   // Chinese stays
        { "ok 😀 𠀋", "ok 😀 𠀋" },                                     // characters beyond the BMP stay whole
        { "back\\slash \"quotes\"", "back\\slash \"quotes\"" },
        { new string('a', 300), new string('a', 300) },                  // exactly the limit: not cut
        { new string('a', 301), new string('a', 300) + "…(301 characters)" },
        { new string('z', 2 * 1024 * 1024), new string('z', 300) + "…(2097152 characters)" },
        { new string('\0', 400), string.Concat(Enumerable.Repeat("\\u0000", 300)) + "…(400 characters)" },   // cut first, then escaped
        { new string('a', 299) + "😀" + "b", new string('a', 299) + "…(302 characters)" },                    // never half a pair
        { new string('中', 500), new string('中', 300) + "…(500 characters)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Quoted_text_is_cut_to_300_characters_with_its_length_and_has_control_characters_escaped(string? text, string logged)
    {
        Assert.Equal(logged, LogText.Quote(text));
    }

    [Fact]
    public void An_unpaired_surrogate_is_escaped()
    {
        // Built here: theory data would pass through a serialiser that replaces a lone surrogate.
        Assert.Equal("lone \\uD800 high", LogText.Quote("lone " + (char)0xD800 + " high"));
        Assert.Equal("lone \\uDC00 low", LogText.Quote("lone " + (char)0xDC00 + " low"));
        // Both halves are present but in the wrong order, so they form no pair and each is escaped
        // by itself.
        Assert.Equal("\\uDC00\\uD800", LogText.Quote(string.Concat((char)0xDC00, (char)0xD800)));
    }

    [Fact]
    public void A_quoted_value_in_a_log_line_leaves_the_line_around_it_as_written()
    {
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            Log.Info("serverstate.json: {0}", LogText.Quote("\0" + new string('9', 1000)));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        var entry = Assert.Single(sink.Entries);
        // The null character counts as one of the 300 kept, although it is written as six, which
        // leaves room for 299 nines. The length given is that of the input, 1 + 1000.
        Assert.Equal("serverstate.json: \\u0000" + new string('9', 299) + "…(1001 characters)", entry.Message);
        Assert.DoesNotContain('\0', entry.ToString());
    }

    [Fact]
    public void A_shorter_limit_can_be_asked_for_and_a_negative_one_is_refused()
    {
        Assert.Equal("ab…(5 characters)", LogText.Quote("abcde", 2));
        // A limit of 0 is valid and leaves just the length note; only a negative limit is refused.
        Assert.Equal("…(5 characters)", LogText.Quote("abcde", 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => LogText.Quote("abc", -1));
    }
}
