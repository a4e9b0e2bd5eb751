/*
 * Draws nine enemy sprites, one public method per creature, each returning a 32x32 canvas for the
 * pose it is given. A method turns the pose into offsets, scales and part positions, adds shapes
 * to a Sculpt, renders it, then paints eyes, mouths and other small details straight on the
 * canvas. Where such details must follow the moved or squashed body, s.Map converts their
 * positions. Order matters in both steps, as later shapes and strokes cover earlier ones. Most
 * creatures then get a floor shadow beneath the art, by WithShadow or by the same steps inline.
 */
using Emberwake.Tools.ArtGen.Core;
using static Emberwake.Tools.ArtGen.Core.Pal;

namespace Emberwake.Tools.ArtGen.Assets;

/// <summary>The 32x32 enemies. Each builder takes a pose and returns one frame facing right.</summary>
public static class Creatures
{
    private const int S = 32;
    /// <summary>
    /// Feet rest on row 30. It is also the default pivot, so squashing a creature brings it down to
    /// the floor instead of lifting its feet.
    /// </summary>
    private const double Ground = 30;

    /// <summary>
    /// Offsets move the whole figure: positive dx is forward, to the right, and negative dy is up.
    /// Callers with a shadow must also add dx to the shadow's centre.
    /// </summary>
    private static Sculpt NewSculpt(double scaleX = 1, double scaleY = 1, double dx = 0, double dy = 0) => new(S, S)
    {
        Low = 0.28,
        High = 0.95,
        PivotX = 16,
        PivotY = Ground,
        ScaleX = scaleX,
        ScaleY = scaleY,
        OffsetX = dx,
        OffsetY = dy,
    };

    private static Canvas WithShadow(Canvas art, double cx, double rx, int alpha = 80)
    {
        // The shadow has to lie under the art, so a fresh canvas takes it first and the finished
        // art is laid on top. Callers lower alpha for airborne poses.
        var c = new Canvas(S, S);
        c.BlendEllipse(cx, Ground + 0.5, rx, 1.8, Ink.WithAlpha(alpha));
        c.Blit(art, 0, 0);
        return c;
    }

    // ---------------------------------------------------------------- slime

    public static Canvas Slime(EPose p)
    {
        // Width and height scale in opposite directions, so the blob seems to keep its bulk: the
        // wind-up is 1.18 by 0.74, the leap 0.9 by 1.12 with a shift of 4 right and 3 up.
        var (sx, sy, dx, dy) = p switch
        {
            EPose.IdleB => (1.06, 0.92, 0.0, 0.0),
            EPose.AttackA => (1.18, 0.74, -1.0, 0.0),
            EPose.AttackB => (0.9, 1.12, 4.0, -3.0),
            EPose.Hurt => (1.05, 0.86, -3.0, 0.0),
            EPose.Defeated => (1.35, 0.32, 0.0, 0.0),
            _ => (1.0, 1.0, 0.0, 0.0),
        };
        var s = NewSculpt(sx, sy, dx, dy);
        Rgba[] goo = [Blue0, Blue1, Blue2, Blue3];
        s.Ellipse(16, 23, 11.5, 7.5, goo, 1);
        s.Ellipse(15, 16, 7.5, 6.5, goo, 1);
        s.Ellipse(13.5, 11, 3.2, 3.5, goo, 1);
        var c = s.Render();
        // Glossy highlight and a darker base rim.
        var (hx, hy) = s.Map(10, 14);
        c[hx, hy] = White;
        c[hx + 1, hy - 1] = White;
        c[hx, hy + 1] = Blue3;
        var (ex, ey) = s.Map(18, 20);
        // One mapped point serves both eyes, and the second is a fixed 5 pixels on, so the gap
        // between them does not shrink or grow with the body.
        Feature.Eye(c, ex, ey, p, Blue0);
        Feature.Eye(c, ex + 5, ey, p, Blue0);
        if (p is EPose.AttackB or EPose.AttackA)
        {
            var (mx, my) = s.Map(20.5, 24.5);
            c.FillRect(mx, my, 4, 2, Ink);
            c[mx + 1, my + 1] = Red1;
            c[mx + 2, my + 1] = Red1;
        }
        else if (p != EPose.Defeated)
        {
            // Resting and hurt poses get a smile, its corners one row higher; the defeated slime
            // gets no mouth.
            var (mx, my) = s.Map(20.5, 24);
            c.HLine(mx, mx + 2, my, Ink);
            c[mx - 1, my - 1] = Ink;
            c[mx + 3, my - 1] = Ink;
        }

        // The shadow widens with the body: 11 * 1.35 gives 14.85 when defeated. The leap, three
        // rows up, uses the fainter alpha of 50.
        return WithShadow(c, 16 + dx, 11 * sx, p == EPose.AttackB ? 50 : 80);
    }

