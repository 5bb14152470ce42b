/*
 * Covers the rules a car tuning must meet and its trip through JSON. The built-in cars are checked
 * as valid first, and the broken ones are then made from the Starter car by changing one field at
 * a time. Each broken car goes through Validate and also into the CarSimulation constructor, which
 * must refuse it. The JSON test edits a node tree between writing and reading to see how an absent
 * key section is treated.
 */
using Sideways.Engine.Physics;
using Sideways.Vehicles.Definitions;
using Sideways.Vehicles.Simulation;

namespace Sideways.Vehicles.Tests.Definitions;

public class VehicleDefinitionTests
{
    /// <summary>
    /// Distinct names matter because Find picks a car by text; it returns the shared instance, or
    /// null for an unknown key.
    /// </summary>
    [Fact]
    public void Every_built_in_car_is_valid_and_they_differ()
    {
        foreach (var def in VehicleDefinitions.All) Assert.Empty(def.Validate());
        Assert.Equal(VehicleDefinitions.All.Count, VehicleDefinitions.All.Select(d => d.Name).Distinct().Count());
        Assert.Same(VehicleDefinitions.Grippy, VehicleDefinitions.Find("falcon"));
        Assert.Null(VehicleDefinitions.Find("nope"));
    }

    /// <summary>
    /// Each row pairs the field path the error must name with a function that spoils that field.
    /// The with expressions copy, so the shared Starter stays intact. Indexed paths point at the
    /// offending entry: in ratios 2.1, 1.5, 1.6 the last one rises, hence Ratios[2]. The Keys row
    /// copies from KeyHelp, which has a value even when Keys is null.
    /// </summary>
    public static TheoryData<string, Func<VehicleDefinition, VehicleDefinition>> Broken => new()
    {
        { "Chassis.Mass", d => d with { Chassis = d.Chassis with { Mass = 0f } } },
        { "Chassis.Mass", d => d with { Chassis = d.Chassis with { Mass = float.NaN } } },
        { "Layout.FrontWeightShare", d => d with { Layout = d.Layout with { FrontWeightShare = 1.2f } } },
        { "Suspension.BumpStopLength", d => d with { Suspension = d.Suspension with { BumpStopLength = 0.5f } } },
        { "RearTyre.Mu", d => d with { RearTyre = d.RearTyre with { Mu = -1f } } },
        { "FrontTyre.Shape", d => d with { FrontTyre = d.FrontTyre with { Shape = 2.5f } } },
        { "Engine.TorqueCurve", d => d with { Engine = d.Engine with { TorqueCurve = [new TorquePoint(1000f, 200f)] } } },
        { "Engine.TorqueCurve[1]", d => d with { Engine = d.Engine with { TorqueCurve = [new TorquePoint(3000f, 200f), new TorquePoint(2000f, 250f)] } } },
        { "Engine.LimiterRpm", d => d with { Engine = d.Engine with { LimiterRpm = 500f } } },
        { "Gearbox.Ratios[2]", d => d with { Gearbox = d.Gearbox with { Ratios = [2.1f, 1.5f, 1.6f] } } },
        { "Gearbox.DownShiftFraction", d => d with { Gearbox = d.Gearbox with { DownShiftFraction = 0.99f } } },
        { "Differential.LockingFactor", d => d with { Differential = d.Differential with { LockingFactor = 3f } } },
        { "Steering.Lock", d => d with { Steering = d.Steering with { Lock = 0f } } },
        { "Aids.TractionAssist", d => d with { Aids = d.Aids with { TractionAssist = 2f } } },
        { "Aids.TcsSlipRange", d => d with { Aids = d.Aids with { TcsSlipRange = 0f } } },
        { "Nitrous.Capacity", d => d with { Nitrous = d.Nitrous with { Capacity = -1f } } },
        { "Keys.ThrottleRiseTime", d => d with { Keys = d.KeyHelp with { ThrottleRiseTime = 0f } } },
        { "Name", d => d with { Name = " " } },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_bad_field_is_reported_with_the_car_and_the_field(string field, Func<VehicleDefinition, VehicleDefinition> breakIt)
    {
        var def = breakIt(VehicleDefinitions.Starter);
        var errors = def.Validate();
        // The trailing space ends the path, so "Engine.TorqueCurve " can't match a message about
        // "Engine.TorqueCurve[1] ".
        var error = Assert.Single(errors, e => e.Contains(field + " ", StringComparison.Ordinal));
        // The Name row blanks the name itself, so its message can't start with 'Sparrow'.
        if (field != "Name") Assert.StartsWith("Car 'Sparrow': ", error);

        using var world = new PhysicsWorld();
        var ex = Assert.Throws<VehicleDefinitionException>(() => new CarSimulation(world, def, default, System.Numerics.Quaternion.Identity));
        Assert.Contains(field, ex.Message);
        // A refused car must leave no body behind in the world.
        Assert.Empty(world.Bodies);
    }

    [Fact]
    public void The_key_help_is_read_from_the_tuning_and_a_tuning_without_it_takes_the_defaults()
    {
        var node = VehicleDefinitionJson.ToNode(VehicleDefinitions.Starter);
        node["Keys"]!["ThrottleRiseTime"] = 0.4f;
        Assert.Equal(0.4f, VehicleDefinitionJson.Read(node, "Sparrow").KeyHelp.ThrottleRiseTime);
        node.Remove("Keys");
        var bare = VehicleDefinitionJson.Read(node, "Sparrow");
        // Keys stays null while KeyHelp supplies the defaults, so writing the car out again
        // doesn't add a section the source lacked.
        Assert.Null(bare.Keys);
        Assert.Equal(KeysDefinition.Default, bare.KeyHelp);
        Assert.False(VehicleDefinitionJson.ToNode(bare).ContainsKey("Keys"));
    }

    [Fact]
    public void A_missing_section_is_an_error_not_a_crash()
    {
        // Exactly one error is expected, so validation has to report the null section without
        // reading fields through it.
        var def = VehicleDefinitions.Starter with { Engine = null! };
        Assert.Contains("every section", Assert.Single(def.Validate()));
    }
}
