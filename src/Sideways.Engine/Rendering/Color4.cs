/*
 * Converts colours between float channels, 0..255 bytes, hex text and System.Numerics vectors, and
 * blends them channel by channel; FromHex goes through FromBytes, and Lerp through Vector4.
 */
using System.Globalization;
using System.Numerics;

namespace Sideways.Engine.Rendering;

/// <summary>An RGBA colour with 0..1 channels (values above 1 are allowed for emission): materials, lights and the interface.</summary>
public readonly record struct Color4(float R, float G, float B, float A = 1f)
{
    public static readonly Color4 White = new(1, 1, 1);
    public static readonly Color4 Black = new(0, 0, 0);
    public static readonly Color4 Transparent = new(0, 0, 0, 0);
    public static readonly Color4 Red = new(1, 0, 0);
    public static readonly Color4 Green = new(0, 1, 0);

    /// <summary>A colour from 0..255 channels and a 0..1 alpha.</summary>
    public static Color4 Rgb(int r, int g, int b, float alpha = 1f) => new(r / 255f, g / 255f, b / 255f, alpha);

    public static Color4 FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA"; anything else gives <paramref name="fallback"/>.</summary>
    public static Color4 FromHex(string hex, Color4 fallback = default)
    {
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        // The default fallback is all zeros, alpha included: the A = 1 default belongs to the
        // constructor, which default does not run.
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            return fallback;
        // Six digits carry no alpha, so they shift up and take FF: FF8000 becomes FF8000FF, and
        // both lengths then unpack alike.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public Color4 WithAlpha(float a) => this with { A = a };
    public Vector4 ToVector4() => new(R, G, B, A);
    public Vector3 ToVector3() => new(R, G, B);
    public static Color4 FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public static Color4 Lerp(Color4 a, Color4 b, float t) => FromVector4(Vector4.Lerp(a.ToVector4(), b.ToVector4(), t));
    public static Color4 operator *(Color4 a, Color4 b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color4 operator +(Color4 a, Color4 b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    /// <summary>
    /// Scales brightness only and keeps alpha, whereas the colour-by-colour product multiplies
    /// alpha too.
    /// </summary>
    public static Color4 operator *(Color4 a, float k) => new(a.R * k, a.G * k, a.B * k, a.A);

    /// <summary>Channels clamped to 0..255 bytes, in R, G, B, A order.</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));
    /// <summary>
    /// Clamps after scaling, so an emissive 2.0 gives 510 and then 255 instead of wrapping in the
    /// byte cast.
    /// </summary>
    private static byte ToByte(float c) => (byte)Math.Clamp((int)MathF.Round(c * 255f), 0, 255);
}
