/*
 * Checks that numbers turn into plain digits, with no group separators and a plus sign even for
 * zero, and that a text asked for again is the same string, made without allocating.
 */
using Plinkara.Engine.UI;

namespace Plinkara.Engine.Tests.UI;

public class NumberTextTests
{
    [Theory]
    [InlineData(0, "0", "+0")]
    [InlineData(10, "10", "+10")]
    [InlineData(9_999, "9999", "+9999")]
    [InlineData(10_000, "10000", "+10000")]
    public void Texts_AnyNumber_ReadAsTheNumber(int value, string plain, string plus)
    {
        Assert.Equal(plain, NumberText.Of(value));
        Assert.Equal(plus, NumberText.Plus(value));
    }

    [Fact]
    public void Plus_ShownAgain_IsTheSameTextWithoutAllocating()
    {
        // This first call may allocate, so it stays outside the measurement.
        var first = NumberText.Plus(25);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var again = NumberText.Plus(25);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(first, again);
        Assert.Equal(0L, allocated);
    }
}
