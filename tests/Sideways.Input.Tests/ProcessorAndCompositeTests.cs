/*
 * Checks the arithmetic that turns raw control values into action values. Processor text is parsed
 * into a list and applied to a vector, while composite text is parsed into an object that asks a
 * callback for each part's strength and returns a value with its actuation. Expected results are
 * compared to three or four decimals because most of them come from float arithmetic.
 */
using System.Numerics;

namespace Sideways.Input.Tests;

public class ProcessorAndCompositeTests
{
    /// <summary>
    /// Worked rows: the default stick deadzone rescales 0.525 to (0.525 - 0.125) / (0.925 - 0.125)
    /// = 0.5, and -0.95 lies past the upper limit, so it becomes -1. A stick at (0.6, 0.8) has
    /// length 1 and keeps its direction, which shows the zone works on length, not per axis.
    /// Normalize with min 1 and max -1 inverts: 0 becomes (0 - 1) / (-1 - 1) = 0.5.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2> ProcessorCases => new()
    {
        { "Scale(factor=5)", new(0.1f, 0), new(0.5f, 0) },
        { "Scale(factor=2)", new(-0.25f, 0), new(-0.5f, 0) },
        { "ScaleVector2(x=0.25,y=0.25)", new(8, -4), new(2, -1) },
        { "ScaleVector2(x=0.001,y=0.001),InvertVector2", new(0, 120), new(0, -0.12f) },
        { "Scale(factor=2),Scale(factor=3)", new(1, 0), new(6, 0) },
        { "Normalize(min=1,max=-1,zero=1)", new(1, 0), new(0, 0) },
        { "Normalize(min=1,max=-1,zero=1)", new(-1, 0), new(1, 0) },
        { "Normalize(min=1,max=-1,zero=1)", new(0, 0), new(0.5f, 0) },
        { "Normalize(min=0,max=10)", new(2.5f, 0), new(0.25f, 0) },
        { "Normalize(min=-1,max=1,zero=0)", new(0.5f, 0), new(0.5f, 0) },
        { "StickDeadzone", new(0.1f, 0), Vector2.Zero },
        { "StickDeadzone", new(0, 0.525f), new(0, 0.5f) },
        { "StickDeadzone", new(0.6f, 0.8f), new(0.6f, 0.8f) },
        { "StickDeadzone", new(-0.95f, 0), new(-1, 0) },
        { "StickDeadzone(min=0.2,max=0.8)", new(0.5f, 0), new(0.5f, 0) },
    };

    [Theory, MemberData(nameof(ProcessorCases))]
    public void Processors_apply_left_to_right(string processors, Vector2 raw, Vector2 expected)
    {
        var actual = Processors.Apply(Processors.Parse(processors), raw);
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
    }

    [Fact]
    public void Stick_deadzone_defaults_are_the_documented_limits()
    {
        // Compared exactly, since these limits decide the expected values of the StickDeadzone
        // rows that give no arguments.
        var p = Assert.IsType<StickDeadzoneProcessor>(Assert.Single(Processors.Parse("StickDeadzone")));
        Assert.Equal((0.125f, 0.925f), (p.Min, p.Max));
    }

    // composite, negative strength, positive strength, value, actuated
    public static TheoryData<string, float, float, float, bool> AxisCases => new()
    {
        { "1DAxis", 1, 0, -1, true },
        { "1DAxis", 0, 1, 1, true },
        { "1DAxis", 1, 1, 0, false },
        { "1DAxis", 0, 0, 0, false },
        { "1DAxis", 0.3f, 0, -0.3f, true },
        { "1DAxis(minValue=0)", 0, 1, 1, true },
        { "1DAxis(minValue=0)", 0, 0.2f, 0.6f, true },
        { "1DAxis(minValue=0)", 0, 0.01f, 0.505f, true },
        { "1DAxis(minValue=0)", 0.4f, 0, 0.3f, true },
        { "1DAxis(minValue=0)", 0, 0, 0.5f, false },
        { "1DAxis(minValue=0)", 1, 1, 0.5f, false },
    };

    /// <summary>
    /// The rest value is the middle of the range, and a press moves from there towards one end.
    /// With minValue=0 the middle is 0.5, so positive 0.2 gives 0.5 + 0.2 * 0.5 = 0.6 and negative
    /// 0.4 gives 0.5 - 0.4 * 0.5 = 0.3. Equal presses cancel to the middle and count as not
    /// actuated, so actuation cannot be judged from a non-zero value.
    /// </summary>
    [Theory, MemberData(nameof(AxisCases))]
    public void Axis_composite_follows_the_centre_rule(string text, float negative, float positive, float value, bool actuated)
    {
        var composite = InputComposite.Parse(text);
        var (v, actuation) = composite.Evaluate(part => new Vector2(part == "negative" ? negative : positive, 0));
        Assert.Equal(value, v.X, 4);
        Assert.Equal(actuated, actuation > 0);
    }

    /// <summary>
    /// Up and right held together give (1, 1) in mode 1 but are divided by √2 to 0.7071 each in
    /// mode 0. Mode 2 subtracts opposing strengths: x = 0.5 - 0.2 and y = 0.3 - 0.1.
    /// </summary>
    [Theory]
    [InlineData(2, 0.3f, 0.1f, 0.2f, 0.5f, 0.3f, 0.2f)] // analog, not normalised
    [InlineData(0, 1, 0, 0, 1, 0.7071f, 0.7071f)] // digital normalised
    [InlineData(1, 1, 0, 0, 1, 1, 1)]
    public void Vector_composite_modes(int mode, float up, float down, float left, float right, float x, float y)
    {
        var composite = InputComposite.Parse($"2DVector(mode={mode})");
        var parts = new Dictionary<string, float> { ["up"] = up, ["down"] = down, ["left"] = left, ["right"] = right };
        var (v, _) = composite.Evaluate(p => new Vector2(parts[p], 0));
        Assert.Equal(x, v.X, 3);
        Assert.Equal(y, v.Y, 3);
    }
}
