using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Emberwake.Desktop;

/// <summary>
/// Writes down frames as the renderer sends them to Raylib, so the bare loop in bench/ can draw
/// exactly the same quads: every textured quad (texture, source, destination, origin, rotation,
/// tint), every plain fill, the clear colour and the scissor and camera changes, in order, each
/// frame after a <c>frame</c> line. <see cref="Save"/> writes a text file and, beside it, each
/// texture used as a PNG picture.
/// </summary>
internal sealed unsafe class QuadRecorder
{
    public const string Header = "emberwake-quads 1";

    private readonly StringBuilder lines = new();
    private readonly List<Texture2D> textures = [];

    /// <summary>How many quads (textured and filled) were written.</summary>
    public long Quads { get; private set; }

    /// <summary>How many frames were begun.</summary>
    public int Frames { get; private set; }

    /// <summary>What follows belongs to the next frame.</summary>
    public void NextFrame()
    {
        Frames++;
        Line("frame");
    }

    public void Shapes(Texture2D texture, Rectangle source) =>
        Line($"shapes {Page(texture)} {F(source.X)} {F(source.Y)} {F(source.Width)} {F(source.Height)}");

    public void Clear(Color color) => Line($"clear {C(color)}");

    public void Scissor(int x, int y, int width, int height) =>
        Line(string.Create(CultureInfo.InvariantCulture, $"scissor {x} {y} {width} {height}"));

    public void EndScissor() => Line("endscissor");

    public void Mode2D(Vector2 offset) => Line($"mode2d {F(offset.X)} {F(offset.Y)}");

    public void EndMode2D() => Line("endmode2d");

    /// <summary>A <c>DrawRectangleRec</c>: one quad of the shapes texture.</summary>
    public void Fill(Rectangle dest, Color color)
    {
        Quads++;
        Line($"fill {R(dest)} {C(color)}");
    }

    /// <summary>A <c>DrawTexturePro</c>.</summary>
    public void Quad(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color tint)
    {
        Quads++;
        Line($"quad {Page(texture)} {R(source)} {R(dest)} {F(origin.X)} {F(origin.Y)} {F(rotation)} {C(tint)}");
    }

    /// <summary>Writes the frames to <paramref name="path"/> and their textures to path.page{N}.png.</summary>
    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var head = new StringBuilder();
        head.AppendLine(Header);
        head.AppendLine(string.Create(CultureInfo.InvariantCulture, $"window {Raylib.GetScreenWidth()} {Raylib.GetScreenHeight()}"));
        for (int i = 0; i < textures.Count; i++)
        {
            var picture = string.Create(CultureInfo.InvariantCulture, $"{Path.GetFileName(full)}.page{i}.png");
            var image = Raylib.LoadImageFromTexture(textures[i]);
            bool ok = Raylib.ExportImage(image, Path.Combine(Path.GetDirectoryName(full)!, picture));
            Raylib.UnloadImage(image);
            if (!ok)
            {
                throw new IOException($"the texture could not be written to {picture}");
            }
            head.AppendLine(string.Create(CultureInfo.InvariantCulture, $"page {i} {picture}"));
        }
        File.WriteAllText(full, head.Append(lines).ToString());
    }

    private int Page(Texture2D texture)
    {
        int i = textures.FindIndex(t => t.Id == texture.Id);
        if (i < 0)
        {
            textures.Add(texture);
            i = textures.Count - 1;
        }
        return i;
    }

    private void Line(string line) => lines.Append(line).Append('\n');

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static string R(Rectangle r) => $"{F(r.X)} {F(r.Y)} {F(r.Width)} {F(r.Height)}";

    private static string C(Color c) => string.Create(CultureInfo.InvariantCulture, $"{c.R} {c.G} {c.B} {c.A}");
}