    // ---------------------------------------------------------------- ember imp

    public static Canvas EmberImp(EPose p)
    {
        double bob = p == EPose.IdleB ? -1 : 0;
        double dx = p switch { EPose.AttackB => 3, EPose.Hurt => -3, _ => 0 };
        bool down = p == EPose.Defeated;
        var s = NewSculpt(down ? 1.1 : 1, down ? 0.62 : 1, dx, bob);
        Rgba[] skin = [Red0, Red1, Red2, Orange];
        Rgba[] wing = [Plum, Red0, Red1];
        Rgba[] horn = [Sand0, Sand1, White];
        // Wings behind the body.
        double wingUp = p is EPose.IdleB or EPose.AttackA ? -3 : 0;
        // Only the wing's tip and its lower outer point take wingUp, while the points at the body
        // stay put, so the wing beats without coming loose.
        s.Polygon([(13, 16), (3, 8 + wingUp), (5, 13), (1, 16 + wingUp), (6, 17), (4, 21), (12, 20)], wing, nx: -0.3, bevel: 0.15);
        // Tail.
        s.Capsule(11, 25, 5, 27, 1.6, 1, skin, 5);
        s.Capsule(5, 27, 3, 23, 1, 0.8, skin, 5);
        // Legs.
        s.Capsule(13, 25, 12, 29, 1.8, 1.8, skin, 2);
        s.Capsule(18, 25, 19, 29, 1.8, 1.8, skin, 2);
        s.Ellipse(15.5, 21, 6, 6, skin, 1);
        // Head and horns.
        s.Polygon([(13, 9), (10, 2), (15.5, 7)], horn, nx: -0.5, bevel: 0.2);
        s.Polygon([(21, 7), (25, 1), (23.5, 9)], horn, nx: -0.5, bevel: 0.2);
        s.Ellipse(18, 11.5, 7, 5.8, skin, 3);
        // Arm, position depends on the pose.
        (double X, double Y) hand = p switch
        {
            EPose.AttackA => (22, 4),
            EPose.AttackB => (28, 14),
            EPose.Hurt => (20, 23),
            _ => (23, 20),
        };
        // The arm runs from a fixed shoulder to hand, and the fireball below uses the same point,
        // so moving hand in one pose moves both.
        s.Capsule(19, 17, hand.X, hand.Y, 1.7, 1.6, skin, 4);
        var c = s.Render();
        // A small flickering flame between the horns.
        if (!down)
        {
            // This sculpt has the body's offset but no scale. That lines up because the flame is
            // skipped in the defeated pose, the one pose that is scaled.
            var fl = new Sculpt(S, S) { Low = 0.25, OffsetX = dx, OffsetY = bob };
            double k = p == EPose.IdleB ? 1 : 0;
            fl.Polygon([(15, 7), (16 - k, 2), (18, 4.5), (19.5 + k, 0.5), (21, 7)], FireRamp[..4], nx: -0.3, bevel: 0.25);
            var flame = fl.Render();
            // Rendering the body again gives a copy without the flame, which serves as the stencil
            // for the pixels to put back.
            var head = s.Render();
            c.Blit(flame, 0, 0);
            // Redraw the head in front so the flame sits behind the skull.
            for (int y = 6; y < S; y++)
            {
                for (int x = 0; x < S; x++)
                {
                    // On rows 6 and 7 the dark outline is not restored, so the flame's base covers
                    // it; from row 8 down the whole body is copied back.
                    if (head.IsOpaque(x, y) && (y > 7 || head[x, y] != Ink))
                    {
                        c[x, y] = head[x, y];
                    }
                }
            }
        }

        var (ex, ey) = s.Map(19.5, 11.5);
        foreach (int ox in new[] { 0, 4 })
        {
            if (p is EPose.Hurt or EPose.Defeated)
            {
                Feature.Eye(c, ex + ox, ey, p, Yellow);
            }
            else
            {
                c.FillRect(ex + ox - 1, ey - 1, 2, 2, Yellow);
                c[ex + ox, ey] = Ink;
                c[ex + ox - 1, ey - 2] = Ink;
                c[ex + ox, ey - 2] = Ink;
            }
        }
        var (mx, my) = s.Map(20, 14.5);
        c.HLine(mx, mx + 4, my, Ink);
        c[mx + 1, my + 1] = White;
        c[mx + 3, my + 1] = White;
        if (p is EPose.AttackA or EPose.AttackB)
        {
            var (fx, fy) = s.Map(hand.X + (p == EPose.AttackB ? 2.5 : 0), hand.Y - (p == EPose.AttackA ? 2.5 : 0));
            Fireball(c, fx, fy, p == EPose.AttackB ? 3.4 : 2.8);
        }

        if (down)
        {
            foreach (var (x, y) in new[] { (15, 14), (17, 11), (14, 9), (18, 7) })
            {
                c[x, y] = Grey2;
            }
        }

        return WithShadow(c, 16 + dx, 8);
    }

