using Emberwake.Tools.ArtGen.Core;
using static Emberwake.Tools.ArtGen.Core.Pal;

namespace Emberwake.Tools.ArtGen.Assets;

/// <summary>
/// Overworld walkers: 16x32 frames, 3 columns (stand, step A, step B) by 4 rows (down, left, right, up).
/// Each character is a hand-drawn standing pose per facing; walk frames swap in shared leg poses.
/// </summary>
public static class FieldCharacters
{
    public const int FrameW = 16;
    public const int FrameH = 32;

    // The 26-row figure sits on row 30, leaving one clear row at the bottom.
    private const int Top = FrameH - 1 - CharacterArt.Rows;

    public static void Generate(Output output)
    {
        var all = new List<Canvas>();
        foreach (var def in CharacterArt.All())
        {
            Canvas sheet = BuildSheet(def);
            output.Png($"content/art/characters/{def.Name}.png", sheet, 6);
            all.Add(sheet);
        }

        var contact = new Canvas(all.Count * ((FrameW * 3) + 4), FrameH * 4);
        for (int i = 0; i < all.Count; i++)
        {
            contact.Blit(all[i], i * ((FrameW * 3) + 4), 0);
        }

        output.Preview("sheet_characters.png", contact, 4);
    }

    public static Canvas BuildSheet(CharacterDef def)
    {
        var sheet = new Canvas(FrameW * 3, FrameH * 4);
        string[][] facings = [def.Down, def.Side, def.Side, def.Up];
        for (int row = 0; row < 4; row++)
        {
            bool side = row is 1 or 2;
            for (int col = 0; col < 3; col++)
            {
                string[] figure = Compose(def, facings[row], side, col);
                var frame = new Canvas(FrameW, FrameH);
                Grid.Draw(frame, 0, Top, figure, def.Legend);
                if (row == 2)
                {
                    frame = frame.FlippedX();
                }

                sheet.Paste(frame, col * FrameW, row * FrameH);
            }
        }

        return sheet;
    }

    /// <summary>Replaces the leg rows of a standing figure with the pose for the requested walk column.</summary>
    private static string[] Compose(CharacterDef def, string[] standing, bool side, int col)
    {
        if (col == 0)
        {
            return standing;
        }

        var rows = (string[])standing.Clone();
        string[] legs = def.Legs.For(side, col == 1);
        bool mirror = !side && col == 2;
        int start = CharacterArt.Rows - legs.Length;
        for (int i = 0; i < legs.Length; i++)
        {
            string l = legs[i];
            if (mirror)
            {
                char[] a = l.ToCharArray();
                Array.Reverse(a);
                l = new string(a);
            }

            rows[start + i] = Overlay(standing[start + i], l);
        }

        // Mid-stride the body sinks a pixel: everything above the hips moves down one row,
        // the hip row disappearing under the hem.
        for (int r = start; r > 0 && def.StepBob > 0; r--)
        {
            rows[r] = rows[r - 1];
        }

        if (def.StepBob > 0)
        {
            rows[0] = new string('.', FrameW);
        }

        return rows;
    }

    /// <summary>Leg rows may use '_' to keep whatever the standing figure has in that pixel.</summary>
    private static string Overlay(string under, string over)
    {
        var chars = new char[FrameW];
        for (int i = 0; i < FrameW; i++)
        {
            char o = i < over.Length ? over[i] : '.';
            chars[i] = o == '_' ? (i < under.Length ? under[i] : '.') : o;
        }

        return new string(chars);
    }
}

public sealed record CharacterDef(string Name, Dictionary<char, Rgba> Legend, string[] Down, string[] Side, string[] Up, LegSet Legs, int StepBob = 1);

/// <summary>Walk-cycle leg rows for one body type. Front/back step B is step A mirrored.</summary>
public sealed record LegSet(string[] FrontStep, string[] SideStepA, string[] SideStepB)
{
    public string[] For(bool side, bool stepA) => side ? (stepA ? SideStepA : SideStepB) : FrontStep;
}
