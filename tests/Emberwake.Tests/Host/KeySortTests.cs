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

    /// <summary>Heights spread over every bit, so no digit is shared and every pass of a large sort runs.</summary>
    [Theory]
    [InlineData(9_000, 1)]
    [InlineData(50_000, 3)]
    public void Many_keys_spread_over_every_bit_come_out_in_key_order(int count, int groups)
    {
        var random = new Random(count);
        var sort = new KeySort();
        var keys = new ulong[count];
        for (int i = 0; i < count; i++)
        {
            ulong group = (ulong)random.Next(groups) * 0x0100_0400UL;
            keys[i] = (group << 32) | ~KeySort.Ordered((float)((random.NextDouble() * 90) - 45));
            // A few repeats keep equal keys in the test.
            if (i > 0 && random.Next(50) == 0)
            {
                keys[i] = keys[random.Next(i)];
            }
            sort.Add(keys[i], i);
        }

        sort.Sort();

        Assert.Equal(Enumerable.Range(0, count).OrderBy(i => keys[i]).ToArray(), sort.Values.ToArray());
    }
}