    public static void Fireball(Canvas c, double x, double y, double r)
    {
        // Order builds the heat: a see-through glow, then three discs that shrink and shift up and
        // left. A radius of 3.4 gives 3.4, 2.38 and 1.36.
        c.BlendEllipse(x, y, r + 2, r + 2, Orange.WithAlpha(70));
        c.FillEllipse(x, y, r, r, Red2);
        c.FillEllipse(x - 0.5, y - 0.5, r * 0.7, r * 0.7, Orange);
        c.FillEllipse(x - 0.8, y - 0.8, r * 0.4, r * 0.4, Yellow);
        c[(int)(x - 1), (int)(y - 1)] = White;
    }

    // ---------------------------------------------------------------- burrow mole

    public static Canvas BurrowMole(EPose p)
    {
        // Sink pushes the mole down behind its mound: 7 rows when defeated, 1 while idling.
        // Nothing is squashed, since the mound drawn last hides the lower body.
        double sink = p == EPose.Defeated ? 7 : p == EPose.IdleB ? 1 : 0;
        double dx = p switch { EPose.AttackB => 3, EPose.Hurt => -2, _ => 0 };
        var s = NewSculpt(1, 1, dx, sink);
        Rgba[] fur = [Plum, Grey0, Grey1, Grey2];
        Rgba[] nose = [Red1, Red2, Pink];
        Rgba[] claw = [Sand0, Sand1, White];
        s.Ellipse(15, 19, 8.5, 9.5, fur, 1);
        s.Ellipse(22, 19.5, 4, 3, nose, 2);
        (double X, double Y) front = p switch
        {
            EPose.AttackA => (23, 9),
            EPose.AttackB => (28, 19),
            EPose.Hurt => (21, 25),
            _ => (22, 24),
        };
        s.Capsule(18, 22, front.X, front.Y, 2, 2, fur, 3);
        s.Ellipse(front.X + 1, front.Y, 3, 2.6, claw, 4);
        s.Ellipse(8, 24, 3, 2.6, claw, 5);
        var c = s.Render();
        // Claw lines.
        var (cx, cy) = s.Map(front.X + 1, front.Y);
        c[cx + 2, cy - 1] = Ink;
        c[cx + 2, cy + 1] = Ink;
        c[cx + 3, cy] = Grey2;
        var (ex, ey) = s.Map(19, 15);
        Feature.Eye(c, ex, ey, p, Ink, big: false);
        var (nx, ny) = s.Map(25, 18.5);
        c[nx, ny] = Pink;
        c[nx - 1, ny - 1] = White;
        var (wx, wy) = s.Map(21, 21);
        c[wx, wy] = Grey3;
        c[wx + 2, wy + 1] = Grey3;

        // Mound of loose earth in front of the mole.
        var m = new Sculpt(S, S) { Low = 0.3 };
        // The mound has its own sculpt with no offset, so the earth stays still while the mole
        // lunges, recoils or sinks.
        m.Ellipse(16, 30, 14, 5.5, WoodRamp, 1, flat: 0.6);
        m.Ellipse(8, 28, 5, 3, WoodRamp, 1, flat: 0.7);
        m.Ellipse(24, 28.5, 5, 3, WoodRamp, 1, flat: 0.7);
        var mound = m.Render();
        foreach (var (x, y) in new[] { (6, 28), (12, 30), (20, 29), (26, 28), (16, 27) })
        {
            mound[x, y] = Sand0;
            mound[x + 1, y + 1] = Brown1;
        }

        c.Blit(mound, 0, 0);
        return c;
    }

    // ---------------------------------------------------------------- cave bat

