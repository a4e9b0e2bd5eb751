/*
 * Paints the pictures for single map tiles, pixel by pixel, using palette colours. Tree and Bed
 * return a 32 pixel high canvas of their own, while the other public routines paint onto the
 * canvas they are given. Ground routines fill the whole tile and so erase what was there; object
 * routines blend a shadow first and then paint over it, leaving other pixels alone. Order is the
 * main rule throughout: later strokes cover earlier ones, and composite tiles call their base
 * routine before adding detail. PathBlend and Shore both ask Land which side of a wobbling edge a
 * pixel is on.
 */
using Emberwake.Tools.ArtGen.Core;
using static Emberwake.Tools.ArtGen.Core.Pal;

namespace Emberwake.Tools.ArtGen.Assets;

/// <summary>Drawing routines for individual overworld tiles. Ground textures wrap so they tile seamlessly.</summary>
public static class TileArt
{
    /// <summary>
    /// Tile side in pixels. Many routines below also use literal 15s, 16s and fixed coordinates, so
    /// changing this value alone would not resize the art.
    /// </summary>
    private const int S = 16;

    // wobble of blended edges; periodic over one tile so neighbouring edge tiles line up.
    private static readonly int[] wobble = [0, 0, 1, 1, 1, 0, 0, 0, 0, 1, 1, 0, 0, 0, -1, 0];

    /// <summary>
    /// Depth in pixels of the land band at position t along an edge: 4 plus the wobble, so 3 to 5.
    /// The double modulo accepts negative positions: t = -1 becomes 15 and gives 4, the same as the
    /// last column of the neighbouring tile.
    /// </summary>
    private static int D(int t) => 4 + wobble[((t % S) + S) % S];

    /// <summary>
    /// Maps a coordinate onto 0..15 so that a stroke leaving one side enters on the other. C# keeps
    /// the sign in %, hence the second modulo: -1 gives 15 and 17 gives 1.
    /// </summary>
    private static int Wrap(int v) => ((v % S) + S) % S;

    /// <summary>Translucent ground shadow for objects drawn on transparent tiles.</summary>
    public static void Shadow(Canvas t, double cx, double cy, double rx, double ry, int alpha = 80) =>
        t.BlendEllipse(cx, cy, rx, ry, Ink.WithAlpha(alpha));

    // ---------------------------------------------------------------- ground

    public static void Grass(Canvas t, int variant)
    {
        // Clearing first makes this a base layer, so callers must draw grass before anything else.
        // Variants 0 and 1 have their own layouts and every other number falls to the sparse last
        // one, which PathBlend, Shore and Flowers use so that detail on top stays readable.
        t.Clear(Green2);
        (int X, int Y)[] tufts = variant switch
        {
            0 => [(2, 3), (10, 1), (6, 8), (13, 10), (1, 13)],
            1 => [(5, 4), (12, 6), (8, 13), (1, 9)],
            _ => [(9, 4), (3, 11)],
        };
        foreach (var (x, y) in tufts)
        {
            Tuft(t, x, y);
        }

        (int X, int Y)[] dots = variant switch
        {
            0 => [(8, 4), (14, 14)],
            1 => [(2, 1), (10, 10), (15, 2)],
            _ => [(13, 1), (6, 6), (14, 12), (0, 7)],
        };
        foreach (var (x, y) in dots)
        {
            t[Wrap(x), Wrap(y)] = Green3;
        }
    }

    /// <summary>
    /// Takes the left blade's position; the mark spans x to x + 2 and y - 1 to y + 1. Each
    /// coordinate is wrapped, so a tuft may be placed on a tile border without breaking the seam.
    /// </summary>
    private static void Tuft(Canvas t, int x, int y)
    {
        // A small V of dark blades with a lit tip, the classic grass mark.
        t[Wrap(x), Wrap(y)] = Green1;
        t[Wrap(x + 1), Wrap(y + 1)] = Green1;
        t[Wrap(x + 2), Wrap(y)] = Green1;
        t[Wrap(x), Wrap(y - 1)] = Green3;
        t[Wrap(x + 2), Wrap(y - 1)] = Green3;
    }

    public static void TallGrass(Canvas t)
    {
        // The two clump rows stand 8 pixels apart and are shifted by 4 columns. The clump at x = 0
        // reaches from -4 to 4, so its left part wraps round to columns 12 to 15.
        t.Clear(Green1);
        // Staggered clumps so the pattern tiles without a visible grid.
        foreach (var (cx, by) in new[] { (4, 6), (12, 6), (0, 14), (8, 14) })
        {
            Clump(t, cx, by);
        }
    }

    private static void Clump(Canvas t, int cx, int by)
    {
        // The dark base is 9 pixels wide while clumps in a row stand 8 apart, so neighbouring
        // bases share a pixel and form an unbroken line across the tile.
        for (int dx = -4; dx <= 4; dx++)
        {
            t[Wrap(cx + dx), Wrap(by + 1)] = Green0;
        }

        t[Wrap(cx - 3), Wrap(by)] = Green0;
        t[Wrap(cx + 3), Wrap(by)] = Green0;
        // Each blade has an offset from the clump centre, a height and a lean. Later blades cover
        // earlier ones where they cross.
        var blades = new (int Dx, int H, int Lean)[] { (-3, 3, -1), (-2, 5, -1), (0, 6, 0), (1, 5, 0), (3, 4, 1), (2, 3, 0) };
        foreach (var (dx, h, lean) in blades)
        {
            for (int k = 0; k < h; k++)
            {
                // Only the top two pixels lean. For the blade (-2, 5, -1), steps 0 to 2 stay at cx
                // - 2 and steps 3 and 4 move to cx - 3.
                int x = cx + dx + (k >= h - 2 ? lean : 0);
                int y = by - k;
                // Shade runs from the tip down: the last pixel is Green4, the two below it Green3
                // and the rest Green2. A blade of height 3 therefore has no Green2 at all.
                Rgba col = k == h - 1 ? Green4 : k >= h - 3 ? Green3 : Green2;
                t[Wrap(x), Wrap(y)] = col;
            }
        }
    }

    /// <summary>Flowers in a breeze: with <paramref name="sway"/> the heads lean one pixel east.</summary>
    public static void Flowers(Canvas t, int variant, int sway = 0)
    {
        // The bed sits on the sparse grass variant, which also clears the tile.
        Grass(t, 2);
        (int X, int Y)[] spots = variant == 0 ? [(3, 3), (11, 6), (5, 11), (13, 13)] : [(4, 5), (11, 2), (10, 11), (2, 13)];
        // Index parity picks both the colour pair and whether a flower sways. Coordinates are not
        // wrapped here, so a spot needs a free pixel on the left and above, two rows below, and
        // room on the right for its petal plus any sway.
        for (int i = 0; i < spots.Length; i++)
        {
            var (x, y) = spots[i];
            Rgba petal = variant == 0 ? (i % 2 == 0 ? White : Yellow) : (i % 2 == 0 ? Red2 : Pink);
            Rgba centre = variant == 0 ? (i % 2 == 0 ? Yellow : Orange) : Yellow;
            t[x, y + 2] = Green1;
            t[x + 1, y + 2] = Green1;
            // Alternate flowers lean, so the bed ripples rather than jumps.
            int hx = x + (i % 2 == 0 ? sway : 0);
            // Three petals and the centre use the shifted hx, while the lower petal keeps x and
            // stays on the stem. With a sway of 1 the flower at (3, 3) has its centre at (4, 3)
            // and its lower petal still at (3, 4).
            t[hx - 1, y] = petal;
            t[hx + 1, y] = petal;
            t[hx, y - 1] = petal;
            t[x, y + 1] = petal;
            t[hx, y] = centre;
            t[x + 1, y + 1] = Green1;
        }
    }

    public static void Sand(Canvas t)
    {
        t.Clear(Sand1);
        // Three layers of marks on the sand: two-pixel dark dashes, single dark grains, then
        // single white glints.
        foreach (var (x, y) in new[] { (2, 2), (9, 4), (13, 9), (5, 12), (11, 14), (0, 7) })
        {
            t[x, y] = Sand0;
            t[Wrap(x + 1), y] = Sand0;
        }

        foreach (var (x, y) in new[] { (6, 6), (14, 2), (3, 9), (9, 11) })
        {
            t[x, y] = Sand0;
        }

        foreach (var (x, y) in new[] { (7, 1), (12, 12), (2, 14) })
        {
            t[x, y] = White;
        }
    }

    public static void Path(Canvas t)
    {
        t.Clear(Sand0);
        // Each entry is a two-pixel pebble with a Brown2 shadow directly below it. Both directions
        // wrap, so a pebble on the last row would put its shadow on row 0.
        foreach (var (x, y) in new[] { (3, 2), (11, 5), (6, 10), (13, 12), (1, 14) })
        {
            t[x, y] = Sand1;
            t[Wrap(x + 1), y] = Sand1;
            t[x, Wrap(y + 1)] = Brown2;
            t[Wrap(x + 1), Wrap(y + 1)] = Brown2;
        }

        foreach (var (x, y) in new[] { (8, 2), (14, 8), (2, 7), (10, 14), (5, 5) })
        {
            t[x, y] = Brown3;
        }

        foreach (var (x, y) in new[] { (9, 8), (4, 13), (15, 3) })
        {
            t[x, y] = Brown2;
        }
    }

