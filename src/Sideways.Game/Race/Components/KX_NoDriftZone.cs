using Sideways.Engine.Core;

namespace Sideways.Game.Race.Components;

/// <summary>A marker for areas where drifting is frowned upon; the running game does not act on it.</summary>
public sealed class KX_NoDriftZone : Component
{
    public float speedLimit = 70f;
}
