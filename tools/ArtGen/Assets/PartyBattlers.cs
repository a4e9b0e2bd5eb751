/*
 * Builds the battle sprite sheets for three party members from character-grid drawings and writes
 * one image per member plus a stacked contact sheet. Rowan, Mira and Brann return data records;
 * Build turns a record into a row of six frames. Breathe, Lean and CloseEyes derive altered copies
 * of the one drawn body, Frame adds the weapon and arm for a pose, and Defeated composes the last
 * frame by itself. Figures face left, so negative x offsets move them forward. Body data is
 * written without the left margin that Pad adds, so coordinates from a record need Inset added
 * before drawing.
 */
using Emberwake.Tools.ArtGen.Core;
using static Emberwake.Tools.ArtGen.Core.Pal;

namespace Emberwake.Tools.ArtGen.Assets;

/// <summary>
/// Party battle sprites: one row of six 32x32 frames facing left:
/// idle A, idle B, attack A (wind-up), attack B (strike), hurt, defeated.
/// The body is hand-drawn; the weapon arm is drawn per pose so the swing reads clearly.
/// </summary>
public static class PartyBattlers
{
    public const int Size = 32;

    public static void Generate(Output output)
    {
        var sheets = new List<Canvas>();
        foreach (var m in new[] { Rowan(), Mira(), Brann() })
        {
            Canvas sheet = Build(m);
            output.Png($"content/art/battle/{m.Name}_battle.png", sheet, 4);
            sheets.Add(sheet);
        }

        // The stack is sized from the finished sheets, one row per member in the order of the
        // array above.
        var contact = new Canvas(Size * 6, Size * sheets.Count);
        for (int i = 0; i < sheets.Count; i++)
        {
            contact.Blit(sheets[i], 0, i * Size);
        }

        output.Preview("sheet_party.png", contact, 4);
    }

    /// <summary>
    /// Shoulder is a position in Body before Inset is added. Waist is the first row that stays
    /// still when the upper body leans, and it must be above 0 for the lean to have any effect.
    /// Legend covers the letters of both Body and Kneel. Weapon draws for a pose around the hand
    /// position it is given, on a canvas the caller outlines afterwards. Kneel holds only the
    /// folded legs, and its row count sets how far the torso sinks in the defeated frame.
    /// </summary>
    public sealed record Member(string Name, string[] Body, Dictionary<char, Rgba> Legend, (int X, int Y) Shoulder, int Waist, Rgba Sleeve, Rgba SleeveShade, Action<Canvas, Pose, (double X, double Y)> Weapon, string[] Kneel);

    /// <summary>
    /// Selects the arm position and weapon angle, not the frame: both idle frames use Idle, and the
    /// defeated frame also asks for the Idle weapon.
    /// </summary>
    public enum Pose
    {
        Idle,
        WindUp,
        Strike,
        Hurt,
    }

    private static Canvas Build(Member m)
    {
        var sheet = new Canvas(Size * 6, Size);
        // This canvas is the shared source for all six frames; the helpers return new canvases and
        // leave it unchanged.
        Canvas body = Grid.ToCanvas(Pad(m.Body), m.Legend);
        sheet.Paste(Frame(m, body, Pose.Idle, 0, 0), 0, 0);
        // Breathe has already lowered the torso by a row, so the 1 passed here moves only the
        // shoulder and arm to match.
        sheet.Paste(Frame(m, Breathe(body, m.Waist), Pose.Idle, 0, 1), Size, 0);
        sheet.Paste(Frame(m, Lean(body, 1, m.Waist), Pose.WindUp, 1, 0), Size * 2, 0);
        // Lean bends the torso while the hips stay put, and the separate -1 slides the whole
        // figure forward. Wind-up and hurt use positive values to move back.
        sheet.Paste(Frame(m, Lean(body, -2, m.Waist), Pose.Strike, -1, 0), Size * 3, 0);
        Canvas hurtBody = Lean(CloseEyes(body, m), 2, m.Waist);
        sheet.Paste(Frame(m, hurtBody, Pose.Hurt, 2, 0), Size * 4, 0);
        sheet.Paste(Defeated(m, CloseEyes(body, m)), Size * 5, 0);
        return sheet;
    }