    public static Canvas CaveBat(EPose p)
    {
        bool down = p == EPose.Defeated;
        double dx = p switch { EPose.AttackB => 5, EPose.Hurt => -3, _ => 0 };
        double dy = p switch { EPose.IdleB => 1, EPose.AttackA => -2, EPose.AttackB => 3, EPose.Defeated => 12, _ => 0 };
        var s = NewSculpt(1, down ? 0.6 : 1, dx, dy);
        // A flyer is squashed around its own middle, not the floor, so dy has to bring it down:
        // when defeated, body row 15 becomes 16 - 0.6 + 12, about row 27.
        s.PivotY = 16;
        Rgba[] body = [Plum, Purple0, Purple1];
        Rgba[] wing = [Ink, Plum, Purple0];
        // Wing tip height per pose: up, down, swept back.
        double tip = p switch { EPose.IdleA => 3, EPose.IdleB => 22, EPose.AttackA => 1, EPose.AttackB => 8, EPose.Hurt => 6, _ => 14 };
        double sweep = p == EPose.AttackB ? -4 : 0;
        // The outer points hang on tip and the inner ones are fixed, so the wing hinges at the
        // body. A small tip is a raised wing: 3 and 22 are the two idle beats. Sweep moves the
        // outermost points of both wings 4 to the left, which trails them behind a lunge.
        s.Polygon([(13, 13), (2 + sweep, tip), (1 + sweep, tip + 7), (4 + sweep, tip + 5), (6, tip + 9), (9, 16), (12, 19)], wing, nx: -0.3, bevel: 0.2);
        s.Polygon([(19, 13), (30 + sweep, tip), (31 + sweep, tip + 7), (28 + sweep, tip + 5), (26, tip + 9), (23, 16), (20, 19)], wing, nx: 0.2, bevel: 0.2);
        s.Polygon([(13, 10), (12, 4), (16, 8)], body, nx: -0.4, bevel: 0.2);
        s.Polygon([(18, 8), (21, 3), (21, 10)], body, nx: -0.4, bevel: 0.2);
        s.Ellipse(16.5, 15, 5.5, 6, body, 1);
        s.Capsule(14, 20, 13, 23, 0.9, 0.9, body, 2);
        s.Capsule(19, 20, 20, 23, 0.9, 0.9, body, 2);
        var c = s.Render();
        var (ex, ey) = s.Map(17.5, 13.5);
        Feature.Eye(c, ex, ey, p, Red2, big: false);
        Feature.Eye(c, ex + 3, ey, p, Red2, big: false);
        var (mx, my) = s.Map(18, 17);
        if (p is EPose.AttackB or EPose.AttackA)
        {
            c.FillRect(mx, my, 3, 2, Ink);
            c[mx, my + 1] = White;
            c[mx + 2, my + 1] = White;
        }
        else
        {
            c[mx, my] = White;
            c[mx + 2, my] = White;
        }

        var shadowed = new Canvas(S, S);
        // dy is left out, so the shadow stays on the floor while the bat bobs. It is small and
        // faint in flight, and twice as wide and darker once the bat lies on it.
        shadowed.BlendEllipse(16 + dx, Ground + 0.5, down ? 12 : 6, 1.5, Ink.WithAlpha(down ? 80 : 50));
        shadowed.Blit(c, 0, 0);
        return shadowed;
    }

    // ---------------------------------------------------------------- grey wolf

