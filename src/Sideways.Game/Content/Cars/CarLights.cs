using Sideways.Engine.Rendering;

namespace Sideways.Game.Content.Cars;

/// <summary>The two headlight spots of a car, placed from its body: in from the sides, above the ground, ahead of the front axle.</summary>
public sealed record CarLights
{
    public float HeadlightInset { get; init; }
    /// <summary>Height above flat ground at rest.</summary>
    public float HeadlightHeight { get; init; }
    /// <summary>How far ahead of the front axle the lamps sit.</summary>
    public float HeadlightAhead { get; init; }
    /// <summary>Downward tilt of the beam, in radians.</summary>
    public float HeadlightPitch { get; init; }
    public Color4 HeadlightColor { get; init; } = Color4.White;
    public float HeadlightIntensity { get; init; }
    public float HeadlightRange { get; init; }
    public float HeadlightSpotAngle { get; init; }
}
