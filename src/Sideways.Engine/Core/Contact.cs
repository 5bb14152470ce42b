using System.Numerics;

namespace Sideways.Engine.Core;

/// <summary>
/// A contact that began during a physics step, as seen by one of the two objects.
/// <see cref="RelativeVelocity"/> is this body's velocity minus the other's at the contact.
/// A value: reporting one allocates nothing, and a kept copy never changes.
/// </summary>
public readonly struct Contact
{
    public required SceneObject Other { get; init; }
    /// <summary>The other side's collider component (or its body component when it has no separate collider).</summary>
    public Component? OtherCollider { get; init; }
    public Vector3 RelativeVelocity { get; init; }
    public ContactPoints Points { get; init; }
    public Vector3 Impulse { get; init; }
}
