using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Logging;
using Sideways.Game.Tests.Customize;
using Sideways.Vehicles.Simulation;
using Sideways.Game.Garage.Components;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Tests.Cars;

public class CaliperTests
{
    /// <summary>Wheel, caster, camber, steer input, throttle; the expected lean is the wheel's, mirrored on the left.</summary>
    public static TheoryData<int, float, float, float, float, float, float> Poses => new()
    {
        // wheel, caster, camber, steer, throttle, expected x, expected z
        { 0, 5f, -2f, 1f, 0f, -5f, 2f },   // front left: caster and camber mirrored
        { 1, 5f, -2f, -1f, 0f, 5f, -2f },  // front right: as set
        { 0, 0f, 0f, 0.5f, 1f, 0f, 0f },   // spinning under throttle: steer only
        { 2, 3f, 1f, 1f, 1f, -3f, -1f },   // a rear wheel never steers
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_caliper_follows_its_wheels_travel_steer_caster_and_camber_but_not_its_spin(int wheel, float caster, float camber, float steer, float throttle, float x, float z)
    {
        using var f = new CustomizeFixture();
        var car = f.Spawn();
        var info = car.AllWheels[wheel];
        (info.Caster, info.Camber) = (caster, camber);
        car.OverrideInputs = true;
        car.Simulation.Input = new VehicleInputs(throttle, 0, steer, 0);
        f.Host.RunFrames(40);

        var caliper = car.SceneObject.GetComponentsInChildren<ZORV_Caliper>().Single(c => c.wheelCollider == info);
        var pivot = caliper.newPivot!.Transform;
        Assert.Equal("Pivot_" + caliper.Name, pivot.SceneObject.Name);
        Assert.Same(pivot, caliper.Transform.Parent);
        Assert.Same(info.ColliderObject, pivot.Parent);

        float steerAngle = info.WheelCollider.SteerAngle;
        Assert.Equal(wheel < 2 && steer != 0, MathF.Abs(steerAngle) > 1f);
        var expected = ZORV_UI_Dash.FromEuler(x, steerAngle, z);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, pivot.LocalRotation)) > 0.99999f, $"pivot {pivot.LocalRotation}, expected {expected}");

        // Travel: the pivot rides with the wheel's centre, half the spring's length above it.
        var raised = info.Visual!.Position + car.Transform.Up * (info.WheelCollider.SuspensionDistance * 0.5f);
        Assert.True(Vector3.Distance(raised, pivot.Position) < 1e-3f, $"pivot at {pivot.Position}, wheel raised {raised}");
        // Spin reaches the wheel's model only.
        if (throttle > 0) Assert.True(MathF.Abs(info.WheelCollider.SpinAngle) > 1f, "the wheel spun");
    }

    [Fact]
    public void A_caliper_without_a_wheel_names_itself_and_stays_off()
    {
        using var f = new CustomizeFixture();
        using var log = new LogCapture();
        var caliper = new SceneObject(f.Host, "Loose Caliper").AddComponent<ZORV_Caliper>();
        Assert.Contains(ZORV_Caliper.NoWheelError + "Loose Caliper", log.Errors);
        Assert.False(caliper.Enabled);
        Assert.Null(caliper.newPivot);
    }
}
