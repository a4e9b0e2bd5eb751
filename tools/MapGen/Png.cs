using System.Buffers.Binary;
using System.IO.Compression;

namespace Emberwake.Tools.MapGen;

/// <summary>An RGBA picture, 4 bytes a pixel, row by row.</summary>
internal sealed class Picture(int width, int height)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public byte[] Pixels { get; } = new byte[width * height * 4];
}

/// <summary>Reads 8-bit non-interlaced PNGs (grey, RGB, palette, with or without alpha) and writes RGBA ones.</summary>
internal static class Png
{
    private static readonly byte[] signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] crcTable = MakeCrcTable();

    public static Picture Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(signature))
        {
            throw new InvalidDataException($"{path} is not a PNG file");
        }
        int width = 0, height = 0, colorType = 0;
        byte[] palette = [];
        byte[] alphas = [];
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= bytes.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    colorType = data[9];
                    if (data[8] != 8 || data[12] != 0)
                    {
                        throw new InvalidDataException($"{path}: only 8-bit, non-interlaced PNGs can be read");
                    }
                    break;
                case "PLTE":
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    alphas = data.ToArray();
                    break;
                case "IDAT":
                    idat.Write(data);
                    break;
            }
            pos += 12 + length;
        }
        int channels = colorType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException($"{path}: unknown PNG colour type {colorType}"),
        };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var rawStream = new MemoryStream();
        z.CopyTo(rawStream);
        var raw = rawStream.ToArray();
        int stride = width * channels;
        var prev = new byte[stride];
        var line = new byte[stride];
        var pic = new Picture(width, height);
        for (int y = 0; y < height; y++)
        {
            int at = y * (stride + 1);
            byte filter = raw[at];
            Array.Copy(raw, at + 1, line, 0, stride);
            for (int x = 0; x < stride; x++)
            {
                int a = x >= channels ? line[x - channels] : 0;
                int b = prev[x];
                int c = x >= channels ? prev[x - channels] : 0;
                line[x] = (byte)(line[x] + filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = ((y * width) + x) * 4;
                var px = pic.Pixels;
                switch (colorType)
                {
                    case 0:
                        px[o] = px[o + 1] = px[o + 2] = line[x];
                        px[o + 3] = 255;
                        break;
                    case 2:
                        px[o] = line[x * 3];
                        px[o + 1] = line[(x * 3) + 1];
                        px[o + 2] = line[(x * 3) + 2];
                        px[o + 3] = 255;
                        break;
                    case 3:
                        int i = line[x];
                        px[o] = palette[i * 3];
                        px[o + 1] = palette[(i * 3) + 1];
                        px[o + 2] = palette[(i * 3) + 2];
                        px[o + 3] = i < alphas.Length ? alphas[i] : (byte)255;
                        break;
                    case 4:
                        px[o] = px[o + 1] = px[o + 2] = line[x * 2];
                        px[o + 3] = line[(x * 2) + 1];
                        break;
                    default:
                        Array.Copy(line, x * 4, px, o, 4);
                        break;
                }
            }
            (prev, line) = (line, prev);
        }
        return pic;
    }

    public static void Write(string path, Picture pic)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            int stride = pic.Width * 4;
            for (int y = 0; y < pic.Height; y++)
            {
                z.WriteByte(0);
                z.Write(pic.Pixels, y * stride, stride);
            }
        }
        using var file = new MemoryStream();
        file.Write(signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, pic.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), pic.Height);
        header[8] = 8;
        header[9] = 6;
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
        File.WriteAllBytes(path, file.ToArray());
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in head.AsSpan(4))
        {
            crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        foreach (byte b in data)
        {
            crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc ^ 0xFFFFFFFFu);
        s.Write(tail);
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
