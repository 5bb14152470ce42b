namespace Sideways.Game.Content.Audio;

/// <summary>
/// How one car's engine sounds. The firing frequency is rpm/60 × cylinders/2; the harmonics of it make the
/// timbre, throttle opens up the upper ones, and crank rumble adds the once-per-revolution lope of uneven firing.
/// </summary>
public sealed record EngineSoundProfile(
    string Name,
    int Cylinders,
    float[] Harmonics,
    float ThrottleBrightness,
    float CrankRumble,
    float NoiseLevel,
    float NoiseCutoff,
    float Drive,
    float Volume)
{
    public static readonly EngineSoundProfile Inline4 = new("Inline 4", 4, [1f, 0.62f, 0.48f, 0.4f, 0.28f, 0.22f, 0.16f, 0.12f, 0.08f, 0.06f],
        0.9f, 0.12f, 0.14f, 3500f, 1.6f, 0.8f);
    public static readonly EngineSoundProfile Inline6 = new("Inline 6", 6, [1f, 0.35f, 0.3f, 0.18f, 0.12f, 0.08f, 0.05f, 0.03f],
        0.6f, 0.05f, 0.08f, 2800f, 1.3f, 0.8f);
    public static readonly EngineSoundProfile Flat6 = new("Flat 6", 6, [1f, 0.5f, 0.55f, 0.32f, 0.3f, 0.2f, 0.16f, 0.1f, 0.08f],
        1.0f, 0.2f, 0.1f, 4200f, 1.8f, 0.75f);
    public static readonly EngineSoundProfile V8 = new("V8", 8, [1f, 0.42f, 0.3f, 0.2f, 0.12f, 0.08f, 0.05f, 0.03f],
        0.7f, 0.45f, 0.09f, 2200f, 2.2f, 0.85f);
    public static readonly EngineSoundProfile V12 = new("V12", 12, [1f, 0.58f, 0.48f, 0.38f, 0.32f, 0.26f, 0.2f, 0.15f, 0.11f, 0.08f, 0.06f, 0.04f],
        1.2f, 0.04f, 0.06f, 6000f, 1.4f, 0.7f);
    public static readonly EngineSoundProfile Rotary = new("Rotary", 4, [1f, 0.75f, 0.6f, 0.52f, 0.45f, 0.36f, 0.3f, 0.24f, 0.18f, 0.14f],
        1.1f, 0.08f, 0.2f, 5000f, 2.6f, 0.7f);

    /// <summary>The shipped engines, so each car template can take a distinct one.</summary>
    public static IReadOnlyList<EngineSoundProfile> Presets { get; } = [Inline4, V8, Flat6, Inline6, V12, Rotary];

    /// <summary>The preset for the car at <paramref name="carIndex"/> in the car list (wrapping).</summary>
    public static EngineSoundProfile ForCar(int carIndex) => Presets[((carIndex % Presets.Count) + Presets.Count) % Presets.Count];
}
