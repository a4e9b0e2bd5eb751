/*
 * Represents a colour with separate alpha, made from hex text or channels and layered with Under.
 * Values are immutable and compare by all four channels.
 */
using System.Globalization;

namespace Emberwake.Tools.ArtGen.Core;

/// <summary>An 8-bit-per-channel straight-alpha colour.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>
    /// Looks at alpha alone, so a colour can be clear without being equal to Clear.
    /// </summary>
    public bool IsClear => A == 0;

    public static Rgba Hex(string hex)
    {
        int v = int.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Each cast keeps the low 8 bits: f5a03a gives 245, 160, 58. Alpha takes its default of
        // 255.
        return new Rgba((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>
    /// Clamping stops wraparound: 300 becomes 255, not 44.
    /// </summary>
    public Rgba WithAlpha(int a) => new(R, G, B, (byte)Math.Clamp(a, 0, 255));

    /// <summary>Source-over compositing of <paramref name="top"/> onto this colour.</summary>
    public Rgba Under(Rgba top)
    {
        // A clear base adds nothing, so top is returned whole. This also keeps oa above zero for
        // the division below.
        if (top.A == 255 || A == 0)
        {
            return top;
        }

        if (top.A == 0)
        {
            return this;
        }

        float ta = top.A / 255f;
        float ba = A / 255f;
        float oa = ta + (ba * (1 - ta));
        // Weights each colour by its share of the final alpha. White at alpha 128 over opaque
        // black gives 128.
        byte Mix(byte t, byte b) => (byte)Math.Round(((t * ta) + (b * ba * (1 - ta))) / oa);
        return new Rgba(Mix(top.R, R), Mix(top.G, G), Mix(top.B, B), (byte)Math.Round(oa * 255));
    }
}
