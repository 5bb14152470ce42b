using Sideways.Engine.Core;

namespace Sideways.Vehicles;

/// <summary>A route marker of a waypoint container; computer-driven cars aim for <see cref="targetSpeed"/> (km/h) past it.</summary>
public sealed class ZORV_Waypoint : Component
{
    public float targetSpeed = 100f;
}