    public static Canvas GreyWolf(EPose p)
    {
        bool down = p == EPose.Defeated;
        double dx = p switch { EPose.AttackB => 3, EPose.Hurt => -3, _ => 0 };
        double dy = p switch { EPose.AttackA => 2, EPose.AttackB => -3, _ => 0 };
        var s = NewSculpt(down ? 1.05 : 1, down ? 0.6 : 1, dx, dy);
        Rgba[] fur = [Grey0, Grey1, Grey2, Grey3];
        Rgba[] far = [Ink, Grey0, Grey1];
        // Head is a vertical shift, 3 being lowered and -2 thrown back. Ears, skull, snout, eye,
        // nose and mouth add it by hand, so a new head part must add it too.
        double head = p switch { EPose.IdleB => 1, EPose.AttackA => 3, EPose.AttackB => -1, EPose.Hurt => -2, _ => 0 };
        bool leap = p == EPose.AttackB;
        // Far legs first, darker.
        s.Capsule(19, 22, leap ? 25 : 18, leap ? 26 : 29, 1.4, 1.2, far, 1);
        // Standing feet end on row 29. In the leap the far hind leg stretches back to x 5 and the
        // far front one forward to x 25, with the near pair at 7 and 28.
        s.Capsule(10, 22, leap ? 5 : 11, leap ? 27 : 29, 1.5, 1.2, far, 1);
        // Tail.
        s.Capsule(7, 18, 2, p == EPose.IdleB ? 14 : 12, 2.4, 1.6, fur, 2);
        s.Ellipse(13, 19.5, 8.5, 5, fur, 3);
        s.Ellipse(20, 19, 5, 5.5, fur, 3);
        // Near legs.
        s.Capsule(21, 22, leap ? 28 : 22, leap ? 24 : 29, 1.6, 1.3, fur, 4);
        s.Capsule(12, 22, leap ? 7 : 13, leap ? 28 : 29, 1.7, 1.3, fur, 4);
        // Head, snout and ears.
        s.Polygon([(22, 11 + head), (22.5, 5 + head), (25, 10 + head)], fur, nx: -0.4, bevel: 0.2);
        s.Polygon([(25, 10 + head), (26.5, 5 + head), (27.5, 11 + head)], far, nx: -0.4, bevel: 0.2);
        s.Ellipse(24, 14 + head, 4.8, 4.2, fur, 5);
        s.Ellipse(28.3, 16 + head, 3.3, 2.2, fur, 5);
        var c = s.Render();
        var (ex, ey) = s.Map(25.5, 13 + head);
        if (p is EPose.Hurt or EPose.Defeated)
        {
            Feature.Eye(c, ex, ey, p, Yellow, big: false);
        }
        else
        {
            c[ex, ey] = Yellow;
            c[ex + 1, ey] = Ink;
            c[ex, ey - 1] = Ink;
            c[ex + 1, ey - 1] = Ink;
        }

        var (nx, ny) = s.Map(31, 15 + head);
        c[nx, ny] = Ink;
        c[nx, ny - 1] = Ink;
        var (mx, my) = s.Map(26, 17.5 + head);
        if (p is EPose.AttackA or EPose.AttackB)
        {
            c.HLine(mx, mx + 4, my, Ink);
            c.HLine(mx + 1, mx + 4, my + 1, Red1);
            c.HLine(mx, mx + 4, my + 2, Ink);
            c[mx + 3, my] = White;
            c[mx + 2, my + 2] = White;
        }
        else
        {
            c.HLine(mx + 1, mx + 4, my, Grey0);
        }

        return WithShadow(c, 15 + dx, down ? 13 : 11, leap ? 50 : 80);
    }

    // ---------------------------------------------------------------- toadstool

    public static Canvas Toadstool(EPose p)
    {
        bool down = p == EPose.Defeated;
        var (sx, sy, dx) = p switch
        {
            EPose.IdleB => (1.05, 0.94, 0.0),
            EPose.AttackA => (0.95, 1.06, -2.0),
            EPose.AttackB => (1.08, 0.92, 2.0),
            EPose.Hurt => (1.0, 0.95, -3.0),
            EPose.Defeated => (1.15, 0.55, 0.0),
            _ => (1.0, 1.0, 0.0),
        };
        var s = NewSculpt(sx, sy, dx, 0);
        Rgba[] stem = [Brown2, Sand0, Sand1, White];
        Rgba[] cap = [Red0, Red1, Red2, Orange];
        s.Ellipse(12, 29, 3, 1.8, stem, 1);
        s.Ellipse(20, 29, 3, 1.8, stem, 1);
        s.Ellipse(16, 23, 6.5, 6.5, stem, 2);
        // Tilt moves the cap's left and top points and leaves the right side fixed, so the cap
        // rocks: -2 lifts the left edge and 3 lets it droop.
        double tilt = p == EPose.AttackA ? -2 : down ? 3 : 0;
        s.Ellipse(16, 19, 10, 2.4, [Brown1, Brown2, Sand0], 3);
        s.Polygon([(4, 19 + tilt), (6, 12 + tilt), (11, 7 + tilt), (16, 6 + tilt), (22, 7), (27, 12), (28, 19), (16, 18)], cap, nx: -0.3, ny: -0.5, group: 4, bevel: 0.15);
        s.Ellipse(16, 13 + (tilt / 2), 11.5, 7, cap, 4);
        // The cut takes the lower part off the cap, from about row 19 down, to leave a dome. The
        // gills and stem are added again afterwards because the cut reaches them too; keep this
        // order.
        s.Cut(16, 25.5 + (tilt / 2), 16, 6.5);
        s.Ellipse(16, 19.5, 11, 2, [Brown1, Brown2, Sand0], 3);
        s.Ellipse(16, 24, 6.5, 6, stem, 2);
        var c = s.Render();
        foreach (var (x, y, r) in new[] { (10.0, 11.0, 1.8), (17.0, 8.5, 2.2), (23.0, 13.0, 1.6), (13.5, 15.5, 1.2) })
        {
            // The spots take half the tilt, as the cap's ellipse does, and their height is scaled
            // by sy: radius 1.8 flattens to 0.99 when defeated.
            var (px, py) = s.Map(x, y + (tilt / 2));
            c.FillEllipse(px + 0.5, py + 0.5, r, r * sy, White);
            c[px, py - 1] = White;
        }

        var (ex, ey) = s.Map(18, 23);
        Feature.Eye(c, ex, ey, p, Brown0, big: false);
        Feature.Eye(c, ex + 4, ey, p, Brown0, big: false);
        var (mx, my) = s.Map(19.5, 26);
        c.HLine(mx, mx + 2, my, Ink);
        // The spores are in plain canvas pixels, not mapped, so they do not move if the pose's
        // shift or scale changes.
        if (p == EPose.AttackB)
        {
            // Puff of spores.
            foreach (var (x, y, col) in new[] { (25, 20, Purple1), (28, 17, Pink), (27, 23, Purple1), (30, 20, Green3), (24, 14, Pink), (29, 13, Purple1) })
            {
                c.FillEllipse(x, y, 1.2, 1.2, col);
                c[x, y] = White;
            }
        }

        return WithShadow(c, 16 + dx, 10);
    }

