/*
 * Checks the text GameUtils.GetShowUnitByBytes makes from a byte count: the choice of unit, custom
 * formats and independence from the current culture. The culture test covers GameUtils.Dump as
 * well, since it also prints numbers.
 */
using System.Globalization;
using NativeScripts;

namespace Scripts.Tests.Device;

public sealed class ByteUnitsTests
{
    /// <summary>
    /// For 1572864, dividing by 1024 gives 1536, still above 1024, and dividing again gives 1.50MB.
    /// 1048576 becomes exactly 1024 after one step and stays in KB. A negative size is never above
    /// 1024, so it stays in bytes.
    /// </summary>
    [Theory]
    [InlineData(0f, "0.00B")]
    // Strictly above 1024 is needed to change units.
    [InlineData(1024f, "1024.00B")]
    [InlineData(1025f, "1.00KB")]
    [InlineData(1536f, "1.50KB")]
    [InlineData(1048576f, "1024.00KB")]
    [InlineData(1572864f, "1.50MB")]
    // Megabytes is the largest unit.
    [InlineData(5f * 1024 * 1024 * 1024, "5120.00MB")]
    [InlineData(-2048f, "-2048.00B")]
    public void Sizes_read_in_the_largest_unit_up_to_megabytes(float bytes, string expected)
        => Assert.Equal(expected, GameUtils.GetShowUnitByBytes(bytes));

    /// <summary>
    /// Placeholder {0} is the scaled number and {1} the unit, in either order; an empty format
    /// falls back to the default.
    /// </summary>
    [Theory]
    [InlineData(1536f, "{0:0.0} {1}", "1.5 KB")]
    [InlineData(1536f, "", "1.50KB")]
    [InlineData(3145728f, "{1}:{0:0}", "MB:3")]
    public void A_format_replaces_the_default(float bytes, string format, string expected)
        => Assert.Equal(expected, GameUtils.GetShowUnitByBytes(bytes, format));

    [Fact]
    public void A_comma_decimal_locale_does_not_change_the_text()
    {
        // The number format of de-DE ("1,50"); built by hand because this build carries no culture data.
        var german = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        german.NumberFormat.NumberDecimalSeparator = ",";
        german.NumberFormat.NumberGroupSeparator = ".";
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = german;
            // Proves that the comma culture is active; without this the next two checks could pass
            // for the wrong reason.
            Assert.Equal("1,50", 1.5f.ToString("0.00"));
            Assert.Equal("1.50KB", GameUtils.GetShowUnitByBytes(1536f));
            Assert.Equal("[\n    1.5,\n]\n", GameUtils.Dump(new List<object> { 1.5 }));
        }
        finally
        {
            // Puts the culture back so that later code on this thread does not format with commas.
            CultureInfo.CurrentCulture = before;
        }
    }
}