    // Bodies are authored flush left; this shifts them so the figure sits near the frame centre.
    private const int Inset = 3;

    /// <summary>
    /// Adds three blank columns on the left and fills to 32, so an empty string becomes a full
    /// blank row. PadRight does not shorten, so a drawn row may hold at most 29 characters.
    /// </summary>
    private static string[] Pad(string[] rows) => rows.Select(r => (new string('.', Inset) + r).PadRight(Size, '.')).ToArray();

    /// <summary>
    /// Stacks body, weapon and arm in that order. Weapon and arm are outlined on canvases of their
    /// own before being combined, so dark edges separate them from each other and from the body;
    /// one outline around the finished figure would lose those inner lines.
    /// </summary>
    private static Canvas Frame(Member m, Canvas body, Pose pose, int dx, int dy)
    {
        var c = new Canvas(Size, Size);
        c.Blit(body, dx, 0);
        var arm = new Canvas(Size, Size);
        var (sx, sy) = m.Shoulder;
        // The arm start gets the inset, the frame's slide and a further offset in the direction of
        // the lean. For Rowan, with shoulder x 12, idle gives 15 and strike gives 12 + 3 - 1 - 2 =
        // 12, which puts the striking hand at (8, 20).
        sx += Inset + dx + (pose == Pose.WindUp ? 1 : pose == Pose.Strike ? -2 : pose == Pose.Hurt ? 2 : 0);
        sy += dy;
        (double X, double Y) hand = pose switch
        {
            Pose.WindUp => (sx + 3, sy - 6),
            Pose.Strike => (sx - 4, sy),
            Pose.Hurt => (sx + 1, sy + 6),
            _ => (sx - 3, sy + 5),
        };
        // Weapon first so the hand closes over the grip.
        m.Weapon(arm, pose, hand);
        arm.Outline(Ink);
        var limb = new Canvas(Size, Size);
        ThickLine(limb, sx, sy, (int)hand.X, (int)hand.Y, m.Sleeve, m.SleeveShade);
        // The hand is a 3x3 block centred on the same point the weapon was drawn from, so moving
        // one without the other breaks the grip.
        limb.FillRect((int)hand.X - 1, (int)hand.Y - 1, 3, 3, Skin1);
        limb[(int)hand.X + 1, (int)hand.Y + 1] = Skin0;
        limb.Outline(Ink);
        arm.Blit(limb, 0, 0);
        c.Blit(arm, 0, 0);
        return c;
    }