    // ---------------------------------------------------------------- will-o'-wisp

    public static Canvas WillOWisp(EPose p)
    {
        var c = new Canvas(S, S);
        // The defeated wisp shares nothing with the flame below, so it is painted directly and
        // returned early; later code need not handle that pose.
        if (p == EPose.Defeated)
        {
            // Guttered out: a dim ember with a curl of smoke.
            c.BlendEllipse(16, 29, 5, 1.5, Ink.WithAlpha(60));
            c.FillEllipse(16, 27.5, 3, 2, Ink);
            c.FillEllipse(16, 27.5, 2, 1.2, Red1);
            c[15, 27] = Orange;
            foreach (var (x, y) in new[] { (16, 24), (17, 22), (16, 20), (15, 18), (16, 16) })
            {
                c[x, y] = Grey1;
            }

            c[17, 21] = Grey2;
            return c;
        }

        double grow = p == EPose.AttackA ? 1.15 : 1;
        double dx = p switch { EPose.AttackB => 4, EPose.Hurt => -3, _ => 0 };
        double dy = p == EPose.IdleB ? -1 : 0;
        // k makes the flicker: neighbouring tongue tips move one row in opposite directions, some
        // up and some down, and the sparks shift with it.
        int k = p == EPose.IdleB ? 1 : 0;
        // Two glows overlap, so the middle is stronger than the rim. They go on first to lie
        // behind the flame, and take dx, dy and grow by hand because they bypass the sculpt.
        c.BlendEllipse(16 + dx, 17 + dy, 12 * grow, 12 * grow, Orange.WithAlpha(40));
        c.BlendEllipse(16 + dx, 17 + dy, 8 * grow, 8 * grow, Yellow.WithAlpha(40));
        // The pivot is row 22 instead of the floor, so the wind-up swells the flame around its
        // middle.
        var s = new Sculpt(S, S) { Low = 0.3, PivotX = 16, PivotY = 22, ScaleX = grow, ScaleY = grow, OffsetX = dx, OffsetY = dy };
        Rgba[] flame = [Red1, Red2, Orange, Yellow];
        double lean = p == EPose.AttackB ? 4 : 0;
        // The two base corners stay at x 9 and 23 while the points above shift by lean, tipping
        // the flame forward in the strike.
        s.Polygon([(9, 20), (9 + lean, 12 - k), (12 + lean, 14), (13 + lean, 5 + k), (16 + lean, 10), (19 + lean, 2 - k), (20 + lean, 11), (23 + lean, 7 + k), (23, 20)], flame, nx: -0.2, group: 1, bevel: 0.15);
        s.Ellipse(16, 20, 7.5, 6.5, flame, 1);
        s.Ellipse(14.5, 23, 3, 2.2, [Yellow, White], 2, innerLine: false);
        var img = s.Render();
        c.Blit(img, 0, 0);
        var (ex, ey) = s.Map(16.5, 19.5);
        if (p == EPose.Hurt)
        {
            Feature.Eye(c, ex, ey, p, Ink);
            Feature.Eye(c, ex + 4, ey, p, Ink);
        }
        else
        {
            c.FillRect(ex, ey - 2, 2, 3, Ink);
            c.FillRect(ex + 4, ey - 2, 2, 3, Ink);
            c[ex, ey - 2] = White;
            c[ex + 4, ey - 2] = White;
        }

        var (mx, my) = s.Map(18.5, 23);
        c[mx, my] = Ink;
        c[mx + 1, my] = Ink;
        if (p is EPose.AttackA or EPose.AttackB)
        {
            c[mx, my + 1] = Ink;
            c[mx + 1, my + 1] = Ink;
        }

        // Stray sparks.
        foreach (var (x, y) in new[] { (6 + k, 10), (27, 14 - k), (24 - k, 28) })
        {
            c[x + (int)dx, y] = Yellow;
        }

        // Here the shadow can go on last: the flame ends near row 27, above the rows the shadow
        // covers.
        c.BlendEllipse(16 + dx, Ground + 0.5, 5, 1.3, Ink.WithAlpha(50));
        return c;
    }

