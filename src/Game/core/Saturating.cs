namespace Emberwake.Game.Core;

/// <summary>Sums that stop at the ends of their range instead of wrapping: a huge strength must not
/// turn an attack into a heal, nor a reward turn the gold negative.</summary>
public static class Saturating
{
    public static int Add(int a, int b) => Clamp((long)a + b);

    public static int Add(int a, int b, int c) => Clamp((long)a + b + c);

    /// <summary>The party's gold after a change, within 0 and the gold limit.</summary>
    public static int Gold(int current, int change) => (int)Math.Clamp((long)current + change, 0, GameManager.GoldLimit);

    private static int Clamp(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);
}