    /// <summary>Three-pixel-wide limb; the upper-left edge is lit.</summary>
    private static void ThickLine(Canvas c, int x0, int y0, int x1, int y1, Rgba col, Rgba shade)
    {
        // Stepping along the longer axis moves at most one pixel at a time, so the limb has no
        // gaps. When both ends coincide, steps is 0 and t is set to 0 to avoid 0/0, leaving a
        // single block.
        int steps = Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0));
        for (int i = 0; i <= steps; i++)
        {
            double t = steps == 0 ? 0 : i / (double)steps;
            int x = (int)Math.Round(x0 + ((x1 - x0) * t)), y = (int)Math.Round(y0 + ((y1 - y0) * t));
            c.FillRect(x - 1, y - 1, 3, 3, col);
            c[x + 1, y + 1] = shade;
            c[x + 1, y] = shade;
        }
    }

    /// <summary>Sword/mace/staff helper: a straight shaft from the hand along a direction.</summary>
    public static void Shaft(Canvas c, (double X, double Y) from, double angleDeg, double length, Rgba lit, Rgba dark, int width = 2)
    {
        // Rows grow downwards, so 0 degrees points right, 90 down, and -90 up. Angles between 90
        // and 270 point left, the way the figures face.
        double a = angleDeg * Math.PI / 180;
        double dx = Math.Cos(a), dy = Math.Sin(a);
        // Quarter-pixel steps keep rounding from skipping pixels. A length of 0 still draws the
        // starting pixel, and a negative one draws nothing.
        for (double t = 0; t <= length; t += 0.25)
        {
            int x = (int)Math.Round(from.X + (dx * t)), y = (int)Math.Round(from.Y + (dy * t));
            c[x, y] = lit;
            // Width is only compared with 1, so any larger value gives the same two-pixel shaft.
            if (width > 1)
            {
                // The second pixel goes toward the lower right, away from the light.
                if (Math.Abs(dx) > Math.Abs(dy))
                {
                    c[x, y + 1] = dark;
                }
                else
                {
                    c[x + 1, y] = dark;
                }
            }
        }
    }

    private static Canvas Breathe(Canvas body, int waist)
    {
        var c = new Canvas(Size, Size);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // Rows above the waist take the row above them, which lowers the torso by one
                // while the feet stay planted.
                int sy = y < waist ? y - 1 : y;
                // The two rows at the waist stay in place, so one row just above them is squeezed
                // out. With waist 24, row 22 shows source row 21 and row 23 shows itself, dropping
                // source row 22.
                if (y == waist - 1 || y == waist)
                {
                    sy = y;
                }

                // Row 0 would read row -1, so it repeats itself instead.
                c[x, y] = body[x, Math.Max(0, sy)];
            }
        }

        return c;
    }

    /// <summary>Shears everything above the hips; positive leans back (to the right).</summary>
    private static Canvas Lean(Canvas body, int amount, int waist)
    {
        var c = new Canvas(Size, Size);
        for (int y = 0; y < Size; y++)
        {
            // The shift grows with height above the waist. For amount -2 and waist 24, row 23
            // moves 0, row 12 moves -2 and row 0 moves -3.
            int shift = y >= waist ? 0 : (int)Math.Round(amount * (waist - y) / (double)waist * 1.6);
            for (int x = 0; x < Size; x++)
            {
                Rgba p = body[x, y];
                // Only drawn pixels are moved, so blank margins pushed past the canvas edge cause
                // no write.
                if (p.A > 0)
                {
                    c[x + shift, y] = p;
                }
            }
        }

        return c;
    }

    /// <summary>
    /// Paints into a clone because Build passes the same body canvas to it twice and expects that
    /// canvas to stay as drawn.
    /// </summary>
    private static Canvas CloseEyes(Canvas body, Member m)
    {
        var c = body.Clone();
        for (int y = 0; y < m.Body.Length; y++)
        {
            for (int x = 0; x < m.Body[y].Length; x++)
            {
                if (m.Body[y][x] == 'e')
                {
                    // Squeezed-shut eyes: keep the lower eye pixel as a line, fill the upper with skin.
                    bool upper = y + 1 < m.Body.Length && x < m.Body[y + 1].Length && m.Body[y + 1][x] == 'e';
                    c[x, y] = upper ? Skin1 : Ink;
                }
                else if (m.Body[y][x] == 'w')
                {
                    c[x, y] = Ink;
                }
            }
        }

        return c;
    }

    /// <summary>Knocked out: slumped forward on the knees, weapon dropped in front, eyes shut.</summary>
    private static Canvas Defeated(Member m, Canvas body)
    {
        var c = new Canvas(Size, Size);
        TileArt.Shadow(c, 15, 30, 12, 2, 70);
        var w = new Canvas(Size, Size);
        // Drawn on its own canvas so the squash below touches nothing else. The grip sits at row
        // 29, the row the squash treats as the floor.
        m.Weapon(w, Pose.Idle, (5, 29));
        var flat = new Canvas(Size, Size);
        // Lay the weapon flat on the floor by squashing it vertically.
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                if (w.IsOpaque(x, y))
                {
                    // Height above row 29 shrinks to a fifth and half of it becomes a shift to the
                    // right: a pixel at (5, 14), 15 rows up, lands at (12, 26). The clamp keeps
                    // shifted pixels within the frame's columns. Integer division rounds towards
                    // zero, so rows 30 and 31 fold onto row 29.
                    flat[Math.Clamp(x + ((29 - y) / 2), 0, Size - 1), 29 - ((29 - y) / 5)] = w[x, y];
                }
            }
        }

        // Outlining after the squash keeps the ink one step wide; done before, the line would be
        // flattened with the weapon.
        flat.Outline(Ink);
        c.Blit(flat, 0, 0);

        var legs = Grid.ToCanvas(Pad(m.Kneel), m.Legend);
        // Bottom-aligns the legs with one spare row beneath: five rows occupy 26 to 30.
        c.Blit(legs, 0, Size - 1 - m.Kneel.Length);
        var upper = new Canvas(Size, Size);
        // Only rows above the waist are copied, since the kneeling legs replace the standing ones.
        for (int y = 0; y < m.Waist; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                upper[x, y] = body[x, y];
            }
        }

        // Lowers the torso until its last row overlaps the top two rows of the legs, which hides
        // the join. With waist 24 and five leg rows, drop is 31 - 5 - 24 + 2 = 4, taking row 23 to
        // row 27.
        int drop = Size - 1 - m.Kneel.Length - m.Waist + 2;
        var slump = Lean(upper, -2, m.Waist);
        c.Blit(slump, -1, drop);
        var (sx, sy) = m.Shoulder;
        sx += Inset;
        var limb = new Canvas(Size, Size);
        // The shoulder follows the torso down by drop, while the hand end is fixed at row 27 so
        // the arm reaches towards the floor.
        ThickLine(limb, sx - 2, sy + drop, sx - 4, 27, m.Sleeve, m.SleeveShade);
        limb.FillRect(sx - 5, 27, 3, 2, Skin1);
        limb.Outline(Ink);
        c.Blit(limb, 0, 0);
        return c;
    }

    // ------------------------------------------------------------------ members

    private static Dictionary<char, Rgba> Base(params (char, Rgba)[] extra) => Grid.Legend(
        Grid.Legend(null, ('o', Ink), ('S', Skin1), ('s', Skin0), ('e', Ink), ('w', White), ('W', White), ('T', Brown0), ('Y', Yellow), ('M', Grey3), ('n', Grey1), ('m', Grey2)),
        extra);

    /// <summary>
    /// Waist 24 is the row just under the belt row of T, counting the blank rows at the top. Adding
    /// or removing a row above the belt means changing both Waist and the Shoulder row.
    /// </summary>
    private static Member Rowan() => new(
        "rowan",
        [
            "",
            "",
            "............oooooo",
            "..........ooHHHLLHoo",
            ".........oHHHHLLHHHHo",
            "........oHHHLLHHHHHHHo",
            ".......oHHHLHHHHHHHHHHo",
            ".......oHHHHHHHHHHHHHHho",
            "......ohHHHHhHHHHHHHHhhho",
            "......ohHHHhSHHHHhHHHhhho",
            "......ohHhSSSShHHHHHhhhho",
            ".....oSSSSSSSSSShHHHhhho",
            ".....oSSeeSSSSeSSSsHhho",
            ".....oSSewSSSSeSSSshho",
            "......oSSSSSSSSSsshho",
            ".......osSSSSsssoo",
            "........ooRRRRRRRo",
            ".......oRRqRRRRRRRrooo",
            "......oCCoRRRRRRRRRrrro",
            ".....oCCCCorrrrrrorrroo",
            ".....oDCCCCCooooooCCo",
            ".....oDCCCCCCCCCCCCco",
            ".....oDCCCCCCCCCCCcco",
            "......oTTTTTYTTTTTTo",
            "......oCCCCCCCCCCCcco",
            ".....oPPPPPPPooPPPPpo",
            "....oPPPPPPo..oPPPPpo",
            "...oPPPPPo.....oPPPpo",
            "..oBBBBBo......oBBBbo",
            ".oBBBBBBo......oBBBBbo",
            ".ooooooo.......oooooo",
        ],
        Base(('H', Brown2), ('h', Brown1), ('L', Brown3), ('C', Blue1), ('c', Blue0), ('D', Blue2),
             ('R', Red1), ('r', Red0), ('q', Red2), ('P', Sand0), ('p', Brown2), ('B', Brown1), ('b', Brown0)),
        (12, 20),
        24,
        Blue1,
        Blue0,
        (c, pose, hand) =>
        {
            // The fallback angle of 235 points up and to the left and serves the idle frames and
            // the dropped sword.
            double angle = pose switch { Pose.WindUp => -110, Pose.Strike => 135, Pose.Hurt => 120, _ => 235 };
            // The strike uses a shorter blade because the hand is already far left: from x 8 at
            // 135 degrees, length 11 ends near x 0.2, while 13 would end near -1.2.
            Shaft(c, hand, angle, pose == Pose.Strike ? 11 : 13, Grey3, Grey1);
            // Guard and pommel are perpendicular to the blade.
            double a = (angle + 90) * Math.PI / 180;
            for (int k = -2; k <= 2; k++)
            {
                c[(int)Math.Round(hand.X + (Math.Cos(a) * k)), (int)Math.Round(hand.Y + (Math.Sin(a) * k))] = Orange;
            }

            // Half a turn from the blade direction puts the pommel behind the grip.
            double b = (angle + 180) * Math.PI / 180;
            c[(int)Math.Round(hand.X + (Math.Cos(b) * 2)), (int)Math.Round(hand.Y + (Math.Sin(b) * 2))] = Yellow;
        },
        [
            ".......oPPPPPPPPPPpo",
            "......oPPPPPPPPPPPPpo",
            ".....oPPPPPPPPPPPPPPo",
            "....oPPPPoooooooBBBBbo",
            "....ooooo......oooooo",
        ]);

    /// <summary>
    /// The belt is one row higher than on the other two, hence Waist 23, which makes the defeated
    /// drop 5 instead of 4 and brings the torso to the same final row.
    /// </summary>
    private static Member Mira() => new(
        "mira",
        [
            "",
            "",
            "............oooooo",
            "..........ooDDCCCCoo",
            ".........oDDCCCCCCCCo",
            "........oDCCCCCCCCCCCo",
            ".......oDCCCCCCCCCCCCco",
            ".......oDCCCCCCCCCCCCcco",
            "......oDCCoooooooCCCccco",
            "......oDCoHHLLHHHoCCccco",
            "......oCoHHLHHHHHHoCccco",
            "......oCoHSSSSSSHHoCccco",
            "......oCoSSeeSSSeSoCcco",
            "......oCoSSewSSSeSoCcco",
            "......oCCoSSSSSSsoCCco",
            ".......oCCossssooCCcco",
            "........oCCooooCCCcco",
            "........oDCYYYYCCCCcco",
            ".......oDCCCYYCCCCCCcco",
            "......oDCCCCYYCCCCCCccco",
            "......oDCCCCYYCCCCCCccco",
            "......oDCCCCYYCCCCCCccco",
            "......oDCTTTTTTTTTTCccco",
            "......oDCCCCYYCCCCCCccco",
            ".....oDCCCCCYYCCCCCCcccco",
            ".....oDCCCCCYYCCCCCCcccco",
            "....oDCCCCCCYYCCCCCCcccco",
            "....oDCCCCCCYYCCCCCCccccco",
            "....oRRRRRRRRRRRRRRRRRRro",
            "...oBBBoooooooooooooBBbo",
            "...ooooo...........oooo",
        ],
        Base(('H', Purple1), ('h', Purple0), ('L', Pink), ('C', Blue1), ('c', Blue0), ('D', Blue2),
             ('R', Yellow), ('r', Orange), ('B', Brown1), ('b', Brown0)),
        (12, 19),
        23,
        Blue1,
        Blue0,
        (c, pose, hand) =>
        {
            double angle = pose switch { Pose.WindUp => -75, Pose.Strike => 200, Pose.Hurt => -60, _ => -106 };
            double a = angle * Math.PI / 180;
            // At 200 degrees from hand x 8, reach 8 puts the orb centre near x 0.5; reach 12 would
            // put it near -3.3, outside the frame.
            double reach = pose == Pose.Strike ? 8 : 12;
            // The staff extends both ways from the hand; the orb sits on the far end.
            var butt = (hand.X - (Math.Cos(a) * 8), hand.Y - (Math.Sin(a) * 8));
            // The shaft starts 8 behind the hand and is reach + 7 long, so it stops one short of
            // the orb centre and its end is hidden under the orb.
            Shaft(c, butt, angle, reach + 7, Brown3, Brown1);
            double ox = hand.X + (Math.Cos(a) * reach), oy = hand.Y + (Math.Sin(a) * reach);
            if (pose is Pose.WindUp or Pose.Strike)
            {
                // The glow appears only in the attack poses and goes down before the orb, which
                // then covers its middle.
                c.BlendEllipse(ox, oy, 5, 5, Blue3.WithAlpha(90));
            }

            c.FillEllipse(ox, oy, 2.6, 2.6, Blue2);
            c.FillEllipse(ox - 0.5, oy - 0.5, 1.6, 1.6, Blue3);
            c[(int)ox - 1, (int)oy - 1] = White;
        },
        [
            "......oDCCCCCCCCCCCcco",
            ".....oDCCCCCCCCCCCCccco",
            "....oDCCCCCCCCCCCCCCccco",
            "...oRRRRRRRRRRRRRRRRRRro",
            "...oooooooooooooooooooo",
        ]);

    /// <summary>
    /// Letters are coloured per member: R is the white headband here, but red on Rowan and yellow
    /// on Mira. Edit a drawing together with its own legend.
    /// </summary>
    private static Member Brann() => new(
        "brann",
        [
            "",
            "",
            "",
            "............oooooo",
            "..........ooHHHLLHoo",
            ".........oHHHHLLHHHHo",
            "........oHHHLLHHHHHHHo",
            "........oRRRRRRRRRRRRro",
            ".......oSSSSSSSShHHHHho",
            ".......oSoooSSSoShHHHho",
            "......oSSeeSSSeSSShHhho",
            "......oSSewSSSeSSSshhho",
            "......oHhSSSSSSSSShHhho",
            "......oHHhSSsssSHHHHho",
            "......oHHHHHhhHHHHHho",
            ".......oHHHLHHHHHHHo",
            "....ooooHHHHHHHHHhooo",
            "...oMmnnoHHHHHHHhoMmno",
            "..oCMmnnDoHHHHHhoCMmnno",
            "..oDCnnCCCoHHHhoCCCnnco",
            "..oDCCCCCCCooooCCCCCCco",
            "..oDCCCCCCCCCCCCCCCCCco",
            "..oDCCCCCCCCCCCCCCCCcco",
            "...oTTTTTTYYTTTTTTTTTo",
            "...oCCCCCCCCCCCCCCCcco",
            "....oPPPPPPPPooPPPPPpo",
            "...oPPPPPPPo..oPPPPPpo",
            "..oPPPPPPo.....oPPPPpo",
            ".oBBBBBBo......oBBBBbo",
            "oBBBBBBBo......oBBBBBbo",
            "oooooooo.......ooooooo",
        ],
        Base(('H', Orange), ('h', Brown2), ('L', Yellow), ('C', Green1), ('c', Green0), ('D', Green2),
             ('R', White), ('r', Grey2), ('P', Brown2), ('p', Brown1), ('B', Brown1), ('b', Brown0)),
        (11, 20),
        24,
        Green1,
        Green0,
        (c, pose, hand) =>
        {
            double angle = pose switch { Pose.WindUp => -100, Pose.Strike => 125, Pose.Hurt => 110, _ => 240 };
            double reach = pose == Pose.Strike ? 8 : 10;
            // The handle ends one short of the head centre, so the ellipses drawn next cover its
            // tip.
            Shaft(c, hand, angle, reach - 1, Brown3, Brown1);
            double a = angle * Math.PI / 180;
            double hx = hand.X + (Math.Cos(a) * reach), hy = hand.Y + (Math.Sin(a) * reach);
            // Flanged mace head.
            c.FillEllipse(hx, hy, 3.2, 3.2, Grey1);
            c.FillEllipse(hx - 0.6, hy - 0.6, 2.2, 2.2, Grey2);
            c[(int)hx - 1, (int)hy - 1] = White;
            // The four single pixels are the flanges, lighter at the top and left and darker at
            // the right and bottom, in keeping with light from the upper left.
            c[(int)hx, (int)hy - 4] = Grey2;
            c[(int)hx - 4, (int)hy] = Grey2;
            c[(int)hx + 3, (int)hy] = Grey1;
            c[(int)hx, (int)hy + 3] = Grey1;
            c[(int)hx, (int)hy] = Yellow;
        },
        [
            "....oCCCCCCCCCCCCCCcco",
            ".....oPPPPPPPPPPPPPPpo",
            "....oPPPPPPPPPPPPPPPPpo",
            "...oPPPPPoooooooooBBBBbo",
            "...oooooo........oooooo",
        ]);
}
