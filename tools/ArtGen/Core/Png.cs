using StbImageWriteSharp;

namespace Emberwake.Tools.ArtGen.Core;

/// <summary>Writes a canvas as an 8-bit RGBA PNG.</summary>
public static class Png
{
    public static byte[] Encode(Canvas canvas)
    {
        var pixels = new byte[canvas.Width * canvas.Height * 4];
        int i = 0;
        for (int y = 0; y < canvas.Height; y++)
        {
            for (int x = 0; x < canvas.Width; x++)
            {
                Rgba c = canvas[x, y];
                // Fully transparent pixels are normalised so identical images give identical bytes.
                if (c.A == 0)
                {
                    c = Rgba.Clear;
                }

                pixels[i++] = c.R;
                pixels[i++] = c.G;
                pixels[i++] = c.B;
                pixels[i++] = c.A;
            }
        }

        using var output = new MemoryStream();
        new ImageWriter().WritePng(pixels, canvas.Width, canvas.Height, ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }
}
