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
    public float WheelBase { get; init; } = 2.6f;
    public float WheelRadius { get; init; } = 0.34f;
    public float WheelWidth { get; init; } = 0.26f;
    /// <summary>How far the bonnet slopes down to the nose, in metres along Z.</summary>
    public float NoseSlope { get; init; } = 0.32f;
}
