using Raylib_cs;

namespace PinballArcade.Desktop.Tests.Support;

/// <summary>A PNG read back into pixels (raylib decodes it; no window is needed for that).</summary>
internal sealed unsafe class Picture
{
    private readonly Color[] _pixels;

    private Picture(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixel at (x, y), counted from the top-left corner as the picture is seen.</summary>
    public Color this[int x, int y] => _pixels[(y * Width) + x];

    public static Picture Load(string path)
    {
        Assert.True(File.Exists(path), $"no picture at {path}");
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"{path} could not be decoded");
            var colors = Raylib.LoadImageColors(image);
            try
            {
                var pixels = new ReadOnlySpan<Color>(colors, image.Width * image.Height).ToArray();
                return new Picture(image.Width, image.Height, pixels);
            }
            finally
            {
                Raylib.UnloadImageColors(colors);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The variance of the pixels' brightness: 0 for a blank picture.</summary>
    public double BrightnessVariance()
    {
        double sum = 0;
        double squares = 0;
        foreach (var c in _pixels)
        {
            double l = (0.299 * c.R) + (0.587 * c.G) + (0.114 * c.B);
            sum += l;
            squares += l * l;
        }

        double mean = sum / _pixels.Length;
        return (squares / _pixels.Length) - (mean * mean);
    }

    /// <summary>How many different colours the picture has.</summary>
    public int DistinctColors()
    {
        var seen = new HashSet<int>();
        foreach (var c in _pixels)
        {
            seen.Add((c.R << 16) | (c.G << 8) | c.B);
        }

        return seen.Count;
    }

    /// <summary>The colour that covers most of the picture, and the share of it that it covers.</summary>
    public (Color Color, double Share) CommonestColor()
    {
        var counts = new Dictionary<int, int>();
        foreach (var c in _pixels)
        {
            int key = (c.R << 16) | (c.G << 8) | c.B;
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }

        var top = counts.MaxBy(kv => kv.Value);
        return (new Color((byte)(top.Key >> 16), (byte)(top.Key >> 8), (byte)top.Key, (byte)255), top.Value / (double)_pixels.Length);
    }

    /// <summary>Asserts the pixel at (x, y) from the top-left is within <paramref name="tolerance"/> of a colour.</summary>
    public void AssertColor(int x, int y, byte r, byte g, byte b, int tolerance = 12, string? what = null)
    {
        var c = this[x, y];
        bool close = Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;
        Assert.True(close, $"{what ?? "pixel"} at ({x}, {y}) is ({c.R}, {c.G}, {c.B}), expected about ({r}, {g}, {b})");
    }
}
