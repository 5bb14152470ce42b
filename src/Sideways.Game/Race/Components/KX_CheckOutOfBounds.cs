using Sideways.Engine.Core;
using Sideways.Engine.Physics;
using Sideways.Vehicles.Components;

namespace Sideways.Game.Race.Components;

/// <summary>A trigger zone beyond the playable area: the player's car entering it is put back at the first spawn point, at rest.</summary>
public sealed class KX_CheckOutOfBounds : Component
{
    public const string PlayerTag = "Player";

    public bool reposition = true;

    protected override void OnTriggerEnter(Component other)
    {
        var root = other.Transform.Root.SceneObject;
        if (root.Tag != PlayerTag || !reposition) return;
        if (KX_GameplayManager.Instance is not { spawnPoints.Length: > 0 } manager) return;
        var spawn = manager.spawnPoints[0];
        if (root.GetComponent<MovingBody>() is { } rigid)
        {
            rigid.Velocity = System.Numerics.Vector3.Zero;
            rigid.AngularVelocity = System.Numerics.Vector3.Zero;
        }
        // A car moves through its controller so the wheels and drive are reset with the body.
        if (root.GetComponent<CarController>() is { } car) car.Transport(spawn.Position, spawn.Rotation);
        else if (root.GetComponent<MovingBody>() is { } body) body.Teleport(spawn.Position, spawn.Rotation);
        else root.Transform.SetPositionAndRotation(spawn.Position, spawn.Rotation);
    }
}
