/*
 * Computes the icon from geometry and encodes it by hand, leaving only the compression to the
 * runtime. Execute draws the pixels once, wraps them as a PNG and writes the same PNG bytes alone
 * and inside an ICO. Draw averages many calls to Sample, which gives the colour at one point from
 * distances to the tile, pins and ball. Png builds its chunks through Chunk, Zlib and Crc32, while
 * Ico only puts a small header in front. The steps share no mutable state; each passes its result
 * on as an array.
 */
using System;
using System.IO;
using System.IO.Compression;
using Microsoft.Build.Framework;
using Microsoft.Build.Utilities;

/// <summary>
/// Draws the game's icon at build time: a steel ball under three gold pins on a lit purple tile
/// with a gold rim, as a 256 x 256 PNG (the Linux menu entry and the window's icon) and as an ICO
/// holding that PNG (the Windows executable). Drawn with 4 x 4 samples a pixel, so its edges are smooth.
/// </summary>
public sealed class MakeAppIcon : Task
{
    /// <summary>
    /// Sample's coordinates and the zero width and height in Ico assume 256, so a change here needs
    /// changes there too.
    /// </summary>
    private const int Size = 256;
    private const int Samples = 4;

    [Required]
    public string PngFile { get; set; } = "";

    [Required]
    public string IcoFile { get; set; } = "";

