using Emberwake.Host.Drawing;

namespace Emberwake.Tests.Host;

public sealed class KeySortTests
{
    /// <summary>
    /// The sort takes different roads by size, by how many upper key halves there are and by
    /// whether the keys come in order already; every road must give the stable order.
    /// </summary>
    [Theory]
    [InlineData(30, 3, false)]
    [InlineData(1000, 1, false)]
    [InlineData(1000, 5, false)]
    [InlineData(1000, 200, false)]
    [InlineData(5000, 4, true)]
    [InlineData(70_000, 2, false)]
    public void Values_come_out_in_key_order_with_equal_keys_in_the_order_they_were_added(int count, int groups, bool presorted)
    {
        var random = new Random(count + groups);
        var keys = new ulong[count];
        for (int i = 0; i < count; i++)
        {
            // Few heights, so that many keys are equal.
            ulong group = (ulong)random.Next(groups) * 0x0100_0400UL;
            keys[i] = (group << 32) | KeySort.Ordered(random.Next(-20, 20) * 0.5f);
        }
        if (presorted)
        {
            Array.Sort(keys);
        }
        var sort = new KeySort();
        for (int i = 0; i < count; i++)
        {
            sort.Add(keys[i], i);
        }

        sort.Sort();

        var expected = Enumerable.Range(0, count).OrderBy(i => keys[i]).ToArray();
        Assert.Equal(expected, sort.Values.ToArray());
        var sorted = sort.Keys.ToArray();
        for (int i = 1; i < count; i++)
        {
            bool same = sorted[i] >> sort.PositionBits == sorted[i - 1] >> sort.PositionBits;
            Assert.Equal(keys[expected[i]] == keys[expected[i - 1]], same);
        }
    }
}
