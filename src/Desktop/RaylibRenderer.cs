using System.Numerics;
using Emberwake.Host.Drawing;
using Emberwake.Host.Ui;
using Raylib_cs;
using HostRect = Emberwake.Host.Drawing.RectF;

namespace Emberwake.Desktop;

/// <summary>Draws the host's draw list with Raylib.</summary>
internal sealed class RaylibRenderer : IDisposable
{
    private readonly AssetStore assets;
    private readonly Dictionary<int, Texture2D> textures = [];
    private readonly Dictionary<(string Text, int Width, int Size), string[]> wrapCache = [];
    private readonly Font font;
    private Texture2D missing;

    public RaylibRenderer(AssetStore assets)
    {
        this.assets = assets;
        font = Raylib.GetFontDefault();
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Point);
        var img = Raylib.GenImageChecked(16, 16, 4, 4, new Color(255, 0, 255, 255), new Color(40, 0, 40, 255));
        missing = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    private Texture2D TextureFor(int id)
    {
        if (textures.TryGetValue(id, out var t))
        {
            return t;
        }
        var asset = assets.FindById(id);
        t = missing;
        if (asset != null && !asset.IsMissing)
        {
            var loaded = Raylib.LoadTexture(asset.Path);
            if (Raylib.IsTextureValid(loaded))
            {
                Raylib.SetTextureFilter(loaded, TextureFilter.Point);
                t = loaded;
            }
        }
        textures[id] = t;
        return t;
    }

    private static Color ToColor(Rgba c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    private static Rectangle ToRect(HostRect r) => new(r.X, r.Y, r.Width, r.Height);

    public void Draw(DrawList list)
    {
        Raylib.ClearBackground(Color.Black);
        // With whole-number scaling the view sits centred in the window.
        var offset = RaylibDisplay.ViewOffset;
        bool shifted = offset != Vector2.Zero;
        if (shifted)
        {
            Raylib.BeginMode2D(new Camera2D(offset, Vector2.Zero, 0, 1));
        }
        if (list.HasWorld)
        {
            var vp = list.WorldViewport;
            Raylib.BeginScissorMode((int)(vp.X + offset.X), (int)(vp.Y + offset.Y), (int)MathF.Ceiling(vp.Width), (int)MathF.Ceiling(vp.Height));
            Raylib.DrawRectangleRec(ToRect(vp), ToColor(list.WorldBackground));
            foreach (ref readonly var c in list.World)
            {
                DrawCommand(in c);
            }
            Raylib.EndScissorMode();
        }
        foreach (ref readonly var c in list.Interface)
        {
            DrawCommand(in c);
        }
        if (shifted)
        {
            Raylib.EndMode2D();
        }
    }

    private void DrawCommand(in DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawKind.Fill:
                Raylib.DrawRectangleRec(ToRect(c.Dest), ToColor(c.Color));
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

    private void DrawSprite(in DrawCommand c)
    {
        var tex = TextureFor(c.TextureId);
        var src = tex.Id == missing.Id ? new Rectangle(0, 0, 16, 16) : ToRect(c.Source);
        if (c.FlipX)
        {
            src.Width = -src.Width;
        }
        if (c.FlipY)
        {
            src.Height = -src.Height;
        }
        var dest = ToRect(c.Dest);
        if (c.Rotation != 0)
        {
            var origin = new Vector2(dest.Width / 2, dest.Height / 2);
            dest.X += origin.X;
            dest.Y += origin.Y;
            // Screen y points down, so a counter-clockwise world rotation is a negative angle here.
            Raylib.DrawTexturePro(tex, src, dest, origin, -c.Rotation, ToColor(c.Color));
            return;
        }
        Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, ToColor(c.Color));
    }

    private void DrawNineSlice(in DrawCommand c)
    {
        var tex = TextureFor(c.TextureId);
        var s = ToRect(c.Source);
        var d = ToRect(c.Dest);
        float b = c.Border;
        float db = MathF.Min(MathF.Round(b * c.BorderScale), MathF.Min(d.Width, d.Height) / 2);
        var color = ToColor(c.Color);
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
                    Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, color);
                }
            }
        }
    }

    private void DrawText(in DrawCommand c)
    {
        // The pixel font is 10 pixels tall; whole multiples of it stay crisp.
        float size = TextLayout.DrawnSize(c.FontSize);
        float spacing = size / 10f;
        var lines = Lines(c.Text!, c.Wrap ? (int)c.Dest.Width : 0, (int)size);
        float lineHeight = size * TextLayout.LineSpacing;
        float total = lines.Length * lineHeight - (size * 0.2f);
        float y = c.VerticalAlign switch
        {
            TextVAlign.Middle => c.Dest.Y + ((c.Dest.Height - total) / 2),
            TextVAlign.Bottom => c.Dest.Y + c.Dest.Height - total,
            _ => c.Dest.Y,
        };
        var color = ToColor(c.Color);
        var shadow = new Color((byte)10, (byte)8, (byte)20, (byte)(color.A * 0.7f));
        float shadowOffset = MathF.Max(1, MathF.Round(size / 10f));
        foreach (var line in lines)
        {
            float w = Raylib.MeasureTextEx(font, line, size, spacing).X;
            float x = c.Align switch
            {
                TextAlign.Center => c.Dest.X + ((c.Dest.Width - w) / 2),
                TextAlign.Right => c.Dest.X + c.Dest.Width - w,
                _ => c.Dest.X,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            if (c.Shadow)
            {
                Raylib.DrawTextEx(font, line, pos + new Vector2(shadowOffset, shadowOffset), size, spacing, shadow);
            }
            Raylib.DrawTextEx(font, line, pos, size, spacing, color);
            y += lineHeight;
        }
    }

    private string[] Lines(string text, int width, int size)
    {
        var key = (text, width, size);
        if (wrapCache.TryGetValue(key, out var cached))
        {
            return cached;
        }
        var lines = TextLayout.Lines(text, width, size);
        if (wrapCache.Count > 4096)
        {
            wrapCache.Clear();
        }
        wrapCache[key] = lines;
        return lines;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
        {
            if (t.Id != missing.Id)
            {
                Raylib.UnloadTexture(t);
            }
        }
        Raylib.UnloadTexture(missing);
    }
}
