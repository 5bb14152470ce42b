using System.Numerics;

namespace Sideways.Game.Demos.Components;

/// <summary>Where the demo spawners put the next car: the current car's place and heading, kept upright.</summary>
public static class DemoPose
{
    /// <summary>
    /// The rotation with only its y and w parts (the heading), normalised; identity when nothing is left of it.
    /// </summary>
    public static Quaternion Heading(Quaternion rotation)
    {
        var q = new Quaternion(0f, rotation.Y, 0f, rotation.W);
        float length = q.Length();
        return length < 1e-6f || !float.IsFinite(length) ? Quaternion.Identity : Quaternion.Normalize(q);
    }
}
