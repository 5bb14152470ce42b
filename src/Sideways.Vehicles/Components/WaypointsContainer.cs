using Sideways.Engine.Core;

namespace Sideways.Vehicles.Components;

/// <summary>A route: the <see cref="ZORV_Waypoint"/>s among this object's children, in sibling order, closed into a loop.</summary>
public sealed class WaypointsContainer : Component
{
    public IReadOnlyList<ZORV_Waypoint> Waypoints =>
        [.. Transform.Children.Select(c => c.SceneObject.GetComponent<ZORV_Waypoint>()).OfType<ZORV_Waypoint>()];

    /// <summary>The waypoint nearest to <paramref name="position"/>, or null when the route is empty.</summary>
    public ZORV_Waypoint? Nearest(System.Numerics.Vector3 position) =>
        Waypoints.MinBy(w => System.Numerics.Vector3.DistanceSquared(w.Transform.Position, position));

    /// <summary>The waypoint after <paramref name="waypoint"/> along the loop.</summary>
    public ZORV_Waypoint? Next(ZORV_Waypoint waypoint)
    {
        var all = Waypoints;
        int i = all.ToList().IndexOf(waypoint);
        return i < 0 || all.Count == 0 ? null : all[(i + 1) % all.Count];
    }
}