    public override bool Execute()
    {
        byte[] png = Png(Draw());
        // The full path is taken first so that a bare file name still yields a directory to
        // create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(PngFile)));
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(IcoFile)));
        File.WriteAllBytes(PngFile, png);
        File.WriteAllBytes(IcoFile, Ico(png));
        return true;
    }

    /// <summary>
    /// Returns rows from top to bottom, four bytes a pixel in the order R, G, B, A, with colour not
    /// multiplied by alpha.
    /// </summary>
    private static byte[] Draw()
    {
        var rgba = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                double r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // Samples sit at the centres of a 4 x 4 grid, at offsets 0.125, 0.375,
                        // 0.625 and 0.875.
                        double px = x + ((sx + 0.5) / Samples);
                        double py = y + ((sy + 0.5) / Samples);
                        var c = Sample(px, py);
                        // Colour is weighted by alpha so that clear samples do not darken the
                        // edge. With 8 of 16 samples opaque gold, red is 8 / 8 = 1 and alpha 8 /
                        // 16 = 0.5, so the pixel is full gold at half cover.
                        r += c.R * c.A;
                        g += c.G * c.A;
                        b += c.B * c.A;
                        a += c.A;
                    }
                }

                int i = ((y * Size) + x) * 4;
                double n = Samples * Samples;
                rgba[i + 3] = Byte(a / n);
                // A fully clear pixel keeps zero colour bytes, which also avoids dividing by zero.
                if (a > 0)
                {
                    rgba[i] = Byte(r / a);
                    rgba[i + 1] = Byte(g / a);
                    rgba[i + 2] = Byte(b / a);
                }
            }
        }

        return rgba;
    }

    private readonly struct Rgba
    {
        public Rgba(double r, double g, double b, double a)
        {
            R = r;
            G = g;
            B = b;
            A = a;
        }

        public double R { get; }

        public double G { get; }

        public double B { get; }

        public double A { get; }

        /// <summary>
        /// Lays this colour over another, both with unmultiplied alpha, hence the division by the
        /// combined alpha. Over an opaque colour the result is opaque: 0.45 + 1 x 0.55 = 1.
        /// </summary>
        public Rgba Over(Rgba under)
        {
            double a = A + (under.A * (1 - A));
            if (a <= 0)
            {
                return new Rgba(0, 0, 0, 0);
            }

            return new Rgba(
                ((R * A) + (under.R * under.A * (1 - A))) / a,
                ((G * A) + (under.G * under.A * (1 - A))) / a,
                ((B * A) + (under.B * under.A * (1 - A))) / a,
                a);
        }
    }

    // Colours in 0..1: the menu's backdrop, its lit top, the gold of the rim and pins, the steel.
    private static readonly Rgba Backdrop = new Rgba(24 / 255.0, 14 / 255.0, 44 / 255.0, 1);
    private static readonly Rgba LitTop = new Rgba(92 / 255.0, 46 / 255.0, 150 / 255.0, 1);
    private static readonly Rgba Gold = new Rgba(1, 214 / 255.0, 64 / 255.0, 1);
    /// <summary>
    /// The pink of the glow; its alpha is replaced by one that depends on distance.
    /// </summary>
    private static readonly Rgba Accent = new Rgba(1, 92 / 255.0, 141 / 255.0, 1);

    /// <summary>
    /// Paints from back to front, with y growing downward, so the order of the blocks decides what
    /// covers what: the pins replace the glow where it reaches them, and the ball comes last.
    /// </summary>
    private static Rgba Sample(double x, double y)
    {
        const double corner = 52;
        double tile = RoundedBox(x, y, 6, 6, Size - 6, Size - 6, corner);
        if (tile > 0)
        {
            return new Rgba(0, 0, 0, 0);
        }

        // The tile: lit from above, with a gold rim inside its edge.
        double t = y / Size;
        var color = Mix(LitTop, Backdrop, t);
        // The distance is negative inside, so this is the outermost ten pixels of the tile.
        if (tile > -10)
        {
            color = Mix(Gold, new Rgba(0.7, 0.5, 0.1, 1), t);
        }

        // A pink glow under the ball.
        double glow = Distance(x, y, 128, 170) / 100;
        if (glow < 1)
        {
            // Squaring the falloff lets the glow fade out without a visible edge: 0.45 at the
            // centre, 0.1125 at 50 pixels and 0 at 100.
            color = new Rgba(Accent.R, Accent.G, Accent.B, 0.45 * (1 - glow) * (1 - glow)).Over(color);
        }

        // Three pins above the ball, each a stud lit from the top left.
        double[] pins = { 78, 84, 178, 84, 128, 58 };
        // The array holds x and y in pairs, hence the step of two.
        for (int p = 0; p < pins.Length; p += 2)
        {
            double d = Distance(x, y, pins[p], pins[p + 1]);
            if (d < 17)
            {
                // The highlight is centred 5 pixels up and left of the pin, while the gold darkens
                // from the pin's own centre to its edge.
                double lit = Math.Max(0, 1 - (Distance(x, y, pins[p] - 5, pins[p + 1] - 5) / 17));
                color = Mix(Mix(Gold, new Rgba(0.55, 0.38, 0.05, 1), d / 17), new Rgba(1, 1, 0.9, 1), lit * lit * 0.9);
            }
        }

        // The ball: a steel sphere with a highlight toward the light and a dark rim.
        const double cx = 128, cy = 164, radius = 62;
        // Scaled so that the ball is a unit circle, which makes dx, dy and the dz below the
        // surface normal of a unit sphere.
        double dx = (x - cx) / radius, dy = (y - cy) / radius;
        double rr = (dx * dx) + (dy * dy);
        if (rr < 1)
        {
            double dz = Math.Sqrt(1 - rr);
            // Points up, left and toward the viewer, with a length close to 1, so the dot product
            // can serve as the cosine of the angle to the light.
            double lx = -0.45, ly = -0.6, lz = 0.66;
            double lambert = Math.Max(0, (dx * lx) + (dy * ly) + (dz * lz));
            // The high power keeps the highlight small: a lambert of 0.9 already drops to about
            // 0.05. Shade plus shine can pass 1 near its middle, so the channels are capped.
            double shine = Math.Pow(lambert, 28);
            double shade = 0.28 + (0.62 * lambert);
            var steel = new Rgba(
                Math.Min(1, (0.87 * shade) + shine),
                Math.Min(1, (0.89 * shade) + shine),
                Math.Min(1, (0.93 * shade) + shine),
                1);
            // The purple of the tile shows faintly in the steel's lower half.
            color = Mix(steel, LitTop, Math.Max(0, dy) * 0.25);
        }

        return color;
    }

    /// <summary>
    /// Clamps t, so callers may pass values outside 0..1 and get one of the two end colours.
    /// </summary>
    private static Rgba Mix(Rgba a, Rgba b, double t)
    {
        t = Math.Max(0, Math.Min(1, t));
        return new Rgba(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    private static double Distance(double x, double y, double cx, double cy) => Math.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy)));

    // Signed distance to a rounded rectangle: below zero inside.
    private static double RoundedBox(double x, double y, double left, double top, double right, double bottom, double corner)
    {
        double cx = (left + right) / 2, cy = (top + bottom) / 2;
        double hx = ((right - left) / 2) - corner, hy = ((bottom - top) / 2) - corner;
        // Symmetry folds the point into one quadrant, measured from the centre of that corner's
        // arc. At the tile's centre both values are -70, and the result is -70 - 52 = -122, the
        // distance to the nearest side.
        double qx = Math.Abs(x - cx) - hx, qy = Math.Abs(y - cy) - hy;
        double outside = Math.Sqrt((Math.Max(qx, 0) * Math.Max(qx, 0)) + (Math.Max(qy, 0) * Math.Max(qy, 0)));
        return outside + Math.Min(Math.Max(qx, qy), 0) - corner;
    }

    /// <summary>
    /// Clamps before the cast, which would otherwise wrap: 1 gives 255, and anything above it stays
    /// 255.
    /// </summary>
    private static byte Byte(double v) => (byte)Math.Max(0, Math.Min(255, Math.Round(v * 255)));

    private static byte[] Png(byte[] rgba)
    {
        var raw = new byte[Size * ((Size * 4) + 1)];
        for (int y = 0; y < Size; y++)
        {
            // Each row starts one byte further on, leaving a zero before it: PNG's filter type for
            // unfiltered rows.
            Buffer.BlockCopy(rgba, y * Size * 4, raw, (y * ((Size * 4) + 1)) + 1, Size * 4);
        }

        using var file = new MemoryStream();
        file.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, 0, 8);
        var header = new byte[13];
        BigEndian(header, 0, Size);
        BigEndian(header, 4, Size);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        // The last three header bytes stay zero: deflate, the standard filter method and no
        // interlacing. IHDR must come first and IEND last.
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", Zlib(raw));
        Chunk(file, "IEND", new byte[0]);
        return file.ToArray();
    }

    /// <summary>
    /// PNG needs a zlib stream but DeflateStream writes bare deflate data, so the two header bytes
    /// and the closing checksum are added here.
    /// </summary>
    private static byte[] Zlib(byte[] data)
    {
        using var output = new MemoryStream();
        output.WriteByte(0x78);
        output.WriteByte(0xDA);
        // Disposing the stream flushes its last block, so this must end before the checksum is
        // written; leaveOpen keeps the output usable for that.
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            deflate.Write(data, 0, data.Length);
        }

        // Adler-32 over the uncompressed bytes. Taking the remainder at each step keeps both sums
        // within 16 bits, so they pack into one integer.
        uint s1 = 1, s2 = 0;
        foreach (byte b in data)
        {
            s1 = (s1 + b) % 65521;
            s2 = (s2 + s1) % 65521;
        }

        var adler = new byte[4];
        BigEndian(adler, 0, (int)((s2 << 16) | s1));
        output.Write(adler, 0, 4);
        return output.ToArray();
    }

    private static void Chunk(Stream file, string type, byte[] data)
    {
        var length = new byte[4];
        BigEndian(length, 0, data.Length);
        file.Write(length, 0, 4);
        // Type and data are joined because the CRC covers both, while the length written before
        // counts the data alone. An empty chunk has length 0 and a body of four bytes.
        var body = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++)
        {
            body[i] = (byte)type[i];
        }

        Buffer.BlockCopy(data, 0, body, 4, data.Length);
        file.Write(body, 0, body.Length);
        var crc = new byte[4];
        BigEndian(crc, 0, (int)Crc32(body));
        file.Write(crc, 0, 4);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit from the lowest bit, without a table.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
            }
        }

        return crc ^ 0xFFFFFFFF;
    }

    /// <summary>
    /// PNG stores integers with the highest byte first: 256 becomes 0, 0, 1, 0.
    /// </summary>
    private static void BigEndian(byte[] to, int at, int value)
    {
        to[at] = (byte)(value >> 24);
        to[at + 1] = (byte)(value >> 16);
        to[at + 2] = (byte)(value >> 8);
        to[at + 3] = (byte)value;
    }

    // An ICO file of one 256 x 256 entry that is the PNG itself, as Windows reads since Vista.
    private static byte[] Ico(byte[] png)
    {
        // The 22 bytes are a 6-byte file header and one 16-byte directory entry.
        var ico = new byte[22 + png.Length];
        ico[2] = 1; // type: icon
        ico[4] = 1; // one image
        // width and height 0 mean 256
        ico[10] = 1; // colour planes
        ico[12] = 32; // bits per pixel
        LittleEndian(ico, 14, png.Length);
        // The image data starts right after the header, at offset 22.
        LittleEndian(ico, 18, 22);
        Buffer.BlockCopy(png, 0, ico, 22, png.Length);
        return ico;
    }

    /// <summary>
    /// ICO stores the lowest byte first, the reverse of PNG: 22 becomes 22, 0, 0, 0.
    /// </summary>
    private static void LittleEndian(byte[] to, int at, int value)
    {
        to[at] = (byte)value;
        to[at + 1] = (byte)(value >> 8);
        to[at + 2] = (byte)(value >> 16);
        to[at + 3] = (byte)(value >> 24);
    }
}
