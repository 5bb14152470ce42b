using System.Text.Json.Serialization;

namespace Sideways.Game.Content.Cars;

/// <summary>Proportions of a low-poly car body, in metres; the car's forward is +Z, its origin on the ground under the centre.</summary>
public sealed record CarShape
{
    public float Length { get; init; } = 4.3f;
    public float Width { get; init; } = 1.8f;
    public float GroundClearance { get; init; } = 0.22f;
    /// <summary>Height of the belt line (top of bonnet and boot).</summary>
    public float BeltHeight { get; init; } = 0.98f;
    public float CabinHeight { get; init; } = 0.46f;
    public float CabinLength { get; init; } = 1.95f;
    /// <summary>Shift of the cabin along Z (negative: towards the rear).</summary>
    public float CabinOffset { get; init; } = -0.25f;
    /// <summary>Length of the roof as a share of the cabin's base: small for a raked coupé, large for a hatch or a van.</summary>
    public float RoofShare { get; init; } = 0.55f;
    /// <summary>Shift of the roof along Z against the cabin's base; negative lays the windscreen back.</summary>
    public float RoofShift { get; init; } = -0.2f;
    /// <summary>From the car's tuning, not its content file.</summary>
    [JsonIgnore]
    public float WheelBase { get; init; } = 2.6f;
    [JsonIgnore]
    public float WheelRadius { get; init; } = 0.34f;
    public float WheelWidth { get; init; } = 0.26f;
    /// <summary>How far the bonnet slopes down to the nose, in metres along Z.</summary>
    public float NoseSlope { get; init; } = 0.32f;
    /// <summary>How far the tail's top edge drops below the belt line (negative: a raised ducktail).</summary>
    public float TailDrop { get; init; } = 0.14f;
    /// <summary>How far the wheel-arch flares stand out of the body's sides.</summary>
    public float ArchFlare { get; init; } = 0.04f;
    /// <summary>A raised air scoop on the bonnet.</summary>
    public bool BonnetScoop { get; init; }
    public float HeadlampWidth { get; init; } = 0.36f;
    public float HeadlampHeight { get; init; } = 0.11f;
    public float TaillampWidth { get; init; } = 0.4f;
    public float TaillampHeight { get; init; } = 0.1f;
    /// <summary>One light bar across the whole tail instead of two lamps.</summary>
    public bool TailBar { get; init; }
    public float GrilleWidth { get; init; } = 0.6f;
}