    // ---------------------------------------------------------------- shore crab

    public static Canvas ShoreCrab(EPose p)
    {
        // Crabs scuttle sideways, so this one faces the viewer with its bigger claw on the right.
        bool down = p == EPose.Defeated;
        double dx = p switch { EPose.AttackB => 2, EPose.Hurt => -3, _ => 0 };
        var s = NewSculpt(down ? 1.1 : 1, down ? 0.6 : 1, dx, p == EPose.IdleB ? 1 : 0);
        Rgba[] shell = [Red0, Red1, Red2, Orange];
        Rgba[] dark = [Ink, Red0, Red1];
        bool open = p is EPose.AttackA or EPose.AttackB;
        for (int i = 0; i < 3; i++)
        {
            // Three legs a side step outwards and down by 1.5: the last pair starts at 7 and 25 on
            // row 25. The feet share row 29.5, so the crab stands level.
            double lx = 10 - (i * 1.5), rx = 22 + (i * 1.5), ly = 22 + (i * 1.5);
            s.Capsule(lx + 2, ly, lx - 2, ly + 2, 1.1, 0.9, dark, 1);
            s.Capsule(lx - 2, ly + 2, lx - 3, 29.5, 0.9, 0.5, dark, 1);
            s.Capsule(rx - 2, ly, rx + 2, ly + 2, 1.1, 0.9, shell, 1);
            s.Capsule(rx + 2, ly + 2, rx + 3, 29.5, 0.9, 0.5, shell, 1);
        }

        // Lift moves both claws, up 5 for the wind-up. In the strike the right claw ignores it and
        // jumps to (28, 16).
        double lift = p switch { EPose.AttackA => -5, EPose.IdleB => 1, _ => 0 };
        (double X, double Y) left = (6, 12 + lift);
        (double X, double Y) right = p == EPose.AttackB ? (28, 16) : (26, 11 + lift);
        // Builds a claw from a palm, an upper pincer and a cut that opens the gap between them.
        // mirror flips the sideways offsets so the pincers face opposite ways, and size scales
        // everything but the given centre. The cut must follow the two ellipses, and open makes it
        // wider: 2.2 by 1.1 against 1.4 by 0.6.
        void Claw((double X, double Y) at, double size, bool mirror, int g)
        {
            double m = mirror ? -1 : 1;
            s.Ellipse(at.X, at.Y + 1, 3.2 * size, 3 * size, shell, g);
            s.Ellipse(at.X + (m * 1.2), at.Y - (2.6 * size), 2.4 * size, 1.6 * size, shell, g);
            s.Cut(at.X + (m * 1.5), at.Y - (0.8 * size), (open ? 2.2 : 1.4) * size, (open ? 1.1 : 0.6) * size);
        }

        s.Capsule(10, 19, left.X + 1, left.Y + 3, 1.5, 1.5, shell, 2);
        s.Capsule(22, 19, right.X - 1, right.Y + 3, 1.7, 1.7, shell, 2);
        // Eye stalks.
        s.Capsule(13.5, 17, 13, 12, 0.7, 0.7, shell, 3);
        s.Capsule(18.5, 17, 19, 12, 0.7, 0.7, shell, 3);
        s.Ellipse(16, 21, 10, 5.5, shell, 4, flat: 0.8);
        // The claws go on after the shell so that they lie in front of it, with the right one 1.2
        // times larger.
        Claw(left, 1, mirror: true, 5);
        Claw(right, 1.2, mirror: false, 6);
        var c = s.Render();
        foreach (var (x, y) in new[] { (13.0, 11.0), (19.0, 11.0) })
        {
            var (px, py) = s.Map(x, y);
            c.FillRect(px - 1, py - 1, 3, 3, Ink);
            if (p is EPose.Hurt or EPose.Defeated)
            {
                c.HLine(px - 1, px + 1, py, Ink);
            }
            else
            {
                c[px, py] = White;
                c[px - 1, py - 1] = White;
            }
        }

        foreach (var (x, y) in new[] { (11.0, 19.0), (14.0, 17.5), (20.0, 18.0) })
        {
            var (px, py) = s.Map(x, y);
            c[px, py] = Orange;
            c[px + 1, py] = Yellow;
        }

        var (mx, my) = s.Map(15, 22.5);
        c.HLine(mx, mx + 2, my, Ink);
        if (p == EPose.AttackB)
        {
            foreach (var (x, y) in new[] { (31, 13), (30, 19), (29, 22) })
            {
                c[x, y] = Blue3;
                c[x - 1, y] = White;
            }
        }

        return WithShadow(c, 16 + dx, 12);
    }