    /// <summary>Whether a pixel of a blended tile belongs to the grass/land side. Works one pixel beyond the tile.</summary>
    private static bool Land(Edge e, int x, int y)
    {
        // dy is the band depth for this column and dx the depth for this row. The four flags then
        // say whether the pixel lies within that depth of each side; with a depth of 4, n holds
        // for rows 0 to 3 and s for rows 12 to 15.
        int dy = D(x), dx = D(y);
        bool n = y < dy, s = S - 1 - y < dy, w = x < dx, ea = S - 1 - x < dx;
        // An inner corner has land only where two bands meet, so it returns before the straight
        // edges are looked at. If several inner flags were set, the first one tested here would
        // decide.
        if (e.HasFlag(Edge.InnerNW))
        {
            return w && n && x + y < dx + dy - 1;
        }

        if (e.HasFlag(Edge.InnerNE))
        {
            return ea && n && (S - 1 - x) + y < dx + dy - 1;
        }

        if (e.HasFlag(Edge.InnerSW))
        {
            return w && s && x + (S - 1 - y) < dx + dy - 1;
        }

        if (e.HasFlag(Edge.InnerSE))
        {
            return ea && s && (S - 1 - x) + (S - 1 - y) < dx + dy - 1;
        }

        // Straight edges add up: a pixel is land if it lies in the band of any side that is set.
        // With no flags set the result is false everywhere.
        bool r = (e.HasFlag(Edge.N) && n) || (e.HasFlag(Edge.S) && s) || (e.HasFlag(Edge.W) && w) || (e.HasFlag(Edge.E) && ea);
        // Round the inside of outer corners.
        int mx = e.HasFlag(Edge.E) ? S - 1 - x : x, my = e.HasFlag(Edge.S) ? S - 1 - y : y;
        // Distances are measured from the corner where the two set sides meet, and pixels close to
        // it diagonally become land too. For N and W at (5, 4) neither band reaches the pixel, as
        // dy is 4 and dx is 5, but 5 + 4 is less than 5 + 4 + 2, so it is filled.
        if ((e.HasFlag(Edge.N) || e.HasFlag(Edge.S)) && (e.HasFlag(Edge.W) || e.HasFlag(Edge.E)) && mx + my < dx + dy + 2)
        {
            r = true;
        }

        return r;
    }

    /// <summary>
    /// Lays dirt over the whole tile and copies grass from a scratch tile wherever Land says so.
    /// For a north edge at column 0 the depth is 4: rows 0 to 2 are plain grass, row 3 is the dark
    /// rim, row 4 the shaded dirt, and the path starts at row 5.
    /// </summary>
    public static void PathBlend(Canvas t, Edge e)
    {
        Path(t);
        var g = new Canvas(S, S);
        Grass(g, 2);
        for (int y = 0; y < S; y++)
        {
            for (int x = 0; x < S; x++)
            {
                if (Land(e, x, y))
                {
                    // A land pixel is rim if any of its four neighbours is not land. Neighbours
                    // may lie one pixel outside the tile, where Land still answers true beyond a
                    // set side, so no rim line is drawn along the seam with the next grass tile.
                    bool rim = !Land(e, x - 1, y) || !Land(e, x + 1, y) || !Land(e, x, y - 1) || !Land(e, x, y + 1);
                    t[x, y] = rim ? Green1 : g[x, y];
                }
                else if (Land(e, x, y - 1))
                {
                    // Grass sits a little higher than the path, so it shades the dirt just below it.
                    t[x, y] = Brown2;
                }
            }
        }
    }

    /// <summary>Open water; <paramref name="phase"/> drifts the ripples a pixel at a time for its animation.</summary>
    public static void Water(Canvas t, int frame, int phase = 0)
    {
        t.Clear(Blue2);
        // One frame step equals three pixels and one phase step equals one. Horizontal wrapping
        // makes the drift repeat after a total shift of 16.
        int shift = (frame * 3) + phase;
        foreach (var (x, y) in new[] { (1, 2), (9, 5), (4, 10), (12, 13) })
        {
            int bx = x + shift;
            // A ripple is a white crest pixel, two lighter pixels and a three-pixel dark trough
            // one row lower. With a shift of 3 the ripple at x = 12 starts at column 15 and
            // continues in columns 0 and 1. Only x is wrapped, so the ripple rows must stay above
            // row 15.
            t[Wrap(bx), y] = White;
            t[Wrap(bx + 1), y] = Blue3;
            t[Wrap(bx + 2), y] = Blue3;
            t[Wrap(bx + 1), y + 1] = Blue1;
            t[Wrap(bx + 2), y + 1] = Blue1;
            t[Wrap(bx + 3), y + 1] = Blue1;
        }

        foreach (var (x, y) in new[] { (14, 8), (7, 0) })
        {
            // These two highlights subtract the shift and so drift against the ripples; Wrap
            // handles the negative values this produces.
            t[Wrap(x - shift), y] = Blue3;
        }
    }

    public static void Shore(Canvas t, Edge e)
    {
        // Works like PathBlend, but over still water and with a taller bank. The base is the water
        // drawn for frame 0 and phase 0.
        Water(t, 0);
        var g = new Canvas(S, S);
        Grass(g, 2);
        for (int y = 0; y < S; y++)
        {
            for (int x = 0; x < S; x++)
            {
                // The branches run from nearest to farthest below the land, and the first match
                // wins, so their order sets the bank's layers. For a north edge at column 0, land
                // ends at row 3, followed by Brown2 on row 4, Brown1 on row 5 and Blue1 on row 6.
                if (Land(e, x, y))
                {
                    bool rim = !Land(e, x - 1, y) || !Land(e, x + 1, y) || !Land(e, x, y - 1) || !Land(e, x, y + 1);
                    t[x, y] = rim ? Green1 : g[x, y];
                }
                else if (Land(e, x, y - 1))
                {
                    t[x, y] = Brown2; // lit top of the earth bank
                }
                else if (Land(e, x, y - 2))
                {
                    t[x, y] = Brown1;
                }
                else if (Land(e, x, y - 3))
                {
                    t[x, y] = Blue1; // bank shadow on the water
                }
                else if (Land(e, x - 1, y) || Land(e, x + 1, y) || Land(e, x, y + 1) ||
                         Land(e, x - 1, y - 3) || Land(e, x + 1, y - 3))
                {
                    t[x, y] = ((x + y) & 1) == 0 ? White : Blue3; // foam
                }
            }
        }
    }

    // ---------------------------------------------------------------- nature

    public static Canvas Tree()
    {
        // Painted from the ground up: shadow, trunk, bark, crown. The trunk starts at row 20 and
        // the crown reaches down to about row 24, so the foliage must be blitted last to hide the
        // trunk's top.
        var big = new Canvas(32, 32);
        Shadow(big, 16, 29, 10, 3, 90);
        var trunk = new Sculpt(32, 32);
        trunk.Polygon([(12, 20), (20, 20), (20, 27), (22, 30), (10, 30), (12, 27)], WoodRamp, nx: -0.3, bevel: 0.15);
        var trunkImg = trunk.Render();
        big.Blit(trunkImg, 0, 0);
        // Bark grooves.
        big.VLine(15, 24, 28, Brown0);
        big.VLine(18, 25, 28, Brown1);

        var crown = new Sculpt(32, 32) { Low = 0.34, High = 0.92 };
        Rgba[] leaves = [Green0, Green1, Green2, Green3];
        // Back clumps first, then front clumps in their own group so they get a dark rim where they overlap.
        crown.Ellipse(16, 12, 14.5, 10.5, leaves, 1);
        crown.Ellipse(8, 9, 6, 5.5, leaves, 1);
        crown.Ellipse(24, 9, 6, 5.5, leaves, 1);
        crown.Ellipse(16, 6, 7.5, 5.5, leaves, 1);
        crown.Ellipse(9, 16, 7, 6, leaves, 2);
        crown.Ellipse(23, 16, 7, 6, leaves, 3);
        crown.Ellipse(16, 19, 8, 5, leaves, 4);
        crown.Ellipse(13, 10, 5.5, 4.5, leaves, 5);
        var crownImg = crown.Render();
        // A few bright leaf glints on the lit side.
        foreach (var (x, y) in new[] { (12, 3), (13, 3), (6, 6), (16, 9), (17, 9), (10, 12) })
        {
            // The glint is applied only where the rendered crown already has its lightest leaf
            // colour. If the clumps are moved, a listed point that falls on a darker shade is
            // simply skipped.
            if (crownImg[x, y] == Green3)
            {
                crownImg[x, y] = Green4;
            }
        }

        big.Blit(crownImg, 0, 0);
        return big;
    }

