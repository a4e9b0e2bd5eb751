/*
 * Builds a private content folder under the system temp path and removes it again on Dispose. The
 * constructor seeds it with a small game.yaml, then tests add text, bytes or generated PNGs by
 * relative path and get the full path back. Png assembles its file by hand: Chunk frames the data,
 * with WriteBe for big-endian numbers and Crc for the checksum.
 */
using System.IO.Compression;
using System.Text;

namespace Emberwake.Tests.Support;

/// <summary>A throwaway content folder with small files written by a test.</summary>
public sealed class ContentFixture : IDisposable
{
    public ContentFixture()
    {
        // Root is the inner content folder; Dispose deletes its GUID-named parent, so both go
        // together.
        Root = Path.Combine(Path.GetTempPath(), "emberwake-content-" + Guid.NewGuid().ToString("N"), "content");
        Directory.CreateDirectory(Root);
        Write("game.yaml", "title: Test\n");
    }

    public string Root { get; }

    public string Write(string relative, string text)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Line ends are forced to LF so the bytes do not depend on the line ends of the test
        // source.
        File.WriteAllText(full, text.Replace("\r\n", "\n"));
        return full;
    }

    public string WriteBytes(string relative, byte[] bytes)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    /// <summary>Writes a plain PNG picture of the given size.</summary>
    public string Png(string relative, int width, int height)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using var fs = File.Create(full);
        fs.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        WriteBe(ihdr, 0, width);
        WriteBe(ihdr, 4, height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(fs, "IHDR", ihdr);
        // A row is one filter byte plus four bytes a pixel, so 2x3 needs 3 * 9 = 27 bytes; left at
        // zero they mean unfiltered, transparent pixels.
        var raw = new byte[height * ((width * 4) + 1)];
        using var ms = new MemoryStream();
        // The compressor must close before ToArray, as disposing it writes the end of the zlib
        // stream.
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(raw);
        }
        Chunk(fs, "IDAT", ms.ToArray());
        Chunk(fs, "IEND", []);
        return full;
    }

    private static void WriteBe(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBe(len, 0, data.Length);
        s.Write(len);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The PNG checksum covers type and data but not the length.
        uint crc = Crc(typeBytes.Concat(data).ToArray());
        var c = new byte[4];
        WriteBe(c, 0, (int)crc);
        s.Write(c);
    }

    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        }
        return c ^ 0xFFFFFFFF;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path.GetDirectoryName(Root)!, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
