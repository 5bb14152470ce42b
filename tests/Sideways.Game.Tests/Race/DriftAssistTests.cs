using System.Numerics;
using Sideways.Engine.Physics;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Tests.Race;

public class DriftAssistTests
{
    /// <summary>One step of the assist on a free, weightless body facing +Z: its yaw rate, and its speed to the right and ahead.</summary>
    private static (float Yaw, float Right, float Ahead) PushOnce(float forwardSlip, float sidewaysSlip, float direction, float steer)
    {
        using var world = new PhysicsWorld { Gravity = Vector3.Zero };
        var body = world.CreateBody(BodyType.Dynamic, new BoxShape(new Vector3(1.8f, 1.2f, 4.2f)), Vector3.Zero, Quaternion.Identity, 1350f);
        DriftAssist.Apply(body, forwardSlip, sidewaysSlip, direction, steer);
        // Forces land one step late.
        world.Step(0.02f);
        world.Step(0.02f);
        return (Vector3.Dot(body.AngularVelocity, body.Up), Vector3.Dot(body.LinearVelocity, body.Right), Vector3.Dot(body.LinearVelocity, body.Forward));
    }

    [Theory]
    // steer, direction → which way the car turns (positive yaw turns left)
    [InlineData(1f, 1f, -1)]   // steering right turns right
    [InlineData(-1f, 1f, 1)]
    [InlineData(1f, -1f, 1)]   // in reverse the same wheel turns the nose the other way
    [InlineData(0f, 1f, 0)]
    public void Steering_yaws_the_car_its_way(float steer, float direction, int yawSign)
    {
        var (yaw, _, _) = PushOnce(0f, 0f, direction, steer);
        Assert.Equal(yawSign, Math.Sign(MathF.Round(yaw, 4)));
    }

    [Fact]
    public void Rear_slip_pushes_the_car_sideways_and_only_a_spinning_slide_pushes_it_on()
    {
        var sliding = PushOnce(forwardSlip: 0f, sidewaysSlip: 0.4f, direction: 1f, steer: 0f);
        Assert.True(sliding.Right > 0f, $"a slide to the right is pushed on to the right (got {sliding.Right})");
        Assert.Equal(0f, sliding.Ahead, 4);

        var spinning = PushOnce(forwardSlip: 0.5f, sidewaysSlip: 0.4f, direction: 1f, steer: 0f);
        Assert.True(spinning.Ahead > 0f, $"rear wheels spinning in a slide push the car ahead (got {spinning.Ahead})");
    }

    [Fact]
    public void Every_scored_car_of_the_race_carries_the_assist_beside_its_scorer()
    {
        using var host = GameFixture.StartRace();
        var car = KX_GameplayManager.Instance!.currentPlayerCar!;
        Assert.NotNull(car.GetComponent<KX_PlayerManager>());
        Assert.NotNull(car.GetComponent<DriftAssist>());
    }
}