    public static void Bush(Canvas t)
    {
        Shadow(t, 8, 13, 7, 2.5);
        var b = new Sculpt(S, S) { Low = 0.3, High = 0.92 };
        Rgba[] leaves = [Green0, Green1, Green2, Green3];
        // The four ellipses share group 1, so they read as one mass of leaves, unlike the
        // separately grouped front clumps of the tree.
        b.Ellipse(8, 10, 6.5, 4.5, leaves, 1);
        b.Ellipse(5, 8, 4, 3.5, leaves, 1);
        b.Ellipse(11, 8, 4, 3.5, leaves, 1);
        b.Ellipse(8, 6, 4, 3.2, leaves, 1);
        var img = b.Render();
        foreach (var (x, y) in new[] { (6, 4), (3, 6), (9, 5) })
        {
            // As on the tree, only pixels already at Green3 are brightened, so a glint cannot land
            // on shade or on empty background.
            if (img[x, y] == Green3)
            {
                img[x, y] = Green4;
            }
        }

        t.Blit(img, 0, 0);
    }

    public static void Rock(Canvas t)
    {
        Shadow(t, 8, 13, 7, 2.5);
        var r = new Sculpt(S, S) { Low = 0.25, High = 0.95 };
        r.Ellipse(8, 9.5, 6.5, 4.5, StoneRamp, 1, flat: 0.7);
        r.Ellipse(7, 7.5, 4.5, 3.5, StoneRamp, 1, flat: 0.8);
        var img = r.Render();
        // The crack is drawn on the rendered rock before blitting, since Render decides the
        // shading and these pixels must replace it.
        img[9, 8] = Grey0;
        img[10, 9] = Grey0;
        img[10, 10] = Grey0;
        img[8, 8] = Grey1;
        t.Blit(img, 0, 0);
    }

    public static void Stump(Canvas t)
    {
        Shadow(t, 8, 13.5, 7, 2);
        // Bark sides, then the cut top as a flat ellipse.
        t.FillRect(2, 6, 12, 7, Ink);
        t.FillEllipse(8, 12.5, 6, 2, Ink);
        t.FillRect(3, 6, 10, 7, Brown1);
        t.FillEllipse(8, 12, 5, 1.6, Brown1);
        t.VLine(4, 7, 12, Brown2);
        t.VLine(5, 7, 12, Brown2);
        t.VLine(7, 8, 13, Brown0);
        t.VLine(10, 7, 12, Brown0);
        t.VLine(12, 7, 12, Brown0);
        t.FillRect(1, 11, 2, 2, Ink);
        t.FillRect(13, 11, 2, 2, Ink);
        t[2, 11] = Brown1;
        t[13, 11] = Brown0;
        t.FillEllipse(8, 6, 6, 3, Ink);
        t.FillEllipse(8, 6, 5, 2, Sand1);
        t.Ellipse(8, 6, 5, 2, Brown3);
        t.FillEllipse(8, 6, 2.5, 1, Sand0);
        t[8, 6] = Brown2;
    }

    // ---------------------------------------------------------------- stone

    public static void StoneWallTop(Canvas t)
    {
        t.Clear(Grey1);
        // Irregular flagstones, each lit on its top-left rim.
        var stones = new (int X, int Y, int W, int H)[] { (0, 0, 7, 5), (7, 0, 9, 5), (0, 5, 4, 6), (4, 5, 8, 6), (12, 5, 4, 6), (0, 11, 9, 5), (9, 11, 7, 5) };
        foreach (var (x, y, w, h) in stones)
        {
            // The fill starts one pixel in from the slab's top-left, so its first row and column
            // keep the Grey1 background as the joint.
            t.FillRect(x + 1, y + 1, w - 1, h - 1, Grey2);
            t.HLine(x + 1, x + w - 1, y + 1, Grey3);
            t.VLine(x + 1, y + 1, y + h - 1, Grey3);
            t[x + w - 1, y + h - 1] = Grey1;
        }

        t.HLine(0, 15, 15, Grey0);
    }

    public static void StoneWallFace(Canvas t)
    {
        // Bricks are 7x3 pixels in 8x4 cells; the cleared Grey0 shows through as mortar in the
        // remaining row and column.
        t.Clear(Grey0);
        for (int row = 0; row < 4; row++)
        {
            int off = row % 2 == 0 ? 0 : 4;
            // Starting one cell left of the tile supplies the cut brick on shifted courses. With
            // an offset of 4 that brick spans -4 to 2 and paints columns 0 to 2, while the last
            // one spans 12 to 18 and paints 12 to 15, so they join as one brick across the seam.
            for (int bx = -8; bx < S; bx += 8)
            {
                int x0 = bx + off, y0 = row * 4;
                for (int y = y0; y < y0 + 3; y++)
                {
                    for (int x = x0; x < x0 + 7; x++)
                    {
                        if (x < 0 || x >= S)
                        {
                            continue;
                        }

                        // Lit top course on each block; its right and bottom edges fall to the mid tone.
                        t[x, y] = y == y0 && x != x0 + 6 ? Grey2 : Grey1;
                    }
                }

                // The bright corner belongs to the brick's own left end, so a brick that begins
                // outside the tile gets none.
                if (x0 >= 0 && x0 < S)
                {
                    t[x0, y0] = Grey3;
                }
            }
        }

        foreach (var (x, y) in new[] { (3, 5), (11, 9), (6, 13) })
        {
            t[x, y] = Grey0;
        }
    }

    public static void FloorStone(Canvas t)
    {
        t.Clear(Grey0);
        foreach (var (x, y) in new[] { (0, 0), (8, 0), (0, 8), (8, 8) })
        {
            // The lower pair of slabs is shifted by 4 and wrapped: the slab from x = 8 covers
            // columns 12 to 15 and then 0 to 2.
            int ox = (y == 8) ? 4 : 0;
            for (int j = 0; j < 7; j++)
            {
                for (int i = 0; i < 7; i++)
                {
                    int px = Wrap(x + i + ox), py = y + j;
                    Rgba c = Grey1;
                    if (j == 0 || i == 0)
                    {
                        c = Grey2;
                    }

                    // Runs after the highlight test, so the right and bottom edges win at the two
                    // corners both tests match, such as i = 6, j = 0.
                    if (j == 6 || i == 6)
                    {
                        c = Grey1;
                    }

                    t[px, py] = c;
                }
            }
        }

        foreach (var (x, y) in new[] { (3, 3), (12, 4), (6, 12), (14, 13) })
        {
            t[x, y] = Grey2;
        }
    }

    public static void Stairs(Canvas t)
    {
        t.Clear(Grey0);
        // One row per step and one colour per pixel line within it. Each step begins one shade
        // darker than the one above, so the flight sinks from Grey3 at the top to Ink at the
        // bottom.
        Rgba[][] steps =
        [
            [Grey3, Grey2, Grey1, Grey0],
            [Grey2, Grey1, Grey0, Plum],
            [Grey1, Grey0, Plum, Ink],
            [Grey0, Plum, Ink, Ink],
        ];
        for (int s = 0; s < 4; s++)
        {
            for (int k = 0; k < 4; k++)
            {
                t.HLine(2, 13, (s * 4) + k, steps[s][k]);
            }
        }

        // The side walls follow the treads, and the lines at columns 2 and 13 cover the tread
        // ends, which leaves columns 3 to 12 visible as steps.
        t.FillRect(0, 0, 2, S, Grey1);
        t.FillRect(14, 0, 2, S, Grey1);
        t.VLine(0, 0, 15, Grey2);
        t.VLine(1, 0, 15, Grey1);
        t.VLine(14, 0, 15, Grey0);
        t.VLine(15, 0, 15, Ink);
        t.VLine(2, 0, 15, Ink);
        t.VLine(13, 0, 15, Plum);
    }

    // ---------------------------------------------------------------- cave

    public static void CaveFloor(Canvas t)
    {
        t.Clear(Grey0);
        // Each entry is a two-pixel raised stone with a Plum shadow one row lower, wrapped like
        // the pebbles in Path.
        foreach (var (x, y) in new[] { (2, 3), (10, 2), (6, 9), (13, 11), (1, 13) })
        {
            t[x, y] = Grey1;
            t[Wrap(x + 1), y] = Grey1;
            t[x, Wrap(y + 1)] = Plum;
            t[Wrap(x + 1), Wrap(y + 1)] = Plum;
        }

        foreach (var (x, y) in new[] { (7, 4), (14, 6), (4, 7), (9, 14), (12, 8) })
        {
            t[x, y] = Plum;
        }

        t[11, 12] = Grey2;
        t[3, 2] = Grey2;
    }

    /// <summary>
    /// Shared rock texture for CaveWall and CaveEntrance. Any seed above 0 adds two dark chips; 0
    /// leaves them out, as the entrance does.
    /// </summary>
    private static void RockFace(Canvas t, int seed)
    {
        t.Clear(Plum);
        var blocks = new (int X, int Y, int W, int H)[]
        {
            (0, 0, 6, 5), (6, 0, 10, 4), (0, 5, 9, 5), (9, 4, 7, 6), (0, 10, 5, 6), (5, 10, 6, 6), (11, 10, 5, 6),
        };
        foreach (var (bx, by, w, h) in blocks)
        {
            for (int y = by; y < by + h; y++)
            {
                for (int x = bx; x < bx + w; x++)
                {
                    bool corner = (x == bx || x == bx + w - 1) && (y == by || y == by + h - 1);
                    // Skipped corners keep the Plum background, which makes the blocks look
                    // rounded. The blocks touch without a joint, apart from the three pixels at
                    // columns 6 to 8 of row 4, which no block covers.
                    if (corner)
                    {
                        continue;
                    }

                    Rgba c = Grey1;
                    if (y == by || x == bx)
                    {
                        c = Grey2;
                    }

                    // Tested after the lit edges, so shadow wins where they meet. In the block at
                    // (0, 0) sized 6x5, pixel (0, 2) is lit and (5, 1) is dark.
                    if (y == by + h - 1 || x == bx + w - 1)
                    {
                        c = Grey0;
                    }

                    t[x, y] = c;
                }
            }

            t[bx + 1, by + 1] = Grey2;
        }

        if (seed > 0)
        {
            t[4, 7] = Grey0;
            t[12, 13] = Grey0;
        }
    }

