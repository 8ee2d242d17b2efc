using NativeScripts;

namespace Scripts.Tests.Device;

public sealed class AlgorithmUtilsTests
{
    [Theory]
    // Runs of equal neighbours shrink to one; equal elements apart from each other stay.
    [InlineData(new[] { 1, 1, 2, 2, 1 }, new[] { 1, 2, 1 })]
    [InlineData(new[] { 3, 3, 3 }, new[] { 3 })]
    [InlineData(new[] { 1, 2, 3 }, new[] { 1, 2, 3 })]
    [InlineData(new[] { 5 }, new[] { 5 })]
    [InlineData(new int[0], new int[0])]
    public void Unique_keeps_the_first_of_each_run_of_equal_neighbours(int[] input, int[] expected)
    {
        var list = input.ToList();
        AlgorithmUtils.Unique(list);
        Assert.Equal(expected, list);
    }

    [Fact]
    public void A_comparer_decides_what_counts_as_equal_to_the_last_kept_element()
    {
        // Compared with the last kept element, not with the previous one: 1, 2, 3 are all within 2 of 1.
        var list = new List<int> { 1, 2, 3, 4, 7, 8 };
        AlgorithmUtils.Unique(list, (kept, next) => Math.Abs(next - kept) <= 2);
        Assert.Equal(new[] { 1, 4, 7 }, list);

        var names = new List<string?> { "a", "A", null, null, "b" };
        AlgorithmUtils.Unique(names, (x, y) => string.Equals(x, y, StringComparison.OrdinalIgnoreCase));
        Assert.Equal(new[] { "a", null, "b" }, names);
    }

    [Fact]
    public void A_missing_list_is_refused_by_name()
        => Assert.Equal("list", Assert.Throws<ArgumentNullException>(() => AlgorithmUtils.Unique<int>(null!)).ParamName);
}
