using System.Numerics;

namespace Sideways.Input;

/// <summary>Combines the readings of named parts into one value and its actuation (0 = not actuated).</summary>
public abstract class InputComposite
{
    public const int MaxParts = 4;

    public abstract IReadOnlyList<string> PartNames { get; }

    /// <summary><paramref name="parts"/> holds each part's strongest reading in <see cref="PartNames"/> order (zero when idle).</summary>
    public abstract (Vector2 Value, float Actuation) Evaluate(ReadOnlySpan<Vector2> parts);

    public (Vector2 Value, float Actuation) Evaluate(Func<string, Vector2> part)
    {
        Span<Vector2> parts = stackalloc Vector2[PartNames.Count];
        for (var i = 0; i < parts.Length; i++) parts[i] = part(PartNames[i]);
        return Evaluate(parts);
    }

    public int PartIndex(string name)
    {
        for (var i = 0; i < PartNames.Count; i++)
            if (string.Equals(PartNames[i], name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    internal static InputComposite Parse(string text)
    {
        var item = NameAndParameters.Parse(text, "composite");
        const string What = "composite";
        switch (item.Name.ToLowerInvariant())
        {
            case "1daxis":
            case "axis":
                item.OnlyAllow(What, "minValue", "maxValue");
                var min = item.Float("minValue", -1, What);
                var max = item.Float("maxValue", 1, What);
                if (!(min < max)) throw new InputAssetException($"composite '{text}': minValue must be below maxValue");
                return new AxisComposite(min, max);
            case "2dvector":
                item.OnlyAllow(What, "mode");
                var mode = item.Float("mode", 0, What);
                if (mode is not (0 or 1 or 2)) throw new InputAssetException($"composite '{text}': mode must be 0, 1 or 2");
                return new Vector2Composite((Vector2Mode)(int)mode);
            default:
                throw new InputAssetException($"unknown composite '{item.Name}'");
        }
    }
}

/// <summary>
/// "1DAxis": with centre c = (min + max) / 2, the negative part alone at strength n reads c − (c − min)·n,
/// the positive part alone at p reads c + (max − c)·p; neither or both read c and count as not actuated.
/// An axis with only its positive part bound (a trigger) rests at the far end instead: it reads min + (max − min)·p,
/// so a released trigger reads min and one pressed to the stop reads max. A lone negative part keeps the centred
/// reading, which turns a pedal that rests at its raw maximum into c·(1 − n): proportional already.
/// </summary>
public sealed class AxisComposite(float minValue = -1, float maxValue = 1) : InputComposite
{
    public float MinValue { get; } = minValue;
    public float MaxValue { get; } = maxValue;
    public float Centre => (MinValue + MaxValue) / 2;
    /// <summary>+1 when only the positive part is bound, −1 when only the negative one is, 0 otherwise.</summary>
    public int BoundSide { get; internal set; }

    public override IReadOnlyList<string> PartNames { get; } = ["negative", "positive"];

    public override (Vector2 Value, float Actuation) Evaluate(ReadOnlySpan<Vector2> parts)
    {
        var n = MathF.Max(0, parts[0].X);
        var p = MathF.Max(0, parts[1].X);
        if (BoundSide > 0)
            return p > 0 ? (new Vector2(MinValue + (MaxValue - MinValue) * MathF.Min(p, 1), 0), p) : (new Vector2(MinValue, 0), 0);
        var c = Centre;
        if ((n > 0) == (p > 0)) return (new Vector2(c, 0), 0);
        return n > 0
            ? (new Vector2(c - (c - MinValue) * n, 0), n)
            : (new Vector2(c + (MaxValue - c) * p, 0), p);
    }
}

public enum Vector2Mode { DigitalNormalized = 0, Digital = 1, Analog = 2 }

/// <summary>"2DVector": x = right − left, y = up − down; digital modes treat parts as buttons, mode 0 also normalises.</summary>
public sealed class Vector2Composite(Vector2Mode mode) : InputComposite
{
    public Vector2Mode Mode { get; } = mode;

    public override IReadOnlyList<string> PartNames { get; } = ["up", "down", "left", "right"];

    public override (Vector2 Value, float Actuation) Evaluate(ReadOnlySpan<Vector2> parts)
    {
        var value = new Vector2(Read(parts[3]) - Read(parts[2]), Read(parts[0]) - Read(parts[1]));
        if (Mode == Vector2Mode.DigitalNormalized && value != Vector2.Zero) value = Vector2.Normalize(value);
        return (value, value.Length());
    }

    private float Read(Vector2 part)
    {
        var v = MathF.Max(0, part.X);
        return Mode == Vector2Mode.Analog ? v : v >= InputAction.DefaultPressPoint ? 1 : 0;
    }
}