    public static void CaveWall(Canvas t) => RockFace(t, 1);

    public static void CaveWallTop(Canvas t)
    {
        t.Clear(Plum);
        foreach (var (x, y, r) in new[] { (4, 4, 3.0), (12, 3, 2.5), (9, 10, 3.5), (2, 12, 2.0), (14, 12, 2.0) })
        {
            t.FillEllipse(x, y, r, r * 0.8, Grey0);
            // The light speck sits half a radius up and left of the centre, cut to whole pixels:
            // centre (12, 3) with radius 2.5 gives (10, 1).
            t[(int)(x - (r / 2)), (int)(y - (r / 2))] = Grey1;
        }

        foreach (var (x, y) in new[] { (7, 6), (1, 8), (13, 7), (6, 14) })
        {
            t[x, y] = Ink;
        }
    }

    public static void CaveEntrance(Canvas t)
    {
        RockFace(t, 0);
        for (int y = 3; y < S; y++)
        {
            for (int x = 0; x < S; x++)
            {
                // Measures from pixel centres to an ellipse centred on (8, 16), the bottom edge of
                // the tile, so only its upper half shows and forms an arch. In column 7, row 3
                // gives d of about 1.01 and is stone rim, row 4 gives 0.85 and is Plum, and row 5
                // gives 0.71 and is Ink.
                double nx = (x + 0.5 - 8) / 5.5, ny = (y + 0.5 - 16) / 12.5;
                double d = (nx * nx) + (ny * ny);
                if (d <= 1)
                {
                    t[x, y] = d > 0.72 ? Plum : Ink;
                }
                else if (d <= 1.35)
                {
                    t[x, y] = y < 9 ? Grey2 : Grey1;
                }
            }
        }
    }

    // ---------------------------------------------------------------- wood and structures

    public static void FenceH(Canvas t) => Fence(t, w: true, e: true, n: false, s: false);

    public static void FenceV(Canvas t) => Fence(t, w: false, e: false, n: true, s: true);

    public static void FencePost(Canvas t) => Fence(t, w: false, e: false, n: false, s: false);

    /// <summary>A fence post with rails running off in the given directions, so runs and corners join up.</summary>
    public static void Fence(Canvas t, bool w, bool e, bool n, bool s)
    {
        if (w || e)
        {
            // Rails run from the tile edge to column 8, or across the whole tile when both sides
            // are set. Neighbouring tiles must use the same rail rows, 4 to 11, for the fence to
            // join.
            int x0 = w ? 0 : 8, x1 = e ? 15 : 8;
            t.BlendRect(x0, 12, x1 - x0 + 1, 2, Ink.WithAlpha(60));
            for (int x = x0; x <= x1; x++)
            {
                t[x, 4] = Ink;
                t[x, 5] = Brown3;
                t[x, 6] = Brown2;
                t[x, 7] = Ink;
                t[x, 8] = Ink;
                t[x, 9] = Brown3;
                t[x, 10] = Brown2;
                t[x, 11] = Ink;
            }
        }

        if (n || s)
        {
            // The rail running north and south follows the same rule in y: s alone gives rows 8 to
            // 15, and n alone rows 0 to 8.
            int y0 = n ? 0 : 8, y1 = s ? 15 : 8;
            t.BlendRect(10, y0, 2, y1 - y0 + 1, Ink.WithAlpha(50));
            t.VLine(6, y0, y1, Ink);
            t.VLine(7, y0, y1, Brown3);
            t.VLine(8, y0, y1, Brown2);
            t.VLine(9, y0, y1, Ink);
        }

        // Rails bring their own shadow strips, so the round shadow is used only for a post
        // standing alone.
        if (!(w || e || n || s))
        {
            Shadow(t, 8, 13, 4, 1.5, 70);
        }

        // The post is drawn last because it has to cover the rail ends that stop at the tile's
        // centre.
        Post(t, 6, 2, 12);
    }

    /// <summary>
    /// Draws a post 4 pixels wide from top to bottom inclusive: an Ink block, a 2 pixel wide core
    /// inside it, then light on the left column and dark on the right. With 2 and 12 the block is
    /// 11 rows high and the core fills rows 3 to 11.
    /// </summary>
    private static void Post(Canvas t, int x, int top, int bottom)
    {
        t.FillRect(x, top, 4, bottom - top + 1, Ink);
        t.FillRect(x + 1, top + 1, 2, bottom - top - 1, Brown2);
        t.VLine(x + 1, top + 2, bottom - 1, Brown3);
        t[x + 1, top + 1] = Sand1;
        t[x + 2, top + 1] = Brown3;
        t.VLine(x + 2, top + 3, bottom - 1, Brown1);
    }

    /// <summary>A street lamp; <paramref name="glow"/> 0-2 brightens the halo and the flame for its flicker.</summary>
    public static void Lamp(Canvas t) => Lamp(t, 0);

    public static void Lamp(Canvas t, int glow)
    {
        // The halo is blended before the lamp so that it tints only the background. Each glow step
        // adds half a pixel of radius and more alpha: at 2 the outer halo has radii 8 and 6 with
        // alpha 69, and the inner one has alpha 80.
        t.BlendEllipse(8, 4, 7 + (glow * 0.5), 5 + (glow * 0.5), Orange.WithAlpha(45 + (glow * 12)));
        t.BlendEllipse(8, 4, 4.5, 3.5, Yellow.WithAlpha(50 + (glow * 15)));
        Shadow(t, 8, 14.5, 4, 1.2, 80);
        t.FillRect(6, 13, 4, 2, Ink);
        t.HLine(7, 8, 13, Grey1);
        t.FillRect(7, 6, 2, 8, Ink);
        t.VLine(7, 7, 12, Grey0);
        // Lantern head with warm panes.
        t.FillRect(5, 1, 6, 6, Ink);
        t.FillRect(6, 2, 4, 3, Yellow);
        t.HLine(6, 9, 4, Orange);
        t[6, 2] = White;
        // Column 8 of the flame pane is Orange until glow 2 turns it Yellow; from glow 1 on, the
        // write below also puts a white core in its middle.
        t.VLine(8, 2, 4, glow == 2 ? Yellow : Orange);
        if (glow > 0)
        {
            t[8, 3] = White;
        }
        t.HLine(4, 11, 1, Ink);
        t.HLine(6, 9, 0, Ink);
        t.HLine(6, 9, 5, Grey0);
    }

    public static void Crops(Canvas t)
    {
        t.Clear(Brown2);
        for (int row = 0; row < 4; row++)
        {
            // Each crop row takes four pixel lines: a lit ridge at y - 1, the plants at y and y +
            // 1, and the furrow at y + 2. The four values of y are 1, 5, 9 and 13.
            int y = (row * 4) + 1;
            t.HLine(0, 15, y + 2, Brown1);
            t.HLine(0, 15, y - 1 < 0 ? 15 : y - 1, Brown3);
            // Odd rows start at column 2 and even rows at 0, which staggers the plants. The last
            // plant then begins at 12 or 14, so its second column still fits in the tile.
            for (int x = (row % 2) * 2; x < S; x += 4)
            {
                t[x, y + 1] = Green1;
                t[x + 1, y + 1] = Green1;
                t[x, y] = Green3;
                t[x + 1, y] = Green2;
                t[x, y - 1 < 0 ? 15 : y - 1] = Green3;
            }
        }
    }

    public static void Mushrooms(Canvas t)
    {
        ForestFloor(t);
        foreach (var (x, y, big) in new[] { (4, 6, true), (11, 11, false), (7, 12, false) })
        {
            // The cap's fill is w wide and its Ink ellipse one pixel larger in each radius: 2.5
            // inside 3.5 for the big mushroom, 1.5 inside 2.5 for the small ones.
            int w = big ? 5 : 3;
            t.BlendEllipse(x + 0.5, y + 2.5, w / 2.0 + 0.5, 1, Ink.WithAlpha(70));
            t.FillRect(x - 1, y, 3, big ? 3 : 2, Ink);
            t.VLine(x, y, y + (big ? 1 : 0), White);
            // Comes after the stem, whose upper pixels it has to cover.
            t.FillEllipse(x + 0.5, y - 0.5, (w / 2.0) + 1, big ? 2.5 : 2, Ink);
            t.FillEllipse(x + 0.5, y - 0.5, w / 2.0, big ? 1.6 : 1.2, Red1);
            t[x - 1, y - 1] = Red2;
            t[x, y - 2] = White;
            if (big)
            {
                t[x + 2, y - 1] = White;
            }
        }
    }

