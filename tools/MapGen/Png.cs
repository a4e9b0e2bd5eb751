/*
 * Loads image files into RGBA buffers and saves such buffers as PNG, leaving decoding and encoding
 * to the Stb libraries; Picture is the plain pixel holder passed between the two.
 */
using StbImageSharp;
using StbImageWriteSharp;

namespace Emberwake.Tools.MapGen;

/// <summary>An RGBA picture, 4 bytes a pixel, row by row.</summary>
internal sealed class Picture(int width, int height, byte[]? pixels = null)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>
    /// A given array is kept as is, not copied; without one the picture starts with all bytes zero,
    /// which is transparent black.
    /// </summary>
    public byte[] Pixels { get; } = pixels ?? new byte[width * height * 4];
}

/// <summary>Reads any PNG as RGBA and writes RGBA ones.</summary>
internal static class Png
{
    public static Picture Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ImageResult image;
        try
        {
            // Asking for four components makes the decoder expand grey or RGB input, so the result
            // fits the 4 bytes a pixel that Picture expects.
            image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex)
        {
            throw new InvalidDataException($"{path} is not a PNG file: {ex.Message}", ex);
        }
        return new Picture(image.Width, image.Height, image.Data);
    }

    public static void Write(string path, Picture pic)
    {
        using var file = File.Create(path);
        new ImageWriter().WritePng(pic.Pixels, pic.Width, pic.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
    }
}
