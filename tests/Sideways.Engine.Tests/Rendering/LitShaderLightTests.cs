/*
 * Runs the per-pixel light formula on the CPU and compares it with the road baker's result for the
 * same light and point. Cases supplies lights with points inside, at the edge of and outside their
 * reach; PackedLightAt packs the light with the real LitShader.Pack and then repeats the shader's
 * arithmetic in C#. That arithmetic is a copy, so a change to the shader's formula must be made
 * here too or the test checks the old one.
 */
using System.Numerics;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Tests.Rendering;

/// <summary>
/// The per-pixel program reads lights in a packed, branch-free form; a lamp must light a car (per pixel) exactly as
/// the same lamp baked into the road lights the road, or the two disagree where they meet.
/// </summary>
public class LitShaderLightTests
{
    // The per-pixel loop's body, on the packed values the shader is given.
    private static Vector3 PackedLightAt(Light light, Vector3 p, Vector3 n)
    {
        var (posRange, direction, cone) = LitShader.Pack(light);
        var d = new Vector3(posRange.X, posRange.Y, posRange.Z) - p;
        float len2 = d.LengthSquared();
        // Reaches 0 where the squared distance times W is 1, so W has to be 1 / range². The
        // siren's range of 12 gives 1 / 144.
        float w = MathF.Max(1f - len2 * posRange.W, 0f);
        // The floor keeps a point at the light's own position from dividing by zero.
        var l = d / MathF.Sqrt(MathF.Max(len2, 1e-8f));
        float att = w * w * SmoothStep(cone.X, cone.Y, Vector3.Dot(-l, new Vector3(direction.X, direction.Y, direction.Z)));
        // Light wraps past the edge: a surface side-on to the lamp still gets 0.2, and zero comes
        // at a cosine of -0.25.
        float nl = Math.Clamp(Vector3.Dot(n, l) * 0.8f + 0.2f, 0f, 1f);
        return light.Color.ToVector3() * light.Intensity * (nl * att);
    }

    private static float SmoothStep(float e0, float e1, float x)
    {
        // The two edges must differ, or this divides by zero. The 0.5 degree pencil spot tests
        // that, as its cosines nearly coincide.
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    public static TheoryData<string, Light, Vector3> Cases()
    {
        // The angle is the full cone: 4 units out from under a lamp 6 high is about 33.7 degrees,
        // just inside half of 70.
        var lamp = Light.Spot(new Vector3(0, 6, 0), -Vector3.UnitY, Color4.White, 2f, 22f, 70f);
        var headlight = Light.Spot(new Vector3(0, 0.7f, 0), Vector3.Normalize(new Vector3(0, -0.1f, 1)), new Color4(1f, 0.95f, 0.8f), 3f, 30f, 50f);
        var siren = Light.Point(new Vector3(0, 1.6f, 0), new Color4(0.2f, 0.3f, 1f), 4f, 12f);
        var pencil = Light.Spot(new Vector3(0, 5, 0), -Vector3.UnitY, Color4.White, 1f, 10f, 0.5f);
        return new TheoryData<string, Light, Vector3>
        {
            { "under a street lamp", lamp, new Vector3(0.5f, 0, 0.3f) },
            { "at a street lamp's soft edge", lamp, new Vector3(4f, 0, 0) },
            { "outside a street lamp's cone", lamp, new Vector3(12f, 0, 0) },
            { "in front of a headlight", headlight, new Vector3(0.3f, 0, 9f) },
            { "behind a headlight", headlight, new Vector3(0, 0, -3f) },
            { "beyond a headlight's range", headlight, new Vector3(0, 0, 31f) },
            { "beside a siren", siren, new Vector3(3f, 0, 1f) },
            { "below a siren, right under it", siren, new Vector3(0, 0, 0) },
            { "beyond a siren's range", siren, new Vector3(13f, 0, 0) },
            { "right under a narrow spot", pencil, new Vector3(0, 0, 0) },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Packed_lights_light_the_ground_as_the_baked_ones_do(string where, Light light, Vector3 at)
    {
        var expected = LightBaker.LightAt([light], at, Vector3.UnitY);
        var actual = PackedLightAt(light, at, Vector3.UnitY);
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{where}: baked {expected}, per pixel {actual}");
    }
}
