using Sideways.Engine.Core;
using Sideways.Engine.Physics;
using Sideways.Vehicles.Components;

namespace Sideways.Game.Race.Components;

/// <summary>A trigger zone that puts any car driving into it at <see cref="spawnPoint"/>, stopped.</summary>
public sealed class ZORV_Teleporter : Component
{
    public Transform? spawnPoint;

    protected override void OnTriggerEnter(Component other)
    {
        if (spawnPoint is null || VehicleOf(other) is not { } car) return;
        car.Transport(spawnPoint.Position, spawnPoint.Rotation, stop: true);
    }

    /// <summary>The car a solid collider belongs to (on its object or a parent); none for triggers and scenery.</summary>
    internal static CarController? VehicleOf(Component other)
    {
        if (other is Collider { IsTrigger: true }) return null;
        return other.SceneObject.GetComponentInParent<CarController>();
    }
}
