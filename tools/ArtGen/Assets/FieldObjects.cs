/*
 * Draws each interactive object on a small canvas of its own, then packs them left to right into
 * one 160x32 sheet and writes a JSON index of where each one landed. Generate drives everything:
 * the same running x places the art and fills the JSON, so image and index agree only when written
 * together. It finishes by calling SaveCrystalTiles, which redraws the crystal in four shimmer
 * steps as a separate strip with its own tileset. The drawing methods share no state and work by
 * paint order, with later calls covering earlier ones, so reordering lines inside them changes the
 * picture.
 */
using System.Text;
using Emberwake.Tools.ArtGen.Core;
using static Emberwake.Tools.ArtGen.Core.Pal;

namespace Emberwake.Tools.ArtGen.Assets;

/// <summary>Interactive field objects in one sheet plus a JSON index of their pixel rectangles.</summary>
public static class FieldObjects
{
    public static void Generate(Output output)
    {
        // W and H must match the canvas each builder returns, because the JSON rectangle is taken
        // from them and not from the art. List order sets the x positions: the pot, sixth in the
        // list, lands at x = 80.
        var entries = new List<(string Name, int W, int H, Canvas Art)>
        {
            ("chest_closed", 16, 16, Chest(open: false)),
            ("chest_open", 16, 16, Chest(open: true)),
            ("push_block", 16, 16, PushBlock()),
            ("switch_off", 16, 16, Switch(on: false)),
            ("switch_on", 16, 16, Switch(on: true)),
            ("pot", 16, 16, Pot()),
            ("crate", 16, 16, Crate()),
            ("signpost", 16, 16, Signpost()),
            ("barrel", 16, 16, Barrel()),
            ("save_crystal", 16, 32, SaveCrystal()),
        };

        int width = entries.Sum(e => e.W);
        // The height is fixed at that of the tallest entry, the 32 px crystal; a taller object
        // would get a negative y below.
        var sheet = new Canvas(width, 32);
        var json = new StringBuilder("{\n");
        int x = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            var (name, w, h, art) = entries[i];
            // Everything stands on the sheet's bottom edge so the rectangles share a baseline.
            int y = 32 - h;
            // A 16 px object lands at y = 16 and the 32 px crystal at y = 0.
            sheet.Paste(art, x, y);
            // The JSON is put together by hand with no escaping, so a name must not contain quotes
            // or backslashes. Doubled braces print as single ones.
            json.Append($"  \"{name}\": {{ \"x\": {x}, \"y\": {y}, \"w\": {w}, \"h\": {h} }}");
            // JSON allows no comma after the last member, so the final entry gets only the line
            // break.
            json.Append(i < entries.Count - 1 ? ",\n" : "\n");
            x += w;
        }

