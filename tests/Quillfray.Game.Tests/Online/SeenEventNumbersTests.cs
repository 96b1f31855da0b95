/*
 * Checks the filter that lets each numbered message through once, across repeats, swapped order
 * and a reset for a new seat.
 */
using Quillfray.Online.Contracts;

namespace Quillfray.Game.Tests.Online;

public sealed class SeenEventNumbersTests
{
    /// <summary>
    /// In the third row, 1 is 64 below 65 and is recognised as a repeat; after 66 it is 65 below
    /// and refused for age, while 2, now 64 below and unseen, is taken.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 1, 2, 2, 1, 3 }, new[] { true, true, false, false, true })] // repeats dropped
    [InlineData(new long[] { 1, 3, 2, 3, 2 }, new[] { true, true, true, false, false })] // crossed on the way, each once
    [InlineData(new long[] { 1, 65, 1, 66, 1, 2 }, new[] { true, true, false, true, false, true })] // 64 below the highest are told apart, older ones dropped
    [InlineData(new long[] { 0, -1, 1 }, new[] { false, false, true })] // numbers start at 1
    public void A_number_is_taken_once(long[] arrivals, bool[] taken)
    {
        var seen = new SeenEventNumbers();

        // Select is lazy: the numbers are taken while this assertion enumerates them, so Highest
        // must be read afterwards.
        Assert.Equal(taken, arrivals.Select(seen.TryTake));
        Assert.Equal(arrivals.Max(), seen.Highest);
    }

    [Fact]
    public void A_new_seat_counts_from_1_again()
    {
        var seen = new SeenEventNumbers();
        seen.TryTake(1);
        seen.TryTake(2);

        seen.Reset();

        Assert.Equal(0, seen.Highest);
        Assert.True(seen.TryTake(1));
    }
}
