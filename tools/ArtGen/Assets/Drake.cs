/*
 * Paints one 64x64 frame of the boss for a given pose. Draw turns the pose into a few numbers,
 * such as body shift, head point and wing tip height, and places the body parts from them in a
 * Sculpt, far side first. The sculpt is rendered once, and fine details are then painted on that
 * image at points passed through the sculpt's Map. The result is laid over the ground shadow, and
 * the attack poses add their fire last, with Breath supplying the full blast.
 */
using Emberwake.Tools.ArtGen.Core;
using static Emberwake.Tools.ArtGen.Core.Pal;

namespace Emberwake.Tools.ArtGen.Assets;

/// <summary>The boss: a cinder drake on 64x64 frames, facing right.</summary>
public static class Drake
{
    private const int S = 64;
    /// <summary>
    /// Shared by the shadow and the sculpt's vertical pivot, so the two stay on one ground line.
    /// </summary>
    private const double Ground = 61;

    public static Canvas Draw(EPose p)
    {
        bool down = p == EPose.Defeated;
        double dx = p switch { EPose.Hurt => -7, EPose.AttackB => -2, _ => -4 };
        double bob = p == EPose.IdleB ? 1 : 0;
        // Head position drives the neck; the wing tip height gives each pose its silhouette.
        (double X, double Y) head = p switch
        {
            EPose.AttackA => (45, 13),
            EPose.AttackB => (51, 24),
            EPose.Hurt => (44, 17),
            EPose.Defeated => (50, 52),
            EPose.IdleB => (48, 21),
            _ => (48, 20),
        };
        // Rows count downward, so a smaller value lifts the wing: 2 raises it high in AttackA,
        // while 32 in Defeated leaves the tip just above the shoulder at row 34 and the trailing
        // points below it.
        double wingTip = p switch { EPose.IdleB => 11, EPose.AttackA => 2, EPose.AttackB => 14, EPose.Hurt => 8, EPose.Defeated => 32, _ => 8 };
        bool open = p is EPose.AttackA or EPose.AttackB;

        var c = new Canvas(S, S);
        c.BlendEllipse(30 + dx, Ground + 0.5, 24, 2.5, Ink.WithAlpha(90));
        var s = new Sculpt(S, S)
        {
            Low = 0.38,
            High = 0.95,
            PivotX = 30,
            PivotY = Ground,
            OffsetX = dx,
            OffsetY = bob,
            ScaleY = down ? 0.8 : 1,
        };
        Rgba[] scales = [Red0, Red1, Red2];
        // The body ramp moved one step darker, which sets the far limbs back from the near ones.
        Rgba[] far = [Ink, Red0, Red1];
        Rgba[] membrane = [Plum, Red0, Red1];
        Rgba[] belly = [Brown2, Orange, Yellow];
        Rgba[] bone = [Sand0, Sand1, White];

        // Far wing and far legs sit behind everything.
        s.Polygon([(30, 33), (30, wingTip - 3), (36, wingTip + 3), (38, wingTip + 10), (34, 32)], [Ink, Plum, Red0], nx: 0.3, bevel: 0.15);
        s.Capsule(38, 48, 41, 58, 2.6, 2.2, far, 1);
        s.Capsule(22, 50, 25, 58, 2.6, 2.2, far, 1);
        // Tail sweeping back with a smouldering tip.
        s.Capsule(18, 46, 11, 53, 5, 3.2, scales, 2);
        s.Capsule(11, 53, 7, 46, 3.2, 1.8, scales, 2);
        s.Ellipse(28, 42, 14.5, 10.5, scales, 3);
        s.Ellipse(33, 47.5, 9, 5, belly, 4);
        // Neck and head.
        s.Capsule(37, 38, head.X - 3, head.Y + 4, 6, 4.6, scales, 5);
        s.Polygon([(head.X - 4, head.Y - 2), (head.X - 11, head.Y - 6), (head.X - 14, head.Y - 12), (head.X - 8, head.Y - 8), (head.X - 2, head.Y - 5)], bone, nx: -0.5, bevel: 0.2);
        s.Polygon([(head.X - 1, head.Y - 4), (head.X - 5, head.Y - 10), (head.X - 6, head.Y - 15), (head.X - 2, head.Y - 10), (head.X + 2, head.Y - 5)], bone, nx: -0.5, bevel: 0.2);
        s.Ellipse(head.X, head.Y, 7.5, 6, scales, 6);
        s.Ellipse(head.X + 8, head.Y + 2, 5.5, 3.8, scales, 6);
        if (open)
        {
            s.Polygon([(head.X + 1, head.Y + 4), (head.X + 13, head.Y + 9), (head.X + 11, head.Y + 11), (head.X, head.Y + 8)], scales, nx: 0.2, group: 7, bevel: 0.15);
        }

        // Legs.
        s.Ellipse(20, 46, 6.5, 7, scales, 8);
        s.Capsule(20, 50, 17, 58.5, 3, 2.6, scales, 8);
        s.Capsule(36, 47, 37, 58.5, 2.8, 2.5, scales, 9);
        // Near wing, a leathery membrane on long finger bones.
        s.Polygon([(26, 34), (20, wingTip), (16, wingTip + 8), (10, wingTip + 10), (12, wingTip + 16), (4, wingTip + 19), (11, wingTip + 23), (16, 36)], membrane, nx: -0.3, group: 10, bevel: 0.2);
        // Shapes must be in the sculpt before this call, and pixel details come after it because
        // they are drawn on the returned image.
        var img = s.Render();

        // Wing bones.
        void BoneLine(double x0, double y0, double x1, double y1)
        {
            // Endpoints use the same coordinates as the membrane polygon, so the bones follow the
            // wing. With wingTip 8 the first bone runs from (25, 33) to (20, 9), one row inside
            // the tip at (20, 8).
            var (ax, ay) = s.Map(x0, y0);
            var (bx, by) = s.Map(x1, y1);
            img.Line(ax, ay, bx, by, Red2);
        }

        BoneLine(25, 33, 20, wingTip + 1);
        BoneLine(21, wingTip + 2, 11, wingTip + 10);
        BoneLine(21, wingTip + 3, 5, wingTip + 19);

        // Back spines.
        foreach (var (x, y) in new[] { (20.0, 31.5), (26.0, 31.0), (32.0, 31.5), (38.0, 33.0) })
        {
            var (px, py) = s.Map(x, y);
            if (!down)
            {
                img.FillPolygon([(px - 2, py + 1), (px + 0.5, py - 3), (px + 2, py + 1)], Sand1);
                img[px, py - 1] = White;
            }
        }

        // Claws.
        foreach (var (x, y) in new[] { (15.0, 60.0), (19.0, 60.0), (36.0, 60.0), (40.0, 60.0) })
        {
            var (px, py) = s.Map(x, y);
            img[px, py] = White;
            img[px + 1, py] = Sand0;
        }

        // Face details.
        var (ex, ey) = s.Map(head.X + 2, head.Y - 1.5);
        // Hurt and Defeated leave the eye to Feature.Eye, which gets the pose. The others get a
        // glowing eye, with the haze blended last so that it tints the pupil too.
        if (p is EPose.Hurt or EPose.Defeated)
        {
            Feature.Eye(img, ex, ey, p, Yellow);
        }
        else
        {
            img.FillRect(ex - 1, ey - 1, 3, 2, Yellow);
            img[ex + 1, ey] = Ink;
            img.HLine(ex - 2, ex + 2, ey - 2, Ink);
            img.BlendEllipse(ex + 0.5, ey, 3, 2.5, Yellow.WithAlpha(60));
        }

        var (nx, ny) = s.Map(head.X + 12, head.Y);
        img[nx, ny] = Ink;
        if (open)
        {
            var (mx, my) = s.Map(head.X + 6, head.Y + 5.5);
            img.FillPolygon([(mx - 4, my - 1), (mx + 7, my), (mx + 6, my + 3), (mx - 3, my + 2)], Red0);
            img.HLine(mx - 2, mx + 5, my + 1, Orange);
            img[mx + 2, my - 1] = White;
            img[mx + 5, my] = White;
        }

        // Smouldering tail tip.
        var (tx, ty) = s.Map(7, 45);
        // The tip sits one row above the tail's end at (7, 46). A defeated drake loses its flame
        // and shows two grey smoke pixels instead.
        if (!down)
        {
            Creatures.Fireball(img, tx, ty, 2.4);
        }
        else
        {
            img[tx, ty - 2] = Grey1;
            img[tx + 1, ty - 4] = Grey2;
        }

        // The shadow is already on c, so it shows only where the body image is clear. Fire comes
        // after this so that it lies over the head.
        c.Blit(img, 0, 0);
        if (p == EPose.AttackB)
        {
            Breath(c, s.Map(head.X + 12, head.Y + 7));
        }
        else if (p == EPose.AttackA)
        {
            var (mx, my) = s.Map(head.X + 10, head.Y + 8);
            c.BlendEllipse(mx, my, 4, 3, Orange.WithAlpha(120));
            c[mx, my] = Yellow;
        }

        return c;
    }

