using Sideways.Engine.Rendering;

namespace Sideways.Game.Content.Cars;

/// <summary>
/// The pictures the bought decals draw on a car's flank, made once in memory: a racing stripe (white, tinted by the
/// decal's colour) and flames licking up from the sill (in their own colours). Both read the same from either side.
/// </summary>
public static class DecalImages
{
    public const int Width = 256, Height = 64;

    private static readonly Lazy<ImageAsset> StripeImage = new(() => Make("Decal Stripe", Stripe));
    private static readonly Lazy<ImageAsset> FlameImage = new(() => Make("Decal Flame", Flame));

    /// <summary>A wide band with a pinstripe under it; white, so the material's colour is the stripe's.</summary>
    public static ImageAsset StripeDecal => StripeImage.Value;
    /// <summary>Yellow to red flames rising from the bottom edge; drawn with a white material.</summary>
    public static ImageAsset FlameDecal => FlameImage.Value;

    private static ImageAsset Make(string name, Func<float, float, (float R, float G, float B, float A)> pixel)
    {
        var rgba = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                // Row 0 is the top of the decal.
                var (r, g, b, a) = pixel((x + 0.5f) / Width, (y + 0.5f) / Height);
                int i = (y * Width + x) * 4;
                rgba[i] = Byte(r); rgba[i + 1] = Byte(g); rgba[i + 2] = Byte(b); rgba[i + 3] = Byte(a);
            }
        return ImageAsset.FromPixels(name, Width, Height, rgba);
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>1 inside [from, to] with a soft edge of <paramref name="soft"/>, 0 outside.</summary>
    private static float Band(float v, float from, float to, float soft) =>
        Math.Clamp(MathF.Min(v - from, to - v) / soft + 0.5f, 0f, 1f);

    private static (float, float, float, float) Stripe(float u, float v)
    {
        // Rounded off towards both ends so it does not stop like a cut tape.
        float ends = Band(u, 0.01f, 0.99f, 0.02f);
        float a = MathF.Max(Band(v, 0.22f, 0.6f, 0.03f), Band(v, 0.7f, 0.8f, 0.03f)) * ends;
        return (1, 1, 1, a);
    }

    private static (float, float, float, float) Flame(float u, float v)
    {
        float up = 1f - v;
        // Tongues of uneven height, tapering to points, over a solid base along the sill.
        float wave = 0.5f + 0.5f * MathF.Sin(u * MathF.PI * 2f * 7f);
        float ripple = 0.5f + 0.5f * MathF.Sin(u * MathF.PI * 2f * 17f + 1.3f);
        float ends = MathF.Min(1f, MathF.Min(u, 1f - u) * 6f);
        float top = (0.3f + 0.55f * MathF.Pow(wave, 2.5f) + 0.12f * ripple) * ends;
        float a = Math.Clamp((top - up) * 40f, 0f, 1f);
        // Hot at the root, red at the tips.
        float heat = top > 0 ? Math.Clamp(1f - up / top, 0f, 1f) : 0f;
        float g = 0.15f + 0.8f * heat * heat;
        float b = 0.05f + 0.3f * MathF.Pow(heat, 4f);
        return (1f, g, b, a);
    }
}
