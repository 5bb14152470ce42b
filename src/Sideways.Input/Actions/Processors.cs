using System.Numerics;

namespace Sideways.Input;

/// <summary>Transforms a binding's or an action's value; a list applies left to right.</summary>
public interface IInputProcessor
{
    Vector2 Process(Vector2 value);
}

/// <summary>Multiplies the value (a scalar is in X) by a factor.</summary>
public sealed record ScaleProcessor(float Factor) : IInputProcessor
{
    public Vector2 Process(Vector2 value) => value * Factor;
}

public sealed record ScaleVector2Processor(float X, float Y) : IInputProcessor
{
    public Vector2 Process(Vector2 value) => new(value.X * X, value.Y * Y);
}

public sealed record InvertVector2Processor : IInputProcessor
{
    public Vector2 Process(Vector2 value) => -value;
}

/// <summary>
/// Maps min..max onto 0..1, or onto −1..1 when zero lies above min. With min=1, max=−1, zero=1 a raw r reads
/// (1 − r) / 2, which turns a pedal resting at 1 into 0 at rest and 1 fully down.
/// </summary>
public sealed record NormalizeProcessor(float Min, float Max, float Zero) : IInputProcessor
{
    public Vector2 Process(Vector2 value) => new(Normalize(value.X), 0);

    public float Normalize(float value)
    {
        var zero = MathF.Max(Zero, Min);
        if (MathF.Abs(value - Min) < 1e-6f) return Min < zero ? -1 : 0;
        if (Max == Min) return 0;
        var t = (value - Min) / (Max - Min);
        return Min < zero ? 2 * t - 1 : t;
    }
}

/// <summary>
/// Radial dead zone for sticks: below <see cref="Min"/> the stick reads zero, above <see cref="Max"/> full,
/// in between the magnitude is rescaled linearly and the direction kept.
/// </summary>
public sealed record StickDeadzoneProcessor(float Min = StickDeadzoneProcessor.DefaultMin, float Max = StickDeadzoneProcessor.DefaultMax) : IInputProcessor
{
    public const float DefaultMin = 0.125f;
    public const float DefaultMax = 0.925f;

    public Vector2 Process(Vector2 value)
    {
        var magnitude = value.Length();
        if (magnitude < Min || magnitude == 0) return Vector2.Zero;
        var adjusted = magnitude > Max ? 1 : (magnitude - Min) / (Max - Min);
        return value * (adjusted / magnitude);
    }
}

internal static class Processors
{
    public static IReadOnlyList<IInputProcessor> Parse(string? text)
    {
        var list = new List<IInputProcessor>();
        foreach (var item in NameAndParameters.ParseList(text, "processor"))
        {
            const string What = "processor";
            switch (item.Name.ToLowerInvariant())
            {
                case "scale":
                    item.OnlyAllow(What, "factor");
                    list.Add(new ScaleProcessor(item.Float("factor", 1, What)));
                    break;
                case "scalevector2":
                    item.OnlyAllow(What, "x", "y");
                    list.Add(new ScaleVector2Processor(item.Float("x", 1, What), item.Float("y", 1, What)));
                    break;
                case "invertvector2":
                    item.OnlyAllow(What);
                    list.Add(new InvertVector2Processor());
                    break;
                case "normalize":
                    item.OnlyAllow(What, "min", "max", "zero");
                    var min = item.Float("min", 0, What);
                    list.Add(new NormalizeProcessor(min, item.Float("max", 1, What), item.Float("zero", min, What)));
                    break;
                case "stickdeadzone":
                    item.OnlyAllow(What, "min", "max");
                    list.Add(new StickDeadzoneProcessor(item.Float("min", StickDeadzoneProcessor.DefaultMin, What),
                        item.Float("max", StickDeadzoneProcessor.DefaultMax, What)));
                    break;
                default:
                    throw new InputAssetException($"unknown processor '{item.Name}'");
            }
        }
        return list;
    }

    public static Vector2 Apply(IReadOnlyList<IInputProcessor> processors, Vector2 value)
    {
        for (var i = 0; i < processors.Count; i++) value = processors[i].Process(value);
        return value;
    }
}