    /// <summary>A cone of fire from the jaws toward the right edge.</summary>
    private static void Breath(Canvas c, (int X, int Y) mouth)
    {
        // A short gout of flame bursting from the open jaws.
        var (mx, my) = mouth;
        // Built on its own canvas from wide and dark to narrow and bright. Each layer covers the
        // middle of the one before, so the order of these calls matters.
        var f = new Canvas(S, S);
        f.BlendEllipse(mx + 5, my + 1, 8, 6, Orange.WithAlpha(80));
        f.FillPolygon([(mx - 1, my - 1), (mx + 6, my - 6), (mx + 10, my - 3), (mx + 12, my + 2), (mx + 9, my + 7), (mx + 4, my + 6), (mx - 1, my + 2)], Red2);
        f.FillPolygon([(mx, my - 0.5), (mx + 6, my - 3.5), (mx + 9, my + 1), (mx + 6, my + 4.5), (mx, my + 1.5)], Orange);
        f.FillPolygon([(mx, my), (mx + 5, my - 1.5), (mx + 6, my + 1.5), (mx, my + 1)], Yellow);
        f[mx + 2, my] = White;
        f[mx + 3, my] = White;
        foreach (var (x, y) in new[] { (mx + 13, my - 4), (mx + 14, my + 5), (mx + 11, my - 7) })
        {
            f[x, y] = Orange;
        }

        c.Blit(f, 0, 0);
    }
}
