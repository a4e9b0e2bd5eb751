/*
 * Defines the named colours, groups them into ramps for shading, and steps a colour down with
 * Darker. Sculpt picks a ramp entry by how lit a pixel is, so a ramp's order and length decide how
 * a form is shaded. Static fields are initialised from top to bottom, so the colours must stay
 * above the ramps and All; a ramp placed higher would be filled with transparent black.
 */
namespace Emberwake.Tools.ArtGen.Core;

/// <summary>The shared 32-colour palette. Every asset draws from these so the game reads as one style.</summary>
public static class Pal
{
    /// <summary>
    /// Also the starting outline colour in Sculpt.
    /// </summary>
    public static readonly Rgba Ink = Rgba.Hex("1e1526");
    public static readonly Rgba Plum = Rgba.Hex("3d2b4a");
    public static readonly Rgba Grey0 = Rgba.Hex("4b4d68");
    public static readonly Rgba Grey1 = Rgba.Hex("787b96");
    public static readonly Rgba Grey2 = Rgba.Hex("a9adc2");
    public static readonly Rgba Grey3 = Rgba.Hex("dadeea");
    /// <summary>
    /// Sculpt.Polygon fills its mask with this, where only the alpha above zero matters.
    /// </summary>
    public static readonly Rgba White = Rgba.Hex("fbf6ea");
    public static readonly Rgba Green0 = Rgba.Hex("183c2e");
    public static readonly Rgba Green1 = Rgba.Hex("276b3c");
    public static readonly Rgba Green2 = Rgba.Hex("43a045");
    public static readonly Rgba Green3 = Rgba.Hex("7ccc52");
    public static readonly Rgba Green4 = Rgba.Hex("c4ea7e");
    public static readonly Rgba Brown0 = Rgba.Hex("3f2422");
    public static readonly Rgba Brown1 = Rgba.Hex("6e402c");
    public static readonly Rgba Brown2 = Rgba.Hex("a2663c");
    public static readonly Rgba Brown3 = Rgba.Hex("d49c5e");
    public static readonly Rgba Sand0 = Rgba.Hex("c9a466");
    public static readonly Rgba Sand1 = Rgba.Hex("ecd598");
    public static readonly Rgba Skin0 = Rgba.Hex("d98e6a");
    public static readonly Rgba Skin1 = Rgba.Hex("f7cfa6");
    public static readonly Rgba Red0 = Rgba.Hex("6a1d2e");
    public static readonly Rgba Red1 = Rgba.Hex("b8343c");
    public static readonly Rgba Red2 = Rgba.Hex("e8644a");
    public static readonly Rgba Orange = Rgba.Hex("f5a03a");
    public static readonly Rgba Yellow = Rgba.Hex("ffe066");
    public static readonly Rgba Blue0 = Rgba.Hex("1c2560");
    public static readonly Rgba Blue1 = Rgba.Hex("2d51a8");
    public static readonly Rgba Blue2 = Rgba.Hex("4690e0");
    public static readonly Rgba Blue3 = Rgba.Hex("90d0f4");
    public static readonly Rgba Purple0 = Rgba.Hex("4c2c7c");
    public static readonly Rgba Purple1 = Rgba.Hex("9060cc");
    public static readonly Rgba Pink = Rgba.Hex("f09ab4");

    // Material ramps, darkest first; shading walks along these.
    public static readonly Rgba[] GreenRamp = [Green0, Green1, Green2, Green3, Green4];
    /// <summary>
    /// The first entry has a second use: Sculpt draws inner lines with it when the ramp has at
    /// least three colours. These arrays are shared and readonly protects only the reference, so
    /// writing to an element would change it for every user.
    /// </summary>
    public static readonly Rgba[] WoodRamp = [Brown0, Brown1, Brown2, Brown3];
    public static readonly Rgba[] StoneRamp = [Grey0, Grey1, Grey2, Grey3];
    public static readonly Rgba[] RedRamp = [Red0, Red1, Red2, Orange];
    public static readonly Rgba[] FireRamp = [Red1, Red2, Orange, Yellow, White];
    public static readonly Rgba[] BlueRamp = [Blue0, Blue1, Blue2, Blue3];
    public static readonly Rgba[] PurpleRamp = [Plum, Purple0, Purple1, Pink];
    public static readonly Rgba[] SandRamp = [Brown2, Sand0, Sand1, White];
    /// <summary>
    /// Three entries give three wide bands: without dithering, a light value of 0.5 gives floor(0.5
    /// * 3) = 1, which is Skin0.
    /// </summary>
    public static readonly Rgba[] SkinRamp = [Brown2, Skin0, Skin1];
    public static readonly Rgba[] GoldRamp = [Brown1, Brown2, Orange, Yellow, White];
    /// <summary>
    /// Starts with Ink, so inner lines match the default outline.
    /// </summary>
    public static readonly Rgba[] CaveRamp = [Ink, Plum, Grey0, Grey1];

    /// <summary>Every palette entry with its name, in order.</summary>
    public static IReadOnlyList<(string Name, Rgba Color)> All { get; } =
    [
        ("Ink", Ink), ("Plum", Plum), ("Grey0", Grey0), ("Grey1", Grey1), ("Grey2", Grey2), ("Grey3", Grey3),
        ("White", White), ("Green0", Green0), ("Green1", Green1), ("Green2", Green2), ("Green3", Green3),
        ("Green4", Green4), ("Brown0", Brown0), ("Brown1", Brown1), ("Brown2", Brown2), ("Brown3", Brown3),
        ("Sand0", Sand0), ("Sand1", Sand1), ("Skin0", Skin0), ("Skin1", Skin1), ("Red0", Red0), ("Red1", Red1),
        ("Red2", Red2), ("Orange", Orange), ("Yellow", Yellow), ("Blue0", Blue0), ("Blue1", Blue1),
        ("Blue2", Blue2), ("Blue3", Blue3), ("Purple0", Purple0), ("Purple1", Purple1), ("Pink", Pink),
    ];

    /// <summary>One step darker along whichever ramp contains the colour (or the colour itself).</summary>
    public static Rgba Darker(Rgba c)
    {
        // FireRamp, GoldRamp and CaveRamp are not searched. Each colour has at most one position
        // above 0 in the ramps listed here; if an added ramp breaks that, the order of this list
        // starts to matter.
        foreach (Rgba[] ramp in new[] { GreenRamp, WoodRamp, StoneRamp, BlueRamp, PurpleRamp, RedRamp, SkinRamp, SandRamp })
        {
            int i = Array.IndexOf(ramp, c);
            // Skips both a missing colour (-1) and a ramp's darkest entry (0), which has nothing
            // below it. Grey1 is at 1 in StoneRamp and gives Grey0.
            if (i > 0)
            {
                return ramp[i - 1];
            }
        }

        // Yellow is in none of the searched ramps, so it needs its own case; Orange is the step
        // below it in both FireRamp and GoldRamp.
        if (c == Yellow)
        {
            return Orange;
        }

        if (c == White)
        {
            return Grey3;
        }

        // Colours that are darkest in their ramp, such as Green0, and colours outside the palette
        // end up here and give Plum.
        return c == Orange ? Red2 : Plum;
    }
}
