using Raylib_cs;

namespace Gamebook.Desktop.Tests;

/// <summary>A PNG read into memory (Raylib's image loader needs no window), with simple measures of what a region holds.</summary>
internal sealed class Picture
{
    private readonly (byte R, byte G, byte B)[] pixels;

    private unsafe Picture(string path)
    {
        var image = Raylib.LoadImage(path);
        if (image.Width == 0)
        {
            throw new InvalidDataException($"Not a readable picture: {path}");
        }

        try
        {
            Width = image.Width;
            Height = image.Height;
            pixels = new (byte, byte, byte)[Width * Height];
            var colors = Raylib.LoadImageColors(image);
            for (var i = 0; i < pixels.Length; i++)
            {
                pixels[i] = (colors[i].R, colors[i].G, colors[i].B);
            }

            Raylib.UnloadImageColors(colors);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public int Width { get; }

    public int Height { get; }

    public static Picture Load(string path) => new(path);

    /// <summary>How many pixels differ from the same place in another picture of this size by more than <paramref name="tolerance"/> in a channel.</summary>
    public int PixelsDifferingFrom(Picture other, int tolerance = 24)
    {
        if ((Width, Height) != (other.Width, other.Height))
        {
            return pixels.Length;
        }

        var count = 0;
        for (var i = 0; i < pixels.Length; i++)
        {
            var (a, b) = (pixels[i], other.pixels[i]);
            if (Math.Abs(a.R - b.R) > tolerance || Math.Abs(a.G - b.G) > tolerance || Math.Abs(a.B - b.B) > tolerance)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>A region given as fractions of the picture's width and height.</summary>
    public Region Part(double left, double top, double right, double bottom) =>
        new(this, (int)(left * Width), (int)(top * Height), (int)(right * Width), (int)(bottom * Height));

    public readonly record struct Region(Picture Picture, int X0, int Y0, int X1, int Y1)
    {
        private IEnumerable<(byte R, byte G, byte B)> Pixels()
        {
            for (var y = Y0; y < Y1; y++)
            {
                for (var x = X0; x < X1; x++)
                {
                    yield return Picture.pixels[y * Picture.Width + x];
                }
            }
        }

        public int DistinctColours => Pixels().Distinct().Count();

        /// <summary>How much redder than blue the region is on average: positive for warm pictures, negative for the night palette.</summary>
        public double Warmth => Pixels().Average(p => p.R - (double)p.B);

        /// <summary>How many pixels are light (luminance above <paramref name="threshold"/>): light text on the dark reader.</summary>
        public int LightPixels(double threshold = 160) => Pixels().Count(p => Luminance(p) > threshold);

        public double LuminanceDeviation
        {
            get
            {
                var values = Pixels().Select(Luminance).ToArray();
                var mean = values.Average();
                return Math.Sqrt(values.Average(v => (v - mean) * (v - mean)));
            }
        }

        private static double Luminance((byte R, byte G, byte B) p) => 0.299 * p.R + 0.587 * p.G + 0.114 * p.B;
    }
}
