using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Emberwake.Host.Services;
using Emberwake.Host.Drawing;
using Emberwake.Host.Ui;
using Raylib_cs;
using HostRect = Emberwake.Host.Drawing.RectF;

namespace Emberwake.Desktop;

/// <summary>
/// Draws the host's draw list with Raylib. Every picture, the font and the white pixel that plain
/// fills are drawn with live in shared atlas pages, loaded the first time a frame needs them.
/// Quads go to the GPU through a <see cref="QuadBatch"/>, one draw per run of one texture and
/// state; where that cannot be set up, through Raylib's own <c>DrawTexturePro</c>.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    private AssetStore? assets;
    private readonly TextureAtlas atlas = new();
    private readonly Dictionary<(string Text, int Width, int Size), Line[]> wrapCache = [];
    private readonly Font font;
    private readonly Rectangle* fontRecs;
    private readonly TextureAtlas.Placement missing;
    private Placed[] placed = new Placed[128];
    private readonly Texture2D shapesPage;
    private readonly Rectangle shapesRect;
    private uint lastTexture;
    private DrawList? drawing;
    private QuadRecorder? recorder;
    private readonly QuadBatch? batch;

    /// <summary>A picture's place in the atlas, by texture asset id.</summary>
    private struct Placed
    {
        public bool Ready;
        public bool Missing;

        // Every pixel of the picture is fully opaque.
        public bool Opaque;
        public Texture2D Texture;
        public float X;
        public float Y;
    }

    /// <summary>One line of text with its measured width and its letters.</summary>
    private sealed class Line
    {
        public float Width;
        public required Letter[] Letters;
    }

    /// <summary>A letter of a line: the font glyph and how far along the line the pen stood.</summary>
    private readonly record struct Letter(int Glyph, float Pen);

    /// <summary>Made as soon as the window is open; the pictures come with the game (<see cref="Attach"/>).</summary>
    public RaylibRenderer(DebugLog log)
    {
        // Plain fills sample the middle of a white block, so the batch keeps the atlas bound.
        var white = Raylib.GenImageColor(4, 4, Color.White);
        var w = atlas.Add(ref white);
        Raylib.UnloadImage(white);
        shapesPage = w.Texture;
        shapesRect = new Rectangle(w.X + 1, w.Y + 1, 1, 1);
        Raylib.SetShapesTexture(shapesPage, shapesRect);

        var img = Raylib.GenImageChecked(16, 16, 4, 4, new Color(255, 0, 255, 255), new Color(40, 0, 40, 255));
        missing = atlas.Add(ref img);
        Raylib.UnloadImage(img);

        var basic = Raylib.GetFontDefault();
        var fontImage = Raylib.LoadImageFromTexture(basic.Texture);
        var f = atlas.Add(ref fontImage);
        Raylib.UnloadImage(fontImage);
        fontRecs = (Rectangle*)NativeMemory.Alloc((nuint)basic.GlyphCount, (nuint)sizeof(Rectangle));
        for (int i = 0; i < basic.GlyphCount; i++)
        {
            var r = basic.Recs[i];
            fontRecs[i] = new Rectangle(r.X + f.X, r.Y + f.Y, r.Width, r.Height);
        }
        font = basic;
        font.Texture = f.Texture;
        font.Recs = fontRecs;

        batch = QuadBatch.TryCreate(out var problem);
        if (batch == null)
        {
            log.Info($"Quads are drawn one at a time: {problem}.");
        }
        batch?.FillSource(shapesPage, shapesRect);
    }

    /// <summary>The game's pictures, which the frames name by their number.</summary>
    public void Attach(AssetStore pictures) => assets = pictures;

    /// <summary>Quads drawn in the last frame: sprites, fills, each part of a nine-slice, each letter.</summary>
    public int LastQuads { get; private set; }

    /// <summary>How often the last frame changed the bound texture.</summary>
    public int LastTextureSwitches { get; private set; }

    /// <summary>Draw calls the last frame's quads took (0 when Raylib draws them one at a time).</summary>
    public int LastDrawCalls => batch?.Draws ?? 0;

    /// <summary>Atlas pages in use.</summary>
    public int AtlasPages => atlas.PageCount;

    /// <summary>When set, every call the frames make to Raylib is written down there (bench mode only).</summary>
    public QuadRecorder? Recorder
    {
        get => recorder;
        set
        {
            recorder = value;
            recorder?.Shapes(shapesPage, shapesRect);
        }
    }

    private ref Placed Place(int id)
    {
        if (id < 0)
        {
            id = 0;
        }
        if (id >= placed.Length)
        {
            Array.Resize(ref placed, Math.Max(id + 1, placed.Length * 2));
        }
        ref var p = ref placed[id];
        if (p.Ready)
        {
            return ref p;
        }
        p.Ready = true;
        var asset = assets?.FindById(id);
        if (asset != null && !asset.IsMissing)
        {
            var image = Raylib.LoadImage(asset.Path);
            if (Raylib.IsImageValid(image))
            {
                var at = atlas.Add(ref image);
                p.Opaque = IsOpaque(image);
                Raylib.UnloadImage(image);
                p.Texture = at.Texture;
                p.X = at.X;
                p.Y = at.Y;
                return ref p;
            }
        }
        p.Missing = true;
        p.Texture = missing.Texture;
        p.X = missing.X;
        p.Y = missing.Y;
        return ref p;
    }

    private void Bind(in Texture2D texture)
    {
        if (texture.Id != lastTexture)
        {
            LastTextureSwitches++;
            lastTexture = texture.Id;
        }
        batch?.Use(in texture);
    }

    /// <summary>A <c>DrawTexturePro</c> of the bound texture, unturned.</summary>
    private void Quad(in Texture2D texture, in Rectangle src, in Rectangle dest, Color tint)
    {
        if (batch != null)
        {
            batch.Quad(in src, in dest, tint);
        }
        else
        {
            Raylib.DrawTexturePro(texture, src, dest, Vector2.Zero, 0, tint);
        }
        recorder?.Quad(texture, src, dest, Vector2.Zero, 0, tint);
    }

    private static Color ToColor(Rgba c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    private static Rectangle ToRect(HostRect r) => new(r.X, r.Y, r.Width, r.Height);

    public void Draw(DrawList list)
    {
        LastQuads = 0;
        LastTextureSwitches = 0;
        lastTexture = 0;
        drawing = list;
        batch?.BeginFrame();
        // With whole-number scaling the view sits centred in the window.
        var offset = RaylibDisplay.ViewOffset;
        bool shifted = offset != Vector2.Zero;
        bool filled = !shifted && list.HasWorld && list.WorldBackground.A >= 1 && CoversWindow(list.WorldViewport);
        // When an opaque world fills the window, clearing to its background saves a fill of every pixel.
        var clear = filled ? ToColor(list.WorldBackground) : Color.Black;
        Raylib.ClearBackground(clear);
        recorder?.Clear(clear);
        if (shifted)
        {
            batch?.Flush();
            Raylib.BeginMode2D(new Camera2D(offset, Vector2.Zero, 0, 1));
            recorder?.Mode2D(offset);
        }
        if (filled)
        {
            foreach (ref readonly var c in list.World[FirstVisible(list)..])
            {
                DrawCommand(in c);
            }
        }
        else if (list.HasWorld)
        {
            var vp = list.WorldViewport;
            var (sx, sy, sw, sh) = ((int)(vp.X + offset.X), (int)(vp.Y + offset.Y), (int)MathF.Ceiling(vp.Width), (int)MathF.Ceiling(vp.Height));
            batch?.Flush();
            Raylib.BeginScissorMode(sx, sy, sw, sh);
            recorder?.Scissor(sx, sy, sw, sh);
            int first = FirstVisible(list);
            if (first == 0)
            {
                DrawFill(ToRect(vp), ToColor(list.WorldBackground));
            }
            foreach (ref readonly var c in list.World[first..])
            {
                DrawCommand(in c);
            }
            batch?.Flush();
            Raylib.EndScissorMode();
            recorder?.EndScissor();
        }
        foreach (ref readonly var c in list.Interface)
        {
            DrawCommand(in c);
        }
        // Raylib draws whatever comes after this frame's quads itself.
        batch?.EndFrame();
        if (shifted)
        {
            Raylib.EndMode2D();
            recorder?.EndMode2D();
        }
    }

    /// <summary>
    /// The last world command that hides everything before it: an opaque picture over the whole
    /// viewport, such as a battle's backdrop laid over the area. Nothing drawn before it would show.
    /// </summary>
    private int FirstVisible(DrawList list)
    {
        // The draw list has noted the commands over the whole viewport; only their pictures are left to check.
        var world = list.World;
        var covers = list.WorldCovers;
        for (int k = covers.Length - 1; k >= 0 && covers[k] > 0; k--)
        {
            ref var p = ref Place(world[covers[k]].TextureId);
            if (p.Opaque && !p.Missing)
            {
                return covers[k];
            }
        }
        return 0;
    }

    private static unsafe bool IsOpaque(Raylib_cs.Image image)
    {
        // The atlas has turned the picture into 8-bit RGBA.
        var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
        for (int i = 3; i < pixels.Length; i += 4)
        {
            if (pixels[i] != 255)
            {
                return false;
            }
        }
        return true;
    }

    private static bool CoversWindow(HostRect vp) =>
        vp.X <= 0 && vp.Y <= 0 && vp.Right >= Raylib.GetScreenWidth() && vp.Bottom >= Raylib.GetScreenHeight();

    private void DrawCommand(in DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawKind.Fill:
                DrawFill(ToRect(c.Dest), ToColor(c.Color));
                break;
            case DrawKind.Sprite:
                DrawSprite(in c);
                break;
            case DrawKind.NineSlice:
                DrawNineSlice(in c);
                break;
            case DrawKind.Text:
                DrawText(in c);
                break;
        }
    }

    private void DrawFill(Rectangle rect, Color color)
    {
        Bind(in shapesPage);
        LastQuads++;
        if (batch != null)
        {
            batch.Fill(in rect, color);
        }
        else
        {
            Raylib.DrawRectangleRec(rect, color);
        }
        recorder?.Fill(rect, color);
    }

    private void DrawSprite(in DrawCommand c)
    {
        ref var p = ref Place(c.TextureId);
        var src = p.Missing
            ? new Rectangle(p.X, p.Y, 16, 16)
            : new Rectangle(c.Source.X + p.X, c.Source.Y + p.Y, c.Source.Width, c.Source.Height);
        if (c.FlipX)
        {
            src.Width = -src.Width;
        }
        if (c.FlipY)
        {
            src.Height = -src.Height;
        }
        var dest = ToRect(c.Dest);
        Bind(in p.Texture);
        LastQuads++;
        if (c.Rotation != 0)
        {
            var origin = new Vector2(dest.Width / 2, dest.Height / 2);
            dest.X += origin.X;
            dest.Y += origin.Y;
            // Screen y points down, so a counter-clockwise world rotation is a negative angle here.
            if (batch != null)
            {
                batch.Rotated(in src, in dest, origin, -c.Rotation, ToColor(c.Color));
            }
            else
            {
                Raylib.DrawTexturePro(p.Texture, src, dest, origin, -c.Rotation, ToColor(c.Color));
            }
            recorder?.Quad(p.Texture, src, dest, origin, -c.Rotation, ToColor(c.Color));
            return;
        }
        Quad(in p.Texture, in src, in dest, ToColor(c.Color));
    }

    private void DrawNineSlice(in DrawCommand c)
    {
        ref var p = ref Place(c.TextureId);
        var d = ToRect(c.Dest);
        var color = ToColor(c.Color);
        Bind(in p.Texture);
        if (p.Missing)
        {
            LastQuads++;
            Quad(in p.Texture, new Rectangle(p.X, p.Y, 16, 16), in d, color);
            return;
        }
        var s = new Rectangle(c.Source.X + p.X, c.Source.Y + p.Y, c.Source.Width, c.Source.Height);
        ref readonly var frame = ref drawing!.ExtraOf(in c);
        float b = frame.Border;
        float db = MathF.Min(MathF.Round(b * frame.BorderScale), MathF.Min(d.Width, d.Height) / 2);
        Span<float> sx = [s.X, s.X + b, s.X + s.Width - b, s.X + s.Width];
        Span<float> sy = [s.Y, s.Y + b, s.Y + s.Height - b, s.Y + s.Height];
        Span<float> dx = [d.X, d.X + db, d.X + d.Width - db, d.X + d.Width];
        Span<float> dy = [d.Y, d.Y + db, d.Y + d.Height - db, d.Y + d.Height];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var src = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                var dst = new Rectangle(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                if (dst.Width > 0 && dst.Height > 0)
                {
                    LastQuads++;
                    Quad(in p.Texture, in src, in dst, color);
                }
            }
        }
    }

    private void DrawText(in DrawCommand c)
    {
        // The pixel font is 10 pixels tall; whole multiples of it stay crisp.
        ref readonly var t = ref drawing!.ExtraOf(in c);
        float size = TextLayout.DrawnSize(t.FontSize);
        float spacing = size / 10f;
        var lines = Lines(t.Text!, t.Wrap ? (int)c.Dest.Width : 0, (int)size, spacing);
        float lineHeight = size * TextLayout.LineSpacing;
        float total = lines.Length * lineHeight - (size * 0.2f);
        float y = t.VerticalAlign switch
        {
            TextVAlign.Middle => c.Dest.Y + ((c.Dest.Height - total) / 2),
            TextVAlign.Bottom => c.Dest.Y + c.Dest.Height - total,
            _ => c.Dest.Y,
        };
        var color = ToColor(c.Color);
        var shadow = new Color((byte)10, (byte)8, (byte)20, (byte)(color.A * 0.7f));
        float shadowOffset = MathF.Max(1, MathF.Round(size / 10f));
        Bind(in font.Texture);
        foreach (var line in lines)
        {
            float x = t.Align switch
            {
                TextAlign.Center => c.Dest.X + ((c.Dest.Width - line.Width) / 2),
                TextAlign.Right => c.Dest.X + c.Dest.Width - line.Width,
                _ => c.Dest.X,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            if (t.Shadow)
            {
                DrawLine(line, pos + new Vector2(shadowOffset, shadowOffset), size, shadow);
            }
            DrawLine(line, pos, size, color);
            y += lineHeight;
        }
    }

    private Line[] Lines(string text, int width, int size, float spacing)
    {
        var key = (text, width, size);
        if (wrapCache.TryGetValue(key, out var cached))
        {
            return cached;
        }
        // Wrapped where the host's layout wraps, so text fits the box the layout checked.
        var wrapped = TextLayout.Lines(text, width, size);
        var lines = new Line[wrapped.Length];
        for (int i = 0; i < wrapped.Length; i++)
        {
            lines[i] = MakeLine(wrapped[i], size, spacing);
        }
        if (wrapCache.Count > 4096)
        {
            wrapCache.Clear();
        }
        wrapCache[key] = lines;
        return lines;
    }

    /// <summary>
    /// The letters as DrawTextEx would find and place them, worked out once per line: drawing a
    /// line is then one DrawTexturePro a letter, without looking each glyph up again every frame.
    /// </summary>
    private Line MakeLine(string text, int size, float spacing)
    {
        var utf8 = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, utf8);
        var letters = new List<Letter>(text.Length);
        float scale = (float)size / font.BaseSize;
        float pen = 0;
        float width;
        fixed (byte* p = utf8)
        {
            for (int i = 0; p[i] != 0;)
            {
                int bytes = 0;
                int codepoint = Raylib.GetCodepointNext((sbyte*)p + i, &bytes);
                int glyph = Raylib.GetGlyphIndex(font, codepoint);
                if (codepoint != ' ' && codepoint != '\t')
                {
                    letters.Add(new Letter(glyph, pen));
                }
                int advance = font.Glyphs[glyph].AdvanceX;
                pen += advance == 0 ? (fontRecs[glyph].Width * scale) + spacing : (advance * scale) + spacing;
                i += Math.Max(bytes, 1);
            }
            width = Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing).X;
        }
        return new Line { Width = width, Letters = [.. letters] };
    }

    private void DrawLine(Line line, Vector2 pos, float size, Color tint)
    {
        // The same sums, in the same order, as Raylib's own letter drawing.
        float scale = size / font.BaseSize;
        float pad = font.GlyphPadding;
        LastQuads += line.Letters.Length;
        foreach (var letter in line.Letters)
        {
            ref readonly var glyph = ref font.Glyphs[letter.Glyph];
            var rec = fontRecs[letter.Glyph];
            float x = pos.X + letter.Pen;
            var dest = new Rectangle(
                x + (glyph.OffsetX * scale) - (pad * scale),
                pos.Y + (glyph.OffsetY * scale) - (pad * scale),
                (rec.Width + (2.0f * pad)) * scale,
                (rec.Height + (2.0f * pad)) * scale);
            var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + (2.0f * pad), rec.Height + (2.0f * pad));
            Quad(in font.Texture, in src, in dest, tint);
        }
    }

    public void Dispose()
    {
        batch?.Dispose();
        // Fills go back to Raylib's own white texture before the atlas pages are freed.
        Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));
        atlas.Dispose();
        NativeMemory.Free(fontRecs);
    }
}
