using System.Numerics;

namespace Sideways.Game.Content.Cars;

/// <summary>
/// Where the bought parts sit on a car's body: spoilers from the boot's mount point, sirens from the roof's top, decals
/// from the body's ends and sides, the neon glow above the ground.
/// </summary>
public sealed record CarMounts
{
    public Vector3 SpoilerLip { get; init; }
    public Vector3 SpoilerWing { get; init; }
    public Vector3 SpoilerPaintedWing { get; init; }
    public Vector3 SirenBar { get; init; }
    public Vector3 SirenBeacon { get; init; }
    /// <summary>Height of the front and back decals above the ground.</summary>
    public float DecalEndHeight { get; init; }
    /// <summary>Height of the side decals above the ground.</summary>
    public float DecalSideHeight { get; init; }
    /// <summary>How far the decal projectors stand off the body.</summary>
    public float DecalStandOff { get; init; }
    public float NeonGlowHeight { get; init; }
}