    // ---------------------------------------------------------------- storm hawk

    public static Canvas StormHawk(EPose p)
    {
        bool down = p == EPose.Defeated;
        double dx = p switch { EPose.AttackB => 4, EPose.Hurt => -3, _ => 0 };
        double dy = p switch { EPose.IdleB => 1, EPose.AttackA => -2, EPose.AttackB => 3, EPose.Defeated => 11, _ => 0 };
        var s = NewSculpt(1, down ? 0.6 : 1, dx, dy);
        // As a flyer the hawk is squashed about row 16, its body centre, and dy of 11 then drops
        // the defeated body to row 27.
        s.PivotY = 16;
        Rgba[] body = [Blue0, Blue1, Grey1, Grey2];
        Rgba[] wing = [Blue0, Blue1, Blue2, Blue3];
        Rgba[] beak = [Orange, Yellow, White];
        // tip is the row of the wing tips: in the idle pair 2 is raised and 24 lowered. Both wings
        // and the lightning streak are placed from it, so they beat together; back pulls them 3
        // pixels rearwards in the strike.
        double tip = p switch { EPose.IdleA => 2, EPose.IdleB => 24, EPose.AttackA => 0, EPose.AttackB => 9, EPose.Hurt => 6, _ => 17 };
        double back = p == EPose.AttackB ? -3 : 0;
        // Far wing.
        s.Polygon([(16, 13), (9 + back, tip - 1), (12 + back, tip + 2), (15, 11)], [Ink, Blue0, Blue1], nx: 0.2, bevel: 0.15);
        // Tail fan.
        s.Polygon([(10, 16), (1, 13), (1, 16), (2, 19), (10, 19)], body, nx: -0.2, bevel: 0.2);
        s.Ellipse(15, 16, 7, 4.6, body, 1);
        // Talons.
        bool grab = p == EPose.AttackB;
        // The talons hang at row 23 and swing forward by 5 or 6 pixels for the grab.
        s.Capsule(15, 19, grab ? 20 : 14, grab ? 23 : 23, 1, 0.8, beak, 2);
        s.Capsule(18, 19, grab ? 23 : 18, grab ? 22 : 23, 1, 0.8, beak, 2);
        // Head and hooked beak.
        s.Ellipse(22, 12.5, 4, 3.6, body, 3);
        s.Polygon([(24.5, 11), (29, 12.5), (27.5, 15), (24.5, 14)], beak, nx: -0.3, bevel: 0.2);
        // Near wing with feather tips.
        s.Polygon([(17, 14), (4 + back, tip), (2 + back, tip + 4), (5 + back, tip + 4), (4 + back, tip + 8), (8, tip + 7), (8, tip + 10), (12, 17)], wing, nx: -0.3, group: 5, bevel: 0.2);
        var c = s.Render();
        var (ex, ey) = s.Map(23, 11.5);
        if (p is EPose.Hurt or EPose.Defeated)
        {
            Feature.Eye(c, ex, ey, p, Yellow, big: false);
        }
        else
        {
            c[ex, ey] = Yellow;
            c[ex + 1, ey] = Ink;
            c.HLine(ex - 1, ex + 1, ey - 1, Ink);
        }

        // Lightning streak on the wing.
        var (lx, ly) = s.Map(8 + back, tip + 4);
        if (!down)
        {
            c[lx, ly] = Yellow;
            c[lx + 1, ly + 1] = Yellow;
            c[lx + 1, ly + 2] = White;
            c[lx + 2, ly + 3] = Yellow;
        }

        var shadowed = new Canvas(S, S);
        // The shadow follows dx but not dy, so it stays on the floor through the wing beat and
        // dive.
        shadowed.BlendEllipse(16 + dx, Ground + 0.5, down ? 12 : 7, 1.5, Ink.WithAlpha(down ? 80 : 50));
        shadowed.Blit(c, 0, 0);
        return shadowed;
    }
}
