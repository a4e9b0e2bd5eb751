using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using Emberwake.Host.Services;

namespace Emberwake.Host.Drawing;

/// <summary>A colour with alpha, each channel from 0 to 1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0, 1);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public Rgba WithAlpha(float a) => this with { A = a };

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static Rgba operator *(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHex(string text, out Rgba color)
    {
        color = White;
        var s = text.Trim();
        if (s.StartsWith('#'))
        {
            s = s[1..];
        }
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            return false;
        }
        if (s.Length == 6)
        {
            v = (v << 8) | 0xFF;
        }
        color = new Rgba(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}

/// <summary>A rectangle; in screen space y grows downwards, in world space upwards.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + (Width / 2), Y + (Height / 2));

    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

/// <summary>A picture file known to the host. The backend loads its pixels on first use.</summary>
public sealed class TextureAsset
{
    internal TextureAsset(int id, string path, int width, int height, bool missing)
    {
        Id = id;
        Path = path;
        Width = width;
        Height = height;
        IsMissing = missing;
    }

    public int Id { get; }

    /// <summary>Full path of the file.</summary>
    public string Path { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The file could not be read; it draws as a plain marker colour.</summary>
    public bool IsMissing { get; }

    public override string ToString() => Path;
}

/// <summary>A region of a texture with a pivot, drawn at a number of pixels per world unit.</summary>
public sealed class Sprite
{
    public Sprite(TextureAsset texture, RectF source, Vector2? pivot = null, float pixelsPerUnit = 16f, string? name = null)
    {
        Texture = texture;
        Source = source;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
        Name = name ?? System.IO.Path.GetFileNameWithoutExtension(texture.Path);
    }

    public TextureAsset Texture { get; }

    /// <summary>Pixels in the texture; y grows downwards.</summary>
    public RectF Source { get; }

    /// <summary>0..1 from the left and from the bottom.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public string Name { get; }

    public Vector2 WorldSize => new(Source.Width / PixelsPerUnit, Source.Height / PixelsPerUnit);

    public override string ToString() => Name;
}

/// <summary>Cuts a texture into equal frames, left to right, then top to bottom.</summary>
public static class SpriteSheet
{
    public static Sprite[] Cut(TextureAsset texture, int frameWidth, int frameHeight, Vector2? pivot = null, float pixelsPerUnit = 16f)
    {
        if (frameWidth <= 0 || frameHeight <= 0)
        {
            return [];
        }
        int cols = Math.Max(1, texture.Width / frameWidth);
        int rows = Math.Max(1, texture.Height / frameHeight);
        var frames = new Sprite[cols * rows];
        var baseName = System.IO.Path.GetFileNameWithoutExtension(texture.Path);
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                int i = (r * cols) + c;
                frames[i] = new Sprite(texture, new RectF(c * frameWidth, r * frameHeight, frameWidth, frameHeight), pivot, pixelsPerUnit, $"{baseName}_{i}");
            }
        }
        return frames;
    }
}

/// <summary>
/// The host's pictures, by path under the content folder. A missing or unreadable file is logged
/// once and replaced by a marker, so a broken picture never stops the game.
/// </summary>
public sealed class AssetStore
{
    private readonly Dictionary<string, TextureAsset> textures = new(StringComparer.Ordinal);
    private readonly List<TextureAsset> byId = [];
    private readonly DebugLog log;

    internal AssetStore(string contentRoot, DebugLog log)
    {
        ContentRoot = contentRoot;
        this.log = log;
    }

    public string ContentRoot { get; }

    public IReadOnlyList<TextureAsset> Textures => byId;

    /// <summary>Resolves a path under the content folder; null when it leaves the folder.</summary>
    public string? Resolve(string relativePath)
    {
        var root = System.IO.Path.GetFullPath(ContentRoot);
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, relativePath));
        var rootWithSep = root.EndsWith(System.IO.Path.DirectorySeparatorChar) ? root : root + System.IO.Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }

    public TextureAsset LoadTexture(string relativePath)
    {
        var full = Resolve(relativePath);
        var key = full ?? relativePath;
        if (textures.TryGetValue(key, out var t))
        {
            return t;
        }
        int w = 0, h = 0;
        string? problem = full == null ? "the path leaves the content folder" : ReadPngSize(full, out w, out h);
        if (problem != null)
        {
            log.Error($"Picture '{relativePath}' could not be loaded: {problem}.");
        }
        t = new TextureAsset(byId.Count + 1, full ?? relativePath, problem == null ? w : 16, problem == null ? h : 16, problem != null);
        textures[key] = t;
        byId.Add(t);
        return t;
    }

    public TextureAsset? FindById(int id) => id >= 1 && id <= byId.Count ? byId[id - 1] : null;

    /// <summary>Reads width and height from a PNG header; returns a problem or null.</summary>
    public static string? ReadPngSize(string path, out int width, out int height)
    {
        width = height = 0;
        try
        {
            Span<byte> head = stackalloc byte[24];
            using var fs = File.OpenRead(path);
            if (fs.Read(head) < 24)
            {
                return "the file is too short to be a PNG picture";
            }
            ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
            if (!head[..8].SequenceEqual(sig))
            {
                return "it is not a PNG picture";
            }
            width = (int)BinaryPrimitives.ReadUInt32BigEndian(head[16..20]);
            height = (int)BinaryPrimitives.ReadUInt32BigEndian(head[20..24]);
            if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
            {
                return "its size is out of range";
            }
            return null;
        }
        catch (FileNotFoundException)
        {
            return "the file does not exist";
        }
        catch (DirectoryNotFoundException)
        {
            return "the file does not exist";
        }
        catch (IOException ex)
        {
            return ex.Message;
        }
        catch (UnauthorizedAccessException ex)
        {
            return ex.Message;
        }
    }
}
