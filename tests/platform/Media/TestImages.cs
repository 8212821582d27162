using Quorbel.Graphics;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;

namespace Quorbel.Tests.Media;

internal static class TestImages
{
    /// <summary>
    /// A smooth diagonal gradient with a dark square in the middle and a pure red band along the top rows,
    /// so orientation and colour survive a check after decoding. Alpha is 0 on the left half: JPEG has none,
    /// and the colour must still come through.
    /// </summary>
    public static byte[] Pattern(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                byte r, g, b;
                if (y < 16) (r, g, b) = (255, 0, 0);
                else if (Math.Abs(x - width / 2) < width / 8 && Math.Abs(y - height / 2) < height / 8) (r, g, b) = (20, 30, 40);
                else (r, g, b) = ((byte)(x * 255 / width), (byte)(y * 255 / height), (byte)((x + y) * 127 / (width + height) + 64));
                pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = x < width / 2 ? (byte)0 : (byte)255;
            }
        return pixels;
    }

    public static Texture2D Texture(int width = 64, int height = 48) => new(width, height, Pattern(width, height));

    /// <summary>Peak signal-to-noise ratio of the decoded JPEG's RGB against the source, in dB.</summary>
    public static double Psnr(byte[] rgba, Image<Rgb24> decoded)
    {
        double sum = 0;
        var width = decoded.Width;
        decoded.ProcessPixelRows(rows =>
        {
            for (var y = 0; y < rows.Height; y++)
            {
                var row = rows.GetRowSpan(y);
                for (var x = 0; x < row.Length; x++)
                {
                    var i = (y * width + x) * 4;
                    double dr = row[x].R - rgba[i], dg = row[x].G - rgba[i + 1], db = row[x].B - rgba[i + 2];
                    sum += dr * dr + dg * dg + db * db;
                }
            }
        });
        var mse = sum / (decoded.Width * decoded.Height * 3.0);
        return mse == 0 ? double.PositiveInfinity : 10 * Math.Log10(255.0 * 255.0 / mse);
    }
}
