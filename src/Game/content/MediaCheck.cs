/*
 * Walks the content root and picks a check for each file by its extension; files with other
 * extensions are passed over. Each check returns a place and a problem, and a null problem means
 * the file passed. Run keeps these results in one static dictionary, so a later run, even for
 * another library in the same process, reads only files whose path, length or write time is new to
 * it. Problems go to the library's error list on each run, whether they were just found or came
 * from the cache.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Text;
using Emberwake.Host.Drawing;
using StbImageSharp;

namespace Emberwake.Game.Content;

/// <summary>
/// Reads every picture, sound and text file of the content folder the way a player's machine
/// will: a PNG must decode, a WAV must hold the sound its header promises, text must be UTF-8.
/// Results are kept per file until it changes, so a repeated check costs little.
/// </summary>
internal static class MediaCheck
{
    /// <summary>Pictures larger than this many pixels are refused before decoding.</summary>
    public const long MaxPixels = 4096L * 4096;

    /// <summary>
    /// The length and UTC write time are part of the key, so an edit that changes either one misses
    /// the cache and the file is checked again.
    /// </summary>
    private static readonly ConcurrentDictionary<(string Path, long Length, DateTime Stamp), (string Place, string? Problem)> results = new();

    public static void Run(ContentLibrary library)
    {
        // Ordinal order keeps the errors in the same sequence whatever order the file system lists
        // files in.
        foreach (var full in Directory.EnumerateFiles(library.Root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var ext = Path.GetExtension(full).ToLowerInvariant();
            Func<string, (string, string?)>? check = ext switch
            {
                ".png" => Png,
                ".wav" => Wav,
                ".tmj" or ".tsj" or ".json" => Json,
                _ => null,
            };
            if (check == null)
            {
                continue;
            }
            var info = new FileInfo(full);
            var key = (full, info.Length, info.LastWriteTimeUtc);
            if (!results.TryGetValue(key, out var result))
            {
                result = library.Guard(library.Display(full), "", ("", null), () => check(full));
                results[key] = result;
            }
            // This stands outside the cache-miss branch so that a known problem is also reported
            // to a library that has not seen it yet.
            if (result.Problem != null)
            {
                library.Errors.Add(library.Display(full), result.Place, result.Problem);
            }
        }
    }

    private static (string, string?) Png(string path)
    {
        // Reads the size ahead of the full decode; a non-null return is the reason the header was
        // refused.
        var header = AssetStore.ReadPngSize(path, out int w, out int h);
        if (header != null)
        {
            return ("", $"the picture cannot be used: {header}");
        }
        // The product is taken as long because 65536x65536 would wrap to 0 in an int and pass. A
        // picture of 8192x2048 is exactly at the limit and is accepted.
        if ((long)w * h > MaxPixels)
        {
            return ("", $"the picture is {w}x{h}; pictures are at most {MaxPixels} pixels");
        }
        try
        {
            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            return image == null || image.Width != w || image.Height != h ? ("", "the picture cannot be decoded") : ("", null);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException and not IOException)
        {
            // Running out of memory and I/O failures are filtered out above, since they say
            // nothing about the picture itself; they travel on to the Guard call in Run.
            return ("", $"the picture cannot be decoded: {ex.Message}");
        }
    }

    /// <summary>A PCM or float WAV whose format is sane and whose data is all there.</summary>
    private static (string, string?) Wav(string path)
    {
        using var fs = File.OpenRead(path);
        Span<byte> head = stackalloc byte[12];
        if (fs.Read(head) < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
        {
            return ("", "the sound is not a WAV file (it must begin RIFF....WAVE)");
        }
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        bool format = false;
        // Each chunk starts with a four-letter id and a little-endian 32-bit size; fewer than
        // eight bytes remaining ends the walk.
        while (fs.Read(chunk) == 8)
        {
            var id = Encoding.ASCII.GetString(chunk[..4]);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            // Measured after the chunk header, so it counts only bytes that can belong to the
            // body.
            long left = fs.Length - fs.Position;
            if (id == "fmt ")
            {
                if (size < 16 || fs.Read(fmt) < 16)
                {
                    return ("", "the sound's format chunk is cut short");
                }
                int kind = BinaryPrimitives.ReadUInt16LittleEndian(fmt), channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                int rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]), align = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // The block size must agree with the other fields: 2 channels of 16 bits need an
                // align of 2 * 16 / 8 = 4.
                if (kind is not (1 or 3 or 0xFFFE) || channels is < 1 or > 8 || rate is < 1000 or > 384000 || bits is not (8 or 16 or 24 or 32) || align != channels * bits / 8)
                {
                    return ("", $"the sound's format is not one the game plays (format {kind}, {channels} channels, {rate} Hz, {bits} bits)");
                }
                format = true;
                // Sixteen bytes are already read, and odd-sized chunks carry a padding byte: size
                // 18 skips 2 more, size 17 skips 1 + 1.
                fs.Position += size - 16 + (size & 1);
            }
            else if (id == "data")
            {
                if (!format)
                {
                    return ("", "the sound has its data before its format");
                }
                if (size > left)
                {
                    return ("", $"the sound is cut short: its data should be {size} bytes, the file holds {left}");
                }
                return size == 0 ? ("", "the sound is empty") : ("", null);
            }
            else
            {
                // A size that leads past the end is no error here: the next read returns nothing
                // and the loop ends with "no data".
                fs.Position += size + (size & 1);
            }
        }
        return ("", "the sound has no data");
    }

    /// <summary>Map and index files are JSON, which is UTF-8; their readers report the rest.</summary>
    private static (string, string?) Json(string path)
    {
        // Only the warning and its position matter; the decoded text is dropped.
        YamlFiles.Decode(File.ReadAllBytes(path), out var warning, out var at);
        return warning == null ? ("", null) : ($"{at.Line}:{at.Column}", warning);
    }
}
