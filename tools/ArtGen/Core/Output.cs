/*
 * Saves images and text under a root folder and keeps a list of the relative paths written. Png
 * and Text resolve their target through Full, which creates the folder, and record the path once
 * the write has succeeded. When a preview folder is given, Png also saves an enlarged copy there
 * and Preview saves its image; neither of those is recorded.
 */
using System.Text;

namespace Emberwake.Tools.ArtGen.Core;

/// <summary>Writes generated files under the repository root and, optionally, enlarged previews.</summary>
public sealed class Output(string root, string? previewDir)
{
    private readonly List<string> written = [];

    /// <summary>
    /// A live view of the list: it grows with later writes, and a path written twice appears twice.
    /// </summary>
    public IReadOnlyList<string> Written => written;

    public void Png(string relativePath, Canvas canvas, int previewScale = 4)
    {
        string path = Full(relativePath);
        // The Core prefix is needed because plain Png would mean this method, not the encoder
        // class.
        File.WriteAllBytes(path, Core.Png.Encode(canvas));
        written.Add(relativePath);
        if (previewDir is not null)
        {
            Directory.CreateDirectory(previewDir);
            var sheet = new Canvas(canvas.Width * previewScale, canvas.Height * previewScale);
            // A checkerboard backdrop makes transparency and outlines easy to judge.
            for (int y = 0; y < sheet.Height; y++)
            {
                for (int x = 0; x < sheet.Width; x++)
                {
                    // Squares are 8 preview pixels wide at any scale: (0,0) to (7,7) take the
                    // first colour and (8,0) the second.
                    sheet[x, y] = ((x / 8) + (y / 8)) % 2 == 0 ? Rgba.Hex("8c8c99") : Rgba.Hex("a0a0ad");
                }
            }

            sheet.Blit(canvas.Scaled(previewScale), 0, 0);
            // Separators become underscores so that previews share one flat folder: a/b.png is
            // saved as a_b.png.
            string name = relativePath.Replace('/', '_').Replace('\\', '_');
            File.WriteAllBytes(System.IO.Path.Combine(previewDir, name), Core.Png.Encode(sheet));
        }
    }

    /// <summary>Writes a preview-only image (mock-ups, contact sheets); skipped in normal runs.</summary>
    public void Preview(string name, Canvas canvas, int scale = 3)
    {
        if (previewDir is not null)
        {
            Directory.CreateDirectory(previewDir);
            File.WriteAllBytes(System.IO.Path.Combine(previewDir, name), Core.Png.Encode(canvas.Scaled(scale)));
        }
    }

    public void Text(string relativePath, string content)
    {
        // Line ends become LF and no byte order mark is written, so the bytes don't vary with the
        // platform.
        File.WriteAllText(Full(relativePath), content.Replace("\r\n", "\n", StringComparison.Ordinal), new UTF8Encoding(false));
        written.Add(relativePath);
    }

    /// <summary>The text of a file that is there already, or null.</summary>
    public string? Existing(string relativePath)
    {
        // Combines the path directly instead of calling Full, so a lookup creates no folders.
        string path = System.IO.Path.Combine(root, relativePath);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    private string Full(string relativePath)
    {
        string path = System.IO.Path.Combine(root, relativePath);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        return path;
    }
}