    public static void ForestFloor(Canvas t)
    {
        t.Clear(Green1);
        foreach (var (x, y) in new[] { (3, 3), (11, 2), (7, 9), (14, 11), (1, 13) })
        {
            t[x, y] = Green0;
            t[Wrap(x + 1), Wrap(y + 1)] = Green0;
            t[Wrap(x + 2), y] = Green0;
            t[x, Wrap(y - 1)] = Green2;
        }

        // Each fallen leaf is two pixels, the second one a darker shade of the same colour.
        foreach (var (x, y, c) in new[] { (6, 4, Brown2), (13, 6, Orange), (3, 9, Brown3), (10, 14, Brown2) })
        {
            t[x, y] = c;
            t[Wrap(x + 1), y] = Pal.Darker(c);
        }
    }

    public static void Sign(Canvas t)
    {
        Shadow(t, 8, 14, 5, 1.5, 70);
        // The post goes first and the board covers its upper part, so only rows 10 to 14 of the
        // post show.
        t.FillRect(7, 8, 3, 7, Ink);
        t.VLine(8, 9, 14, Brown2);
        t.FillRect(1, 2, 14, 8, Ink);
        t.FillRect(2, 3, 12, 6, Brown3);
        t.FillRect(2, 7, 12, 2, Brown2);
        t.HLine(2, 13, 3, Sand1);
        t.HLine(4, 10, 5, Brown1);
        t.HLine(4, 8, 7, Brown1);
        t[3, 4] = Grey2;
        t[12, 4] = Grey2;
    }

    public static void Well(Canvas t)
    {
        Shadow(t, 8, 14.5, 7.5, 1.6);
        // Winch posts and crossbar, drawn first so the rim overlaps their feet.
        var frame = new Canvas(S, S);
        frame.FillRect(2, 1, 2, 8, Brown2);
        frame.VLine(3, 2, 8, Brown1);
        frame.FillRect(12, 1, 2, 8, Brown1);
        frame.VLine(12, 1, 8, Brown2);
        frame.FillRect(4, 2, 8, 2, Brown2);
        frame.HLine(4, 11, 3, Brown1);
        frame.HLine(2, 13, 1, Brown3);
        // Each part of the well is outlined on its own scratch canvas. Calling Outline on t
        // instead would also take in the blended shadow and whatever the tile already holds.
        frame.Outline(Ink);
        t.Blit(frame, 0, 0);

        // Stone drum: front face with staggered blocks.
        var body = new Canvas(S, S);
        body.FillRect(2, 8, 12, 6, Grey1);
        body.FillEllipse(8, 13.5, 6, 1.8, Grey1);
        for (int y = 9; y < 15; y++)
        {
            // Even rows are mortar and odd rows hold the stones, with joints every 4 pixels. On
            // row 9 the offset is 0 and the joints fall at x = 4, 8 and 12; on row 11 it is 2 and
            // they fall at x = 2, 6 and 10.
            int off = (y / 2) % 2 == 0 ? 0 : 2;
            for (int x = 2; x < 14; x++)
            {
                // Transparent pixels are skipped, so the stone pattern keeps to the rounded bottom
                // of the drum instead of filling a rectangle.
                if (!body.IsOpaque(x, y))
                {
                    continue;
                }

                bool mortar = y % 2 == 0 || (x + off) % 4 == 0;
                body[x, y] = mortar ? Grey0 : (x < 6 ? Grey2 : Grey1);
            }
        }

        // Rim seen from above, with dark water inside.
        body.FillEllipse(8, 8, 6.6, 2.8, Grey2);
        body.HLine(4, 9, 5, Grey3);
        body[2, 7] = Grey3;
        body[3, 6] = Grey3;
        body.FillEllipse(8, 8.2, 4.6, 1.6, Grey0);
        body.FillEllipse(8, 8.6, 3.8, 1.1, Blue0);
        body[6, 9] = Blue1;
        body.Outline(Ink);
        t.Blit(body, 0, 0);
        // Drawn after both blits, so this line passes in front of the rim on its way from the
        // crossbar down to the water.
        t.VLine(8, 4, 8, Sand0);
        t[8, 9] = Blue2;
    }

    public static void BridgeH(Canvas t)
    {
        for (int y = 3; y < 13; y++)
        {
            for (int x = 0; x < S; x++)
            {
                // Planks repeat every 4 columns: a lit first column, two plain ones and a dark
                // gap. Since 16 divides by 4, the pattern continues into the next bridge tile.
                int k = x % 4;
                t[x, y] = k == 3 ? Brown1 : k == 0 ? Brown3 : Brown2;
            }
        }

        t.HLine(0, 15, 3, Brown1);
        foreach (var (x, y) in new[] { (1, 6), (5, 10), (9, 7), (13, 11) })
        {
            t[x, y] = Brown1;
        }

        t.HLine(0, 15, 0, Ink);
        t.HLine(0, 15, 1, Brown3);
        t.HLine(0, 15, 2, Brown1);
        t.HLine(0, 15, 13, Brown2);
        t.HLine(0, 15, 14, Brown1);
        t.HLine(0, 15, 15, Ink);
        t.FillRect(0, 0, 2, 3, Brown0);
        t.FillRect(0, 13, 2, 3, Brown0);
    }

    public static void BridgeV(Canvas t)
    {
        // The scratch tile is needed because transposing in place would read pixels already
        // overwritten. All 256 pixels are copied, and BridgeH fills its whole tile, so nothing of
        // t's old content remains.
        var h = new Canvas(S, S);
        BridgeH(h);
        // The vertical bridge is the horizontal one transposed, keeping lit edges on the left.
        for (int y = 0; y < S; y++)
        {
            for (int x = 0; x < S; x++)
            {
                t[x, y] = h[y, x];
            }
        }
    }

    public static void Roof(Canvas t, int col, int row)
    {
        for (int y = 0; y < S; y++)
        {
            // Uses the height within the whole roof, not the tile, so the shingle courses follow
            // on from one roof row to the next.
            int gy = y + (row * S);
            for (int x = 0; x < S; x++)
            {
                // Overlapping rounded shingles, each course offset by half a shingle.
                int course = gy / 4, yy = gy % 4;
                // Odd courses move by 2 of the 4 pixels in a shingle. With row 0 and y = 5, course
                // is 1 and yy is 1, so x = 2 gives xx = 0, the shingle's dark edge.
                int xx = (x + (course % 2 * 2)) % 4;
                Rgba c = yy switch
                {
                    0 => xx == 0 ? Red1 : Red2,
                    1 => xx == 0 ? Red0 : xx == 1 ? Red2 : Red1,
                    2 => xx == 0 ? Red0 : Red1,
                    _ => xx is 0 or 3 ? Red0 : Red1,
                };
                t[x, y] = c;
            }
        }

        // Only the top row gets the ridge. It overwrites shingles already painted, including
        // making rows 0 and 1 transparent again, so it must follow the loop above.
        if (row == 0)
        {
            // Ridge cap across the top; whatever is behind the house shows above it.
            t.FillRect(0, 0, S, 2, Rgba.Clear);
            t.HLine(0, 15, 2, Ink);
            t.HLine(0, 15, 3, Red2);
            t.HLine(0, 15, 4, Red2);
            t.HLine(0, 15, 5, Red1);
            t.HLine(0, 15, 6, Red0);
            t.HLine(0, 15, 7, Ink);
            t.HLine(0, 15, 8, Red0);
            for (int x = 0; x < S; x += 4)
            {
                t.VLine(x, 3, 6, Red0);
                t[x + 1, 3] = Orange;
            }
        }

        if (row == 2)
        {
            t.HLine(0, 15, 12, Red0);
            t.HLine(0, 15, 13, Brown3);
            t.HLine(0, 15, 14, Brown1);
            t.HLine(0, 15, 15, Ink);
        }

        // The edge boards start below the cleared strip in the top row and stop at row 14 in the
        // bottom row, which keeps the gap transparent and the Ink eave line whole. A col of 1 gets
        // no boards.
        int top = row == 0 ? 2 : 0;
        if (col == 0)
        {
            t.VLine(0, top, 15, Ink);
            t.VLine(1, top + 1, row == 2 ? 14 : 15, Brown3);
            t.VLine(2, top + 1, row == 2 ? 14 : 15, Brown1);
        }
        else if (col == 2)
        {
            t.VLine(15, top, 15, Ink);
            t.VLine(14, top + 1, row == 2 ? 14 : 15, Brown1);
            t.VLine(13, top + 1, row == 2 ? 14 : 15, Brown2);
        }
    }

