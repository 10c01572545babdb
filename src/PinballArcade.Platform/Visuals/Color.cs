namespace PinballArcade.Platform.Visuals;

/// <summary>A colour of four bytes, red, green, blue and alpha, 0 to 255 each.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>Opaque white.</summary>
    public static Color32 White => new(255, 255, 255);

    /// <summary>Opaque black.</summary>
    public static Color32 Black => new(0, 0, 0);

    /// <summary>Fully transparent black.</summary>
    public static Color32 Clear => new(0, 0, 0, 0);

    /// <summary>The same colour with four floats.</summary>
    public static implicit operator ColorF(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>The same colour with four floats.</summary>
    public ColorF ToColorF() => this;

    /// <summary>A colour from a hexadecimal text such as "#FFD21F" or "FFD21FFF".</summary>
    public static Color32 FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var h = hex.TrimStart('#');
        byte Part(int i) => Convert.ToByte(h.Substring(i * 2, 2), 16);
        return new Color32(Part(0), Part(1), Part(2), h.Length >= 8 ? Part(3) : (byte)255);
    }
}

/// <summary>A colour of four floats, red, green, blue and alpha, 0 to 1 each.</summary>
public readonly record struct ColorF(float R, float G, float B, float A = 1f)
{
    /// <summary>Opaque white.</summary>
    public static ColorF White => new(1f, 1f, 1f);

    /// <summary>The same colour in bytes, each channel rounded and clamped.</summary>
    public Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>The same colour with another alpha.</summary>
    public ColorF WithAlpha(float alpha) => new(R, G, B, alpha);

    /// <summary>Channel-wise product (a tint).</summary>
    public static ColorF operator *(ColorF a, ColorF b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Channel-wise product (a tint).</summary>
    public static ColorF Multiply(ColorF a, ColorF b) => a * b;

    /// <summary>Moves each channel a fraction <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static ColorF Lerp(ColorF a, ColorF b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
