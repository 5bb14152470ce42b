using Sideways.Vehicles.Simulation;

namespace Sideways.Vehicles.Components;

/// <summary>
/// A driving behaviour preset of the package: the stability aids and the grip balance it puts on a car in place of the
/// car's own tuning. Grip factors scale each axle's tyres on top of the car's upgrades.
/// </summary>
public sealed record VehicleBehavior(string Name, bool Abs, bool Esp, bool Tcs, float TractionAssist, float FrontGrip, float RearGrip)
{
    /// <summary>The presets in the order the behaviour dropdowns list them.</summary>
    public static readonly IReadOnlyList<VehicleBehavior> Presets =
    [
        // Index 0 stands for each car's own tuning: choosing it removes the preset, and these values are never applied.
        new("Default", Abs: true, Esp: false, Tcs: true, TractionAssist: 0.5f, FrontGrip: 1f, RearGrip: 1f),
        // Loose rear and no assist of its own: the tail comes round easily and stays round on throttle. Traction control
        // stays on because it lets a slide keep its wheelspin and only trims the spin that would swing the car round.
        new("Drift", Abs: false, Esp: false, Tcs: true, TractionAssist: 0f, FrontGrip: 1f, RearGrip: 0.92f),
        // Planted rear and every aid on: slides are short and the car pulls straight out of them.
        new("Grip", Abs: true, Esp: true, Tcs: true, TractionAssist: 1f, FrontGrip: 1.05f, RearGrip: 1.2f),
    ];

    /// <summary>Puts the preset's aids and grip balance on a car.</summary>
    public void ApplyTo(CarSimulation sim)
    {
        sim.AbsEnabled = Abs;
        sim.EspEnabled = Esp;
        sim.TcsEnabled = Tcs;
        sim.TractionAssist = TractionAssist;
        sim.FrontGripFactor = FrontGrip;
        sim.RearGripFactor = RearGrip;
    }
}