    /// <summary>
    /// A side below 0 puts a corner post on the left, above 0 on the right, and 0 gives plain wall,
    /// the base for Door and Window.
    /// </summary>
    public static void HouseWall(Canvas t, int side)
    {
        t.Clear(Sand1);
        foreach (var (x, y) in new[] { (4, 5), (11, 8), (7, 10), (13, 4) })
        {
            t[x, y] = Sand0;
        }

        t[6, 4] = White;
        t[10, 9] = White;
        // Eave shadow, beam, and stone footing.
        t.HLine(0, 15, 0, Brown0);
        t.HLine(0, 15, 1, Brown1);
        t.HLine(0, 15, 2, Sand0);
        t.HLine(0, 15, 11, Brown1);
        for (int y = 12; y < S; y++)
        {
            for (int x = 0; x < S; x++)
            {
                // Two courses of footing stones, each 6 pixels wide, the lower one shifted by 3.
                // Joints fall at x = 5 and 11 on rows 12 and 13, and at x = 2, 8 and 14 on row 14;
                // row 15 is then overdrawn as a dark line.
                int off = y >= 14 ? 3 : 0;
                int k = (x + off) % 6;
                t[x, y] = y == 12 || y == 14 ? (k == 5 ? Grey0 : Grey2) : (k == 5 ? Grey0 : Grey1);
            }
        }

        t.HLine(0, 15, 15, Grey0);
        if (side != 0)
        {
            // The post takes the outer four columns, 0 to 3 or 12 to 15. Its Ink line always goes
            // on the outer side and runs through the footing, while the Brown0 line faces the
            // wall.
            int x0 = side < 0 ? 0 : 12;
            t.FillRect(x0, 0, 4, 12, Brown1);
            t.VLine(x0 + 1, 1, 11, Brown2);
            t.VLine(side < 0 ? x0 : x0 + 3, 0, 15, Ink);
            t.VLine(side < 0 ? x0 + 3 : x0, 2, 11, Brown0);
        }
    }

    public static void Door(Canvas t)
    {
        // The full wall comes first; the door then covers its beam and footing in columns 3 to 12.
        HouseWall(t, 0);
        t.FillRect(3, 2, 10, 14, Ink);
        t.FillRect(4, 3, 8, 13, Brown2);
        t.VLine(6, 4, 15, Brown1);
        t.VLine(9, 4, 15, Brown1);
        t.HLine(4, 11, 3, Brown3);
        t.VLine(4, 4, 15, Brown3);
        t.HLine(4, 11, 8, Brown1);
        t[10, 10] = Yellow;
        t[10, 11] = Orange;
        t.HLine(2, 13, 15, Grey2);
        t[3, 2] = Brown1;
        t[12, 2] = Brown1;
    }

    public static void Window(Canvas t)
    {
        HouseWall(t, 0);
        t.FillRect(3, 3, 10, 8, Ink);
        t.FillRect(4, 4, 8, 6, Blue1);
        t.FillRect(4, 4, 8, 3, Blue2);
        t.Line(5, 8, 8, 5, Blue3);
        t.Line(9, 8, 11, 6, Blue3);
        t[5, 5] = White;
        // The glazing bars follow the reflections, so they cut across the diagonal glints.
        t.VLine(8, 4, 9, Brown1);
        t.HLine(4, 11, 7, Brown1);
        // Sill with a little flower box.
        t.HLine(2, 13, 10, Brown3);
        t.FillRect(3, 11, 10, 2, Brown1);
        t.HLine(3, 12, 12, Brown0);
        // Flowers and leaves share row 10 and alternate, since each x is even and its leaf takes
        // the odd pixel to its left. They replace most of the sill drawn just before.
        foreach (var (x, c) in new[] { (4, Red2), (6, Pink), (8, Red2), (10, Pink), (12, Red2) })
        {
            t[x, 10] = c;
            t[x - 1, 10] = Green2;
        }
    }

    public static void FloorWood(Canvas t)
    {
        // Column of the board joint for each of the four 4-pixel courses; uneven values keep the
        // joints from lining up.
        int[] seams = [5, 12, 2, 9];
        for (int y = 0; y < S; y++)
        {
            int course = y / 4, yy = y % 4;
            for (int x = 0; x < S; x++)
            {
                Rgba c = yy == 3 ? Brown1 : Brown2;
                if (yy != 3 && x == seams[course])
                {
                    c = Brown1;
                }
                else if (yy == 0 && x == Wrap(seams[course] + 1))
                {
                    c = Brown3;
                }

                t[x, y] = c;
            }
        }

        foreach (var (x, y) in new[] { (9, 1), (10, 1), (3, 6), (14, 9), (13, 9), (6, 13) })
        {
            t[x, y] = Brown1;
        }

        foreach (var (x, y) in new[] { (1, 0), (8, 4), (4, 8), (11, 12) })
        {
            t[x, y] = Brown3;
        }
    }

    public static void InteriorWall(Canvas t, bool window)
    {
        t.Clear(Sand1);
        for (int x = 1; x < S; x += 4)
        {
            t.VLine(x, 2, 9, Sand0);
        }

        t.HLine(0, 15, 0, Brown0);
        t.HLine(0, 15, 1, Brown1);
        t.HLine(0, 15, 10, Brown1);
        // Wainscot boards fill rows 11 to 14, with joints at columns 0 and 8 so that they repeat
        // every 8 pixels across tiles.
        t.FillRect(0, 11, S, 4, Brown2);
        t.HLine(0, 15, 11, Brown3);
        t.VLine(0, 12, 14, Brown1);
        t.VLine(8, 12, 14, Brown1);
        t.HLine(0, 15, 15, Brown0);
        if (window)
        {
            t.FillRect(4, 2, 8, 7, Brown1);
            t.FillRect(5, 3, 6, 5, Blue2);
            t.FillRect(5, 6, 6, 2, Blue1);
            t.Line(6, 6, 8, 4, Blue3);
            t[6, 3] = White;
            // The centre bar is drawn after the glass and its glint, and divides both.
            t.VLine(8, 3, 7, Brown1);
            t.HLine(4, 11, 9, Brown3);
        }
    }

    public static void Rug(Canvas t)
    {
        t.Clear(Red1);
        t.Rect(0, 0, S, S, Red0);
        t.Rect(1, 1, 14, 14, Orange);
        t.Rect(2, 2, 12, 12, Red0);
        // Studs fall at 3, 6, 9 and 12. As 3 and 12, and 6 and 9, add up to 15, they are symmetric
        // on all four sides.
        for (int i = 3; i < 13; i += 3)
        {
            t[i, 1] = Yellow;
            t[i, 14] = Yellow;
            t[1, i] = Yellow;
            t[14, i] = Yellow;
        }

        t.FillPolygon([(8, 4), (12, 8), (8, 12), (4, 8)], Red2);
        t.FillPolygon([(8, 6), (10, 8), (8, 10), (6, 8)], Orange);
        t[7, 7] = Yellow;
    }

    public static void Table(Canvas t)
    {
        Shadow(t, 8, 14, 7.5, 1.8);
        t.FillRect(0, 2, 16, 10, Ink);
        t.FillRect(1, 3, 14, 6, Brown3);
        t.HLine(1, 14, 3, Sand1);
        t.HLine(1, 14, 7, Brown2);
        t.HLine(1, 14, 8, Brown2);
        t.FillRect(1, 9, 14, 2, Brown1);
        t.FillRect(1, 11, 3, 3, Ink);
        t.FillRect(12, 11, 3, 3, Ink);
        t.VLine(2, 11, 12, Brown1);
        t.VLine(13, 11, 12, Brown0);
        // A mug on the table.
        t.FillRect(9, 3, 4, 4, Ink);
        t.FillRect(10, 4, 2, 2, White);
        t[10, 4] = Grey3;
        t[13, 4] = Ink;
        t[10, 3] = Brown1;
        t[11, 3] = Brown1;
    }

    public static Canvas Bed()
    {
        // A bed is two tiles tall, so it needs its own 16x32 canvas. The Ink block is painted
        // first and remains visible as the outline round the parts laid on it.
        var b = new Canvas(S, 32);
        Shadow(b, 8, 30, 8, 1.8);
        b.FillRect(1, 1, 14, 30, Ink);
        // Headboard.
        b.FillRect(2, 2, 12, 5, Brown2);
        b.HLine(2, 13, 2, Brown3);
        b.HLine(2, 13, 6, Brown1);
        b.VLine(5, 3, 5, Brown1);
        b.VLine(10, 3, 5, Brown1);
        // Pillow.
        b.FillRect(3, 8, 10, 4, White);
        b.HLine(4, 11, 11, Grey3);
        b.HLine(3, 12, 7, Grey3);
        b[3, 8] = Grey3;
        b[12, 8] = Grey3;
        // Sheet and quilt.
        b.FillRect(2, 12, 12, 2, White);
        b.HLine(2, 13, 13, Grey3);
        b.FillRect(2, 14, 12, 14, Blue1);
        // The lighter panel is inset from the Blue1 quilt, so the darker colour is left as its hem
        // at the sides and bottom.
        b.FillRect(3, 14, 10, 12, Blue2);
        for (int y = 17; y < 27; y += 4)
        {
            b.HLine(3, 12, y, Blue1);
        }

        for (int x = 5; x < 13; x += 4)
        {
            b.VLine(x, 14, 26, Blue1);
        }

        b[4, 15] = Blue3;
        b[5, 15] = Blue3;
        b.HLine(2, 13, 27, Blue0);
        // Footboard.
        b.FillRect(2, 28, 12, 2, Brown2);
        b.HLine(2, 13, 28, Brown3);
        b.HLine(2, 13, 30, Ink);
        return b;
    }

