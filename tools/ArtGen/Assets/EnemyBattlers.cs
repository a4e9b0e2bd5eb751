using Emberwake.Tools.ArtGen.Core;
using static Emberwake.Tools.ArtGen.Core.Pal;

namespace Emberwake.Tools.ArtGen.Assets;

public enum EPose
{
    IdleA,
    IdleB,
    AttackA,
    AttackB,
    Hurt,
    Defeated,
}

/// <summary>
/// Enemy battle sprites, one row of six frames facing right:
/// idle A, idle B, attack A (wind-up), attack B (strike), hurt, defeated (collapsed).
/// Creatures are sculpted from shaded volumes so each pose is re-lit consistently.
/// </summary>
public static class EnemyBattlers
{
    private static readonly EPose[] order = [EPose.IdleA, EPose.IdleB, EPose.AttackA, EPose.AttackB, EPose.Hurt, EPose.Defeated];

    public static void Generate(Output output)
    {
        var list = new (string Name, int Size, Func<EPose, Canvas> Draw)[]
        {
            ("slime", 32, Creatures.Slime),
            ("ember_imp", 32, Creatures.EmberImp),
            ("burrow_mole", 32, Creatures.BurrowMole),
            ("cave_bat", 32, Creatures.CaveBat),
            ("grey_wolf", 32, Creatures.GreyWolf),
            ("toadstool", 32, Creatures.Toadstool),
            ("will_o_wisp", 32, Creatures.WillOWisp),
            ("shore_crab", 32, Creatures.ShoreCrab),
            ("storm_hawk", 32, Creatures.StormHawk),
            ("cinder_drake", 64, Drake.Draw),
        };

        var contact = new Canvas(32 * 6, 32 * 9);
        int row = 0;
        foreach (var (name, size, draw) in list)
        {
            var sheet = new Canvas(size * 6, size);
            for (int i = 0; i < order.Length; i++)
            {
                sheet.Paste(draw(order[i]), i * size, 0);
            }

            output.Png($"content/art/battle/{name}.png", sheet, size == 64 ? 3 : 4);
            if (size == 32)
            {
                contact.Blit(sheet, 0, row++ * 32);
            }
        }

        output.Preview("sheet_enemies.png", contact, 3);
    }
}

/// <summary>Small drawing helpers shared by the creature builders.</summary>
public static class Feature
{
    /// <summary>A round eye with a pupil looking right and a glint; closed or crossed when hurt/defeated.</summary>
    public static void Eye(Canvas c, int x, int y, EPose pose, Rgba iris, bool big = true)
    {
        if (pose == EPose.Defeated)
        {
            c[x - 1, y - 1] = Ink;
            c[x + 1, y + 1] = Ink;
            c[x + 1, y - 1] = Ink;
            c[x - 1, y + 1] = Ink;
            c[x, y] = Ink;
            return;
        }

        if (pose == EPose.Hurt)
        {
            c.HLine(x - 1, x + 1, y, Ink);
            c[x - 1, y - 1] = Ink;
            return;
        }

        if (big)
        {
            c.FillRect(x - 1, y - 1, 3, 3, White);
            c.FillRect(x, y - 1, 2, 3, iris);
            c[x + 1, y] = Ink;
            c[x, y - 1] = White;
            c.HLine(x - 1, x + 1, y - 2, Ink);
        }
        else
        {
            c[x, y] = iris;
            c[x + 1, y] = Ink;
            c[x, y - 1] = White;
        }
    }

    public static Canvas Compose(params Canvas[] layers)
    {
        var c = new Canvas(layers[0].Width, layers[0].Height);
        foreach (var l in layers)
        {
            c.Blit(l, 0, 0);
        }

        return c;
    }
}
