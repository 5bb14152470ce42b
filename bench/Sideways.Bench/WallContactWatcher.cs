using Sideways.Engine.Core;
using Sideways.Engine.Physics;

namespace Sideways.Bench;

/// <summary>Counts the car's hits on the level's solid pieces that stop a car (buildings, walls, lamps, containers), not kerbs or the ground.</summary>
public sealed class WallContactWatcher : Component
{
    public int Count { get; private set; }

    protected override void OnContactBegin(Contact contact)
    {
        if (contact.OtherCollider is not Collider { AttachedBody: null }) return;
        if (contact.Other.Name is "Ground" or "Sidewalk" or "Kerb") return;
        Count++;
    }
}