    public static void Shelf(Canvas t)
    {
        t.FillRect(0, 0, 16, 16, Ink);
        t.FillRect(1, 1, 14, 14, Brown0);
        Rgba[] spines = [Red1, Blue1, Green1, Orange, Purple0, Red2, Blue2, Sand1, Green2, Red0];
        // Counts books across both shelves without a reset, so the lower shelf carries on the
        // pattern instead of repeating it.
        int si = 0;
        foreach (int shelfY in new[] { 7, 14 })
        {
            int x = 2;
            while (x < 14)
            {
                // Every third book is 2 pixels wide, and heights run 4, 5, 6 in turn, since si * 7
                // % 3 gives 0, 1, 2. Three books take 4 pixels, so the 12 pixel shelf holds nine
                // and the lower one starts with si = 9, Red0.
                int w = (si % 3 == 0) ? 2 : 1;
                int h = 4 + (si * 7 % 3);
                Rgba c = spines[si % spines.Length];
                for (int i = 0; i < w && x + i < 14; i++)
                {
                    t.VLine(x + i, shelfY - h, shelfY - 1, c);
                }

                // Darkens the book's left column but leaves its top and bottom pixel in the full
                // colour.
                t.VLine(x, shelfY - h + 1, shelfY - 2, Pal.Darker(c));
                x += w;
                si++;
            }

            t.HLine(1, 14, shelfY, Brown2);
            // The line under the upper shelf is its shadow on row 8; under the lower shelf it
            // restores the Ink frame on row 15. Books are drawn before their own board, so the
            // board stays whole.
            t.HLine(1, 14, shelfY + 1 > 15 ? 15 : shelfY + 1, shelfY == 14 ? Ink : Brown1);
        }

        t.HLine(1, 14, 1, Brown1);
        t.VLine(1, 1, 14, Brown2);
        t.VLine(14, 1, 14, Brown1);
    }

    public static void Counter(Canvas t)
    {
        t.FillRect(0, 1, 16, 15, Ink);
        t.FillRect(0, 2, 16, 4, Brown3);
        t.HLine(0, 15, 2, Sand1);
        t.HLine(0, 15, 5, Brown2);
        t.FillRect(0, 6, 16, 9, Brown1);
        t.HLine(0, 15, 6, Brown0);
        // Panels start at columns 1, 6 and 11 and are 3 wide, which leaves two dark columns
        // between them, also across the seam from column 14 to the next tile.
        for (int x = 1; x < S; x += 5)
        {
            t.FillRect(x, 8, 3, 5, Brown2);
            t.HLine(x, x + 2, 8, Brown3);
        }

        t.HLine(0, 15, 15, Ink);
    }

    public static void Fireplace(Canvas t)
    {
        t.Clear(Grey1);
        // Supplies the brick background; it clears the tile itself, so the mantel and opening must
        // be painted after it.
        StoneWallFace(t);
        t.FillRect(0, 0, 16, 3, Brown1);
        t.HLine(0, 15, 0, Brown3);
        t.HLine(0, 15, 2, Brown0);
        t.FillRect(3, 6, 10, 10, Ink);
        t.FillRect(2, 5, 12, 1, Grey2);
        t.VLine(2, 5, 15, Grey2);
        t.VLine(13, 5, 15, Grey0);
        // Fire.
        t.FillRect(4, 14, 8, 2, Brown1);
        t.HLine(4, 11, 14, Brown2);
        // Flames are nested from largest to smallest, red, orange, yellow, all standing on row 14,
        // so each smaller shape leaves a rim of the one behind.
        t.FillPolygon([(4, 14), (5.5, 10), (7, 12), (8, 8), (9.5, 12), (11, 10), (12, 14)], Red1);
        t.FillPolygon([(5.5, 14), (7, 11), (8, 12), (9.5, 10.5), (10.5, 14)], Orange);
        t.FillPolygon([(7, 14), (8, 12), (9, 14)], Yellow);
    }

    // ---------------------------------------------------------------- extra pieces

    public static void InteriorWallUpper(Canvas t)
    {
        t.Clear(Sand1);
        for (int x = 1; x < S; x += 4)
        {
            t.VLine(x, 2, 15, Sand0);
        }

        t.HLine(0, 15, 0, Brown0);
        t.HLine(0, 15, 1, Brown1);
        t.HLine(0, 15, 2, Brown3);
    }

    public static void HouseWallUpper(Canvas t)
    {
        t.Clear(Sand1);
        t.HLine(0, 15, 0, Brown0);
        t.HLine(0, 15, 1, Brown1);
        t.HLine(0, 15, 2, Sand0);
        t.HLine(0, 15, 14, Brown1);
        t.HLine(0, 15, 15, Brown0);
        // Timber cross-brace.
        t.Line(1, 3, 14, 13, Brown1);
        t.Line(2, 3, 15, 13, Brown2);
        t.Line(14, 3, 1, 13, Brown1);
        t.Line(13, 3, 0, 13, Brown2);
        t[5, 9] = White;
        t[11, 5] = Sand0;
    }

    public static void Chair(Canvas t)
    {
        Shadow(t, 8, 14, 5, 1.3);
        t.FillRect(4, 1, 8, 7, Ink);
        t.FillRect(5, 2, 6, 5, Brown2);
        t.HLine(5, 10, 2, Brown3);
        t.VLine(7, 3, 6, Brown1);
        // The seat overlaps the lowest row of the backrest, so it follows it.
        t.FillRect(3, 7, 10, 4, Ink);
        t.FillRect(4, 8, 8, 2, Brown3);
        t.HLine(4, 11, 9, Brown2);
        t.FillRect(4, 11, 2, 3, Ink);
        t.FillRect(10, 11, 2, 3, Ink);
        t[4, 11] = Brown1;
        t[10, 11] = Brown1;
    }

    public static void Plant(Canvas t)
    {
        Shadow(t, 8, 14.5, 5, 1.3);
        t.FillRect(4, 10, 8, 5, Ink);
        t.FillRect(5, 10, 6, 4, Red1);
        t.HLine(4, 11, 10, Red2);
        t.VLine(5, 11, 13, Red2);
        t.HLine(5, 10, 13, Red0);
        var leaves = new Sculpt(S, S) { Low = 0.3 };
        Rgba[] g = [Green0, Green1, Green2, Green3];
        leaves.Ellipse(8, 6.5, 4.5, 3.6, g, 1);
        leaves.Ellipse(4.5, 7.5, 3, 2.2, g, 1);
        leaves.Ellipse(11.5, 7.5, 3, 2.2, g, 1);
        leaves.Ellipse(8, 3.5, 2.5, 2.5, g, 1);
        // The foliage is blitted after the pot and may hang over its rim. The two bright pixels
        // below are set without a colour test, so they must be moved by hand if the ellipses
        // change.
        t.Blit(leaves.Render(), 0, 0);
        t[7, 2] = Green4;
        t[4, 6] = Green4;
    }

    public static void Stalagmite(Canvas t)
    {
        Shadow(t, 8, 14.5, 6, 1.4);
        var r = new Sculpt(S, S) { Low = 0.3 };
        // The slice leaves out the ramp's first colour. The smaller spike has a group of its own,
        // so it is set off from the main one where they overlap.
        r.Polygon([(3, 14), (6, 6), (8, 1), (10, 5), (13, 14)], CaveRamp[1..], nx: -0.2, bevel: 0.25);
        r.Polygon([(9, 14), (11, 9), (12.5, 6), (14.5, 14)], CaveRamp[1..], nx: 0.1, group: 2, bevel: 0.25);
        t.Blit(r.Render(), 0, 0);
        t[7, 3] = Grey2;
        t[6, 6] = Grey2;
    }

    public static void Crystal(Canvas t) => Crystal(t, 0);

    /// <summary>A crystal cluster; <paramref name="shimmer"/> 1-2 moves its glints for its shimmer.</summary>
    public static void Crystal(Canvas t, int shimmer)
    {
        t.BlendEllipse(8, 9, 7, 6, Blue3.WithAlpha(45));
        Shadow(t, 8, 14.5, 5.5, 1.3);
        // The cluster is built on its own canvas so that Outline follows the crystals alone and
        // not the glow or shadow already blended into t.
        var c = new Canvas(S, S);
        c.FillPolygon([(5, 14), (6, 5), (8, 2), (10, 5), (11, 14)], Blue2);
        c.FillPolygon([(6, 14), (6.5, 5.5), (8, 3)], Blue3);
        c.FillPolygon([(2, 14), (2.5, 9), (4, 7), (5.5, 14)], Purple1);
        c.FillPolygon([(10.5, 14), (12, 8), (13.5, 10), (14, 14)], Blue1);
        c.VLine(7, 5, 12, White);
        c[3, 9] = Pink;
        c[12, 9] = Blue3;
        c.Outline(Ink);
        t.Blit(c, 0, 0);
        (int X, int Y)[] glints = shimmer switch { 1 => [(12, 2), (3, 5)], 2 => [(14, 5), (1, 3)], _ => [(13, 3), (2, 4)] };
        t[glints[0].X, glints[0].Y] = White;
        t[glints[1].X, glints[1].Y] = Blue3;
        if (shimmer > 0)
        {
            // The extra glint travels down the main crystal: row 7 at shimmer 1 and row 10 at
            // shimmer 2.
            t[8, 4 + (shimmer * 3)] = White;
        }
    }

