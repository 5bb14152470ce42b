using Sideways.Engine.Core;

namespace Sideways.Game.Race.Components;

/// <summary>
/// A trigger zone that carries a car to <see cref="transportToHere"/>: facing that point's way or keeping its own
/// heading, stopped or keeping its speed.
/// </summary>
public sealed class ZORV_TransportOnTrigger : Component
{
    public Transform? transportToHere;
    public bool resetVelocity = true;
    public bool resetRotation = true;

    protected override void OnTriggerEnter(Component other)
    {
        if (transportToHere is null || ZORV_Teleporter.VehicleOf(other) is not { } car) return;
        var rotation = resetRotation ? transportToHere.Rotation : car.Transform.Rotation;
        car.Transport(transportToHere.Position, rotation, resetVelocity);
    }
}