        json.Append("}\n");
        output.Png("content/art/objects/objects.png", sheet, 6);
        output.Text("content/art/objects/objects.json", json.ToString());
        SaveCrystalTiles(output);
    }

    /// <summary>The save crystal's shimmer as tiles of their own tileset, animated in it, for maps to place as tile objects.</summary>
    private static void SaveCrystalTiles(Output output)
    {
        const string tileset = "content/maps/tilesets/crystal.tsj";
        var tiles = new List<OverworldTiles.TileDef>();
        var strip = new Canvas(16 * 4, 32);
        // The index doubles as the shimmer argument and the tile position, so tile 0 is the
        // resting crystal and 1 to 3 carry the glint. Tiles and strip columns must stay in the
        // same order.
        for (int i = 0; i < 4; i++)
        {
            strip.Paste(SaveCrystal(i), i * 16, 0);
            // The callback draws nothing because the pixels are already in the strip.
            tiles.Add(new OverworldTiles.TileDef(i == 0 ? "save_crystal" : $"save_crystal_shimmer{i}", false, false, _ => { }));
        }
        // A with expression yields a new value, so it has to be stored back in the list. The frame
        // names must repeat those built in the loop; the resting frame holds for 700 of the 1060
        // total, which makes the glint a brief flash.
        tiles[0] = tiles[0] with { Animation = (["save_crystal", "save_crystal_shimmer1", "save_crystal_shimmer2", "save_crystal_shimmer3"], [700, 120, 120, 120]) };
        output.Png("content/art/tiles/save_crystal.png", strip, 6);
        // The 4, 16 and 32 repeat the strip's layout, so another shimmer step also means changing
        // the canvas width, the loop bound and the animation lists.
        output.Text(tileset, OverworldTiles.TilesetJson(output.Existing(tileset), "crystal", "../../art/tiles/save_crystal.png", strip.Width, strip.Height, 4, 16, 32, tiles));
    }

    /// <summary>
    /// Both states share the box front, and the branch then paints a lid over its top. The straps
    /// at columns 4 and 11 are repeated on either lid so they line up with those on the box.
    /// </summary>
    private static Canvas Chest(bool open)
    {
        var c = new Canvas(16, 16);
        TileArt.Shadow(c, 8, 14.5, 7.5, 1.5);
        // Box front.
        c.FillRect(1, 7, 14, 8, Ink);
        c.FillRect(2, 8, 12, 6, Brown2);
        c.HLine(2, 13, 8, Brown3);
        c.HLine(2, 13, 13, Brown1);
        c.VLine(4, 8, 13, Orange);
        c.VLine(11, 8, 13, Orange);
        c.VLine(5, 9, 13, Brown1);
        c.VLine(12, 9, 13, Brown1);
        if (!open)
        {
            // Domed lid.
            c.FillRect(1, 2, 14, 6, Ink);
            c.FillRect(2, 1, 12, 1, Ink);
            c.FillRect(2, 2, 12, 5, Brown2);
            c.HLine(3, 12, 2, Brown3);
            c.HLine(2, 13, 3, Brown3);
            c.HLine(2, 13, 6, Brown1);
            c.VLine(4, 2, 6, Yellow);
            c.VLine(11, 2, 6, Yellow);
            c.VLine(5, 3, 6, Orange);
            c.VLine(12, 3, 6, Orange);
            c.HLine(1, 14, 7, Ink);
            // Lock plate.
            c.FillRect(6, 6, 4, 4, Ink);
            c.FillRect(7, 7, 2, 2, Yellow);
            c[8, 8] = Orange;
        }
        else
        {
            // Lid thrown back, dark interior with a glint.
            c.FillRect(1, 0, 14, 4, Ink);
            c.FillRect(2, 1, 12, 2, Brown1);
            c.HLine(2, 13, 1, Brown2);
            c.VLine(4, 1, 2, Orange);
            c.VLine(11, 1, 2, Orange);
            c.FillRect(1, 4, 14, 4, Ink);
            c.FillRect(2, 4, 12, 3, Brown0);
            c.HLine(2, 13, 6, Plum);
            c.HLine(1, 14, 7, Ink);
            c.HLine(2, 13, 8, Brown3);
            c[7, 9] = Orange;
            c.FillRect(7, 8, 2, 2, Ink);
        }

        return c;
    }

    private static Canvas PushBlock()
    {
        var c = new Canvas(16, 16);
        TileArt.Shadow(c, 8, 14.5, 8, 1.5, 90);
        c.FillRect(0, 0, 16, 16, Ink);
        // Top face.
        c.FillRect(1, 1, 14, 4, Grey2);
        c.HLine(1, 14, 1, Grey3);
        c.VLine(1, 1, 4, Grey3);
        c.HLine(1, 14, 4, Grey1);
        // Front face with a carved ring and arrow notches.
        c.FillRect(1, 5, 14, 10, Grey1);
        c.HLine(1, 14, 5, Grey2);
        c.VLine(1, 5, 14, Grey2);
        c.VLine(14, 5, 14, Grey0);
        c.HLine(1, 14, 14, Grey0);
        c.Ellipse(8, 10, 4, 3.5, Grey0);
        // The light ring sits half a pixel lower, and the dark one is drawn again on top, so light
        // shows only where the two don't overlap. That gives the carved look.
        c.Ellipse(8, 10.5, 4, 3.5, Grey2);
        c.Ellipse(8, 10, 4, 3.5, Grey0);
        c.FillRect(7, 9, 2, 2, Grey0);
        c[7, 9] = Grey3;
        c[3, 7] = Grey0;
        c[12, 7] = Grey0;
        c[3, 12] = Grey0;
        c[12, 12] = Grey0;
        c[2, 2] = White;
        return c;
    }

    /// <summary>
    /// The raised button covers rows 6 to 12 and the pressed one rows 8 to 12. The shared bottom
    /// edge with a top two rows lower is what makes it look pushed in.
    /// </summary>
    private static Canvas Switch(bool on)
    {
        var c = new Canvas(16, 16);
        // Stone plate set into the floor.
        c.FillRect(1, 4, 14, 11, Ink);
        c.FillRect(2, 5, 12, 9, Grey1);
        c.HLine(2, 13, 5, Grey2);
        c.VLine(2, 5, 13, Grey2);
        c.HLine(2, 13, 13, Grey0);
        c.VLine(13, 5, 13, Grey0);
        if (!on)
        {
            // Raised red button.
            c.FillRect(4, 6, 8, 7, Ink);
            c.FillRect(5, 7, 6, 3, Red2);
            c.FillRect(5, 10, 6, 2, Red1);
            c.HLine(5, 10, 11, Red0);
            c[5, 7] = Orange;
            c[6, 7] = Orange;
        }
        else
        {
            // Pressed flush and glowing.
            c.FillRect(4, 8, 8, 5, Ink);
            c.FillRect(5, 9, 6, 3, Green3);
            c.HLine(5, 10, 11, Green2);
            c[5, 9] = Green4;
            c[6, 9] = Green4;
            // Blended last so the glow tints the plate around the button as well as the button.
            c.BlendEllipse(8, 10, 6, 4, Green4.WithAlpha(50));
        }

        return c;
    }

    private static Canvas Pot()
    {
        var c = new Canvas(16, 16);
        TileArt.Shadow(c, 8, 14.5, 6, 1.5);
        var s = new Sculpt(16, 16);
        Rgba[] clay = [Brown1, Brown2, Brown3, Sand1];
        s.Ellipse(8, 10, 6, 4.8, clay, 1);
        s.Rect(5, 3, 6, 3, clay, bevel: 0.12);
        var img = s.Render();
        c.Blit(img, 0, 0);
        // Rim and bands are flat lines laid over the sculpted body; drawn before the Blit they
        // would be covered by it.
        c.HLine(4, 11, 2, Ink);
        c.FillRect(4, 3, 8, 2, Brown3);
        c.HLine(5, 10, 3, Sand1);
        c.HLine(4, 11, 5, Ink);
        c.FillRect(5, 3, 6, 1, Brown0);
        c.HLine(5, 10, 3, Brown0);
        c.HLine(3, 12, 9, Brown1);
        c.HLine(3, 12, 10, Red1);
        return c;
    }

    private static Canvas Crate()
    {
        var c = new Canvas(16, 16);
        TileArt.Shadow(c, 8, 14.5, 8, 1.5, 90);
        c.FillRect(0, 1, 16, 15, Ink);
        c.FillRect(1, 2, 14, 3, Brown3);
        c.HLine(1, 14, 2, Sand1);
        c.FillRect(1, 5, 14, 9, Brown2);
        // Gives plank seams at rows 7, 10 and 13.
        for (int y = 7; y < 14; y += 3)
        {
            c.HLine(3, 12, y, Brown1);
        }

        c.Rect(1, 5, 14, 9, Brown1);
        c.Line(3, 12, 12, 6, Brown1);
        c.Line(3, 11, 11, 6, Brown3);
        // Must follow the Brown1 frame, which would otherwise darken this lit left edge.
        c.VLine(1, 5, 13, Brown3);
        c.HLine(1, 14, 4, Brown1);
        c.HLine(1, 14, 14, Ink);
        c[2, 6] = Grey2;
        c[13, 6] = Grey2;
        c[2, 12] = Grey2;
        c[13, 12] = Grey2;
        return c;
    }

    private static Canvas Signpost()
    {
        var c = new Canvas(16, 16);
        TileArt.Sign(c);
        return c;
    }

    private static Canvas Barrel()
    {
        var c = new Canvas(16, 16);
        TileArt.Shadow(c, 8, 14.5, 6.5, 1.5);
        var s = new Sculpt(16, 16) { Low = 0.3 };
        s.Ellipse(8, 9, 6, 6.5, WoodRamp, 1, flat: 0.6);
        s.Rect(2.5, 4, 11, 10, WoodRamp, nx: -0.5, group: 1, bevel: 0.0);
        var img = s.Render();
        c.Blit(img, 0, 0);
        foreach (int y in new[] { 5, 12 })
        {
            for (int x = 2; x < 14; x++)
            {
                // Recolours only fully opaque pixels that aren't outline, so the hoops stop at the
                // barrel's sides and leave the ink edge intact. Columns 2 to 5 take the lighter
                // grey.
                if (c[x, y] != Ink && c[x, y].A == 255)
                {
                    c[x, y] = x < 6 ? Grey2 : Grey1;
                }
            }
        }

        // Top lid.
        c.FillEllipse(8, 3.5, 5.5, 2, Ink);
        c.FillEllipse(8, 3.5, 4.5, 1.3, Brown2);
        c.HLine(6, 10, 3, Brown3);
        c.HLine(5, 11, 4, Brown1);
        return c;
    }

    /// <summary>The crystal over its pedestal; <paramref name="shimmer"/> 1-3 runs a glint down its lit face.</summary>
    private static Canvas SaveCrystal(int shimmer = 0)
    {
        var c = new Canvas(16, 32);
        // Two overlapping halos make the glow stronger toward the middle, and they go down first
        // so the crystal stays crisp on top.
        c.BlendEllipse(8, 12, 7.5, 10, Blue3.WithAlpha(40));
        c.BlendEllipse(8, 12, 5, 7, Blue3.WithAlpha(40));
        // Pedestal.
        TileArt.Shadow(c, 8, 30, 7, 1.5);
        c.FillRect(2, 25, 12, 5, Ink);
        c.FillRect(3, 26, 10, 2, Grey2);
        c.HLine(3, 12, 26, Grey3);
        c.FillRect(3, 28, 10, 1, Grey1);
        c.HLine(4, 11, 24, Ink);
        c.FillRect(4, 24, 8, 1, Grey1);
        c.HLine(3, 12, 24, Ink);
        c.HLine(2, 13, 29, Ink);
        // Floating crystal, a faceted diamond lit from the top-left.
        var pts = new (double X, double Y)[] { (8, 2), (13, 10), (8, 21), (3, 10) };
        // Each corner lies one pixel outside the matching corner of pts, which leaves an ink
        // outline around the coloured diamond.
        c.FillPolygon([(8, 1), (14, 10), (8, 22), (2, 10)], Ink);
        c.FillPolygon(pts, Blue2);
        // The facets are painted over the full Blue2 diamond, and whatever they leave uncovered
        // keeps that colour.
        c.FillPolygon([(8, 2), (8, 21), (3, 10)], Blue3);
        c.FillPolygon([(8, 2), (5.5, 10), (3, 10)], White);
        c.FillPolygon([(8, 10), (13, 10), (8, 21)], Blue1);
        c.FillPolygon([(5, 10), (8, 10), (8, 18)], Blue2);
        c.Line(3, 10, 12, 10, Blue3);
        c[6, 6] = White;
        c[5, 8] = White;
        // Sparkles.
        foreach (var (x, y) in new[] { (1, 4), (14, 15), (13, 3) })
        {
            c[x, y] = White;
        }

        // Four blue arms turn the sparkle at (13, 3) into a small plus; the other two stay single
        // dots.
        c[12, 3] = Blue3;
        c[14, 3] = Blue3;
        c[13, 2] = Blue3;
        c[13, 4] = Blue3;
        if (shimmer > 0)
        {
            // A glint slides down the lit face, and the halo brightens with it.
            int gy = 4 + (shimmer * 4);
            // For shimmer 1, 2 and 3, gy is 8, 12 and 16, and the halo's alpha is 18, 36 and 54.
            // The three pixels form a short diagonal, and the halo is blended over the finished
            // crystal, so it lightens that too.
            c[6, gy] = White;
            c[7, gy - 1] = White;
            c[5, gy + 1] = Blue3;
            c.BlendEllipse(8, 12, 6, 8.5, White.WithAlpha(18 * shimmer));
        }
        return c;
    }
}