    public static void HayBale(Canvas t)
    {
        Shadow(t, 8, 14.5, 7, 1.5);
        // A round bale seen end-on, with the rolled straw spiralling in.
        var h = new Sculpt(S, S) { Low = 0.3 };
        h.Ellipse(8, 8.5, 6.8, 6, [Brown2, Sand0, Sand1, Yellow], 1, flat: 0.7);
        var img = h.Render();
        // The rings are ellipse outlines of shrinking size whose centres move slightly right and
        // down, from 8 to 8.3 to 8.6, which gives the rolled look.
        img.Ellipse(8.3, 8.8, 4.2, 3.6, Brown2);
        img.Ellipse(8.6, 9, 1.8, 1.5, Brown2);
        img[4, 5] = Yellow;
        img[5, 4] = Yellow;
        t.Blit(img, 0, 0);
    }

    public static void Grave(Canvas t)
    {
        Shadow(t, 8, 14.5, 6, 1.4);
        var g = new Sculpt(S, S) { Low = 0.3 };
        g.Rect(4, 5, 8, 9, StoneRamp, nx: -0.3, bevel: 0.15);
        g.Ellipse(8, 5.5, 4, 3.5, StoneRamp, 1, flat: 0.6);
        // The slab is drawn again after the rounded top, this time in the same group, so the two
        // read as one stone.
        g.Rect(4, 5, 8, 9, StoneRamp, nx: -0.3, group: 1, bevel: 0.15);
        var img = g.Render();
        img.HLine(6, 9, 7, Grey0);
        img.VLine(8, 6, 10, Grey0);
        img.HLine(6, 10, 8, Grey0);
        img[7, 7] = Grey0;
        t.Blit(img, 0, 0);
        // Grass pixels go on after the stone so that they overlap its foot.
        t[3, 14] = Green1;
        t[12, 14] = Green1;
        t[4, 13] = Green2;
    }

    public static void WallTop(Canvas t)
    {
        // The top of an interior wall seen from above; used for side and bottom room borders.
        t.Clear(Brown0);
        // Dark lines on rows 3, 7, 11 and 15 split the tile into four courses, and each course
        // gets one two-pixel speck.
        for (int y = 3; y < S; y += 4)
        {
            t.HLine(0, 15, y, Ink);
        }

        foreach (var (x, y) in new[] { (2, 1), (10, 5), (5, 9), (13, 13) })
        {
            t[x, y] = Brown1;
            t[Wrap(x + 1), y] = Brown1;
        }
    }

    public static void Doorway(Canvas t)
    {
        FloorWood(t);
        for (int y = 8; y < S; y++)
        {
            for (int x = 0; x < S; x++)
            {
                // The floor fades into darkness towards the bottom. f grows by 0.125 per row from
                // 0 at row 8; the Bayer threshold decides which pixels turn dark, and row 15, with
                // f = 0.875, is filled completely. Rows 13 and below use Ink, those above Brown0.
                double f = (y - 8) / 8.0;
                if (f > 0.75 || Noise.Bayer(x, y) < f)
                {
                    t[x, y] = f > 0.5 ? Ink : Brown0;
                }
            }
        }

        t.FillRect(3, 3, 10, 5, Red0);
        t.FillRect(4, 4, 8, 3, Red1);
        t.HLine(4, 11, 4, Red2);
        // The fringe is put on row 8 after the fade, so the darkening cannot cover it.
        for (int x = 3; x < 13; x += 2)
        {
            t[x, 8] = Sand0;
        }
    }

    /// <summary>One piece of a 3x3 rug; <paramref name="col"/> and <paramref name="row"/> are 0..2.</summary>
    public static void RugPiece(Canvas t, int col, int row)
    {
        for (int y = 0; y < S; y++)
        {
            for (int x = 0; x < S; x++)
            {
                // Diamond lattice in the field, tiling across pieces.
                int u = (x + y) % 8, v = ((x - y) % 8 + 8) % 8;
                t[x, y] = u == 0 || v == 0 ? Red0 : (u == 4 && v == 4 ? Orange : Red1);
            }
        }

        // Draws four lines from the outer edge inwards; dir is 1 from the top or left and -1 from
        // the bottom or right, so at = 15 covers 15, 14, 13 and 12.
        void Border(bool horizontal, int at, int dir)
        {
            for (int k = 0; k < 4; k++)
            {
                Rgba c = k == 0 ? Red0 : k == 1 ? Orange : k == 2 ? Yellow : Red0;
                int p = at + (dir * k);
                if (horizontal)
                {
                    t.HLine(0, 15, p, c);
                }
                else
                {
                    t.VLine(p, 0, 15, c);
                }
            }
        }

        if (row == 0)
        {
            Border(true, 0, 1);
        }

        if (row == 2)
        {
            Border(true, 15, -1);
        }

        // Column borders come after row borders, so at a corner piece the vertical lines cover the
        // horizontal ones.
        if (col == 0)
        {
            Border(false, 0, 1);
        }

        if (col == 2)
        {
            Border(false, 15, -1);
        }

        // Tassel-like studs along the outer edge.
        if (row != 1)
        {
            // Row 1 or 14 is the Orange line of the border, so the studs sit on it. They are 4
            // apart and keep that spacing from one piece to the next.
            int y = row == 0 ? 1 : 14;
            for (int x = 2; x < S; x += 4)
            {
                t[x, y] = White;
            }
        }
    }

    public static void SignIcon(Canvas t, bool inn)
    {
        Shadow(t, 8, 14, 5, 1.5, 70);
        t.FillRect(7, 8, 3, 7, Ink);
        t.VLine(8, 9, 14, Brown2);
        t.FillRect(1, 1, 14, 9, Ink);
        t.FillRect(2, 2, 12, 7, Brown3);
        t.HLine(2, 13, 2, Sand1);
        t.HLine(2, 13, 8, Brown2);
        // Both signs share the board drawn above; the flag only selects the picture in its middle.
        if (inn)
        {
            // A tiny bed: the inn.
            t.FillRect(4, 4, 8, 3, Blue1);
            t.FillRect(4, 4, 3, 2, White);
            t.VLine(3, 3, 7, Brown0);
            t.VLine(12, 5, 7, Brown0);
        }
        else
        {
            // A coin pouch: the shop.
            t.FillEllipse(8, 5.8, 3, 2.3, Brown1);
            t.FillEllipse(7.5, 5.5, 2, 1.5, Brown2);
            t.HLine(7, 9, 3, Brown0);
            t[9, 5] = Yellow;
            t[10, 6] = Yellow;
        }
    }

    public static void FlowerBed(Canvas t)
    {
        t.FillRect(0, 2, 16, 13, Ink);
        t.FillRect(1, 3, 14, 10, Brown1);
        t.FillRect(2, 4, 12, 8, Brown0);
        t.HLine(1, 14, 3, Brown3);
        t.HLine(1, 14, 13, Brown2);
        t.HLine(0, 15, 14, Ink);
        foreach (var (x, y, c) in new[] { (4, 6, Red2), (8, 5, Yellow), (12, 7, Pink), (6, 10, White), (10, 9, Red2) })
        {
            // Leaves are set before the petals, and the orange pixel last of all, at the bottom of
            // each flower.
            t[x - 1, y + 1] = Green2;
            t[x + 1, y + 1] = Green1;
            t[x, y] = c;
            t[x - 1, y] = c;
            t[x + 1, y] = c;
            t[x, y - 1] = c;
            t[x, y + 1] = Orange;
        }
    }

    public static void Bench(Canvas t)
    {
        Shadow(t, 8, 13.5, 8, 1.4);
        t.FillRect(0, 5, 16, 5, Ink);
        t.FillRect(0, 6, 16, 2, Brown3);
        t.HLine(0, 15, 6, Sand1);
        t.HLine(0, 15, 8, Brown1);
        // The legs start on row 10, straight below the Ink edge of the seat, and take their two
        // brown pixels afterwards.
        t.FillRect(2, 10, 2, 3, Ink);
        t.FillRect(12, 10, 2, 3, Ink);
        t[2, 10] = Brown1;
        t[12, 10] = Brown1;
    }

    public static void Barrels(Canvas t)
    {
        // Each barrel is finished and blitted before the next, so the second one, and its shadow,
        // falls over the first where columns 7 and 8 are shared.
        foreach (var (cx, cy) in new[] { (5.0, 8.0), (11.0, 9.0) })
        {
            Shadow(t, cx, cy + 5.5, 4.5, 1.3);
            var s = new Sculpt(S, S) { Low = 0.3 };
            s.Rect(cx - 4, cy - 4, 8, 9, WoodRamp, nx: -0.5, bevel: 0.12);
            var img = s.Render();
            // Centres are doubles for Sculpt and are cut to integers for the line calls. For the
            // first barrel the hoops run from column 2 to 8 on rows 6 and 11.
            img.HLine((int)cx - 3, (int)cx + 3, (int)cy - 2, Grey1);
            img.HLine((int)cx - 3, (int)cx + 3, (int)cy + 3, Grey1);
            img.FillEllipse(cx, cy - 4, 3.5, 1.3, Brown3);
            img.HLine((int)cx - 2, (int)cx + 1, (int)cy - 4, Sand1);
            t.Blit(img, 0, 0);
        }
    }
}
