/*
 * Holds a level's look as one immutable set of colours, light strengths and fog settings, plus
 * three ready-made sets. The property defaults are the daytime look, and Day, Night and Port are
 * built from them by overriding only what differs. Builders take a style as an argument and read
 * from it: the drift line's paint uses its colours, and the parked police car uses IsNight.
 * Changing a default therefore reaches each preset that doesn't set that property itself.
 */
using System.Numerics;
using Sideways.Engine.Rendering;

namespace Sideways.Game.Race.Levels;

/// <summary>The palette and light of a level: what makes the day city, the night city and the port look different.</summary>
public sealed record LevelStyle
{
    public required string Name { get; init; }
    /// <summary>
    /// Dims nothing by itself: a preset sets its darker sun, ambient and sky separately. Port sets
    /// it too, although its sun is still at 0.8, so read it as "lights are on" rather than "it is
    /// dark". The police car picks its headlight glow from it.
    /// </summary>
    public bool IsNight { get; init; }
    /// <summary>
    /// Kept at unit length, with negative y pointing down. Here y is about -0.87 after normalising,
    /// a sun some 60° high; Port's -0.32 puts its sun only about 19° up.
    /// </summary>
    public Vector3 SunDirection { get; init; } = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f));
    public Color4 SunColor { get; init; } = new(1f, 0.95f, 0.86f);
    public float SunIntensity { get; init; } = 1.05f;
    public Color4 AmbientSky { get; init; } = new(0.45f, 0.5f, 0.6f);
    public Color4 AmbientGround { get; init; } = new(0.26f, 0.24f, 0.22f);
    public Color4 Sky { get; init; } = new(0.47f, 0.66f, 0.9f);
    public Color4 Fog { get; init; } = new(0.74f, 0.81f, 0.9f);
    public Color4 Asphalt { get; init; } = new(0.21f, 0.22f, 0.24f);
    public Color4 CrossingAsphalt { get; init; } = new(0.24f, 0.245f, 0.265f);
    public Color4 Plaza { get; init; } = new(0.5f, 0.49f, 0.47f);
    public Color4 Marking { get; init; } = new(0.92f, 0.92f, 0.88f);
    /// <summary>The drift line's centre, chevrons and entry guides: one colour on every level, so players learn it.</summary>
    public Color4 DriftPaint { get; init; } = new(1f, 0.5f, 0.08f);
    /// <summary>How strongly the drift line glows; by night it has to read without the sun.</summary>
    public float DriftPaintGlow { get; init; } = 0.35f;
    public Color4 Sidewalk { get; init; } = new(0.63f, 0.61f, 0.58f);
    public Color4 Kerb { get; init; } = new(0.82f, 0.81f, 0.78f);
    /// <summary>
    /// Separate from Island: Night and Port change this colour and still keep the default island
    /// green.
    /// </summary>
    public Color4 Ground { get; init; } = new(0.36f, 0.52f, 0.3f);
    /// <summary>The roundabout island's planted top.</summary>
    public Color4 Island { get; init; } = new(0.32f, 0.5f, 0.28f);
    public Color4 Wall { get; init; } = new(0.55f, 0.54f, 0.52f);
    public Color4 Pole { get; init; } = new(0.22f, 0.23f, 0.25f);
    /// <summary>
    /// The init accessor protects the array reference, not its elements. The presets are shared, so
    /// writing to an element would recolour each level using that preset; a "with" copy shares the
    /// array as well.
    /// </summary>
    public Color4[] BuildingColors { get; init; } =
    [
        new(0.85f, 0.55f, 0.42f), new(0.88f, 0.8f, 0.62f), new(0.55f, 0.64f, 0.74f), new(0.9f, 0.88f, 0.82f),
    ];
    public Color4 Window { get; init; } = new(0.2f, 0.3f, 0.42f);
    public float WindowGlow { get; init; } = 0.15f;
    public Color4 WindowGlowColor { get; init; } = new(1f, 0.85f, 0.55f);
    public Color4 LampColor { get; init; } = new(1f, 0.86f, 0.6f);
    /// <summary>
    /// Zero keeps the lamps dark by day; Night and Port raise it.
    /// </summary>
    public float LampIntensity { get; init; } = 0f;
    public float FogDepth { get; init; } = 170f;
    public Color4 Water { get; init; } = new(0.1f, 0.22f, 0.3f);
    public Color4[] WarehouseColors { get; init; } = [new(0.55f, 0.6f, 0.62f), new(0.35f, 0.48f, 0.45f), new(0.62f, 0.58f, 0.5f)];
    public Color4[] ContainerColors { get; init; } =
    [
        new(0.72f, 0.2f, 0.15f), new(0.15f, 0.38f, 0.65f), new(0.85f, 0.6f, 0.15f), new(0.22f, 0.55f, 0.35f), new(0.85f, 0.85f, 0.82f), new(0.5f, 0.28f, 0.2f),
    ];

    /// <summary>
    /// Sets only the name, so editing a default above edits this preset directly.
    /// </summary>
    public static readonly LevelStyle Day = new() { Name = "City Day" };

    /// <summary>
    /// Asphalt, markings and building colours stay as by day; the darkness comes from the light,
    /// with the sun at 0.28 instead of 1.05.
    /// </summary>
    public static readonly LevelStyle Night = new()
    {
        Name = "City Night",
        IsNight = true,
        SunDirection = Vector3.Normalize(new Vector3(0.3f, -1f, -0.5f)),
        SunColor = new(0.45f, 0.52f, 0.8f),
        SunIntensity = 0.28f,
        AmbientSky = new(0.12f, 0.14f, 0.22f),
        AmbientGround = new(0.06f, 0.06f, 0.08f),
        Sky = new(0.03f, 0.04f, 0.09f),
        Fog = new(0.05f, 0.06f, 0.11f),
        Window = new(0.25f, 0.22f, 0.15f),
        WindowGlow = 1.4f,
        LampIntensity = 2.2f,
        DriftPaintGlow = 1.2f,
        Ground = new(0.16f, 0.22f, 0.15f),
        FogDepth = 140f,
    };

    /// <summary>The port at dusk: a low orange sun, a warm sky, sodium lamps already on.</summary>
    public static readonly LevelStyle Port = new()
    {
        Name = "Port",
        IsNight = true,
        SunDirection = Vector3.Normalize(new Vector3(-0.85f, -0.32f, 0.4f)),
        SunColor = new(1f, 0.62f, 0.38f),
        SunIntensity = 0.8f,
        AmbientSky = new(0.42f, 0.36f, 0.42f),
        AmbientGround = new(0.2f, 0.16f, 0.15f),
        Sky = new(0.86f, 0.52f, 0.36f),
        Fog = new(0.72f, 0.5f, 0.42f),
        Asphalt = new(0.27f, 0.27f, 0.28f),
        CrossingAsphalt = new(0.3f, 0.3f, 0.31f),
        Plaza = new(0.4f, 0.39f, 0.38f),
        Sidewalk = new(0.55f, 0.54f, 0.52f),
        Ground = new(0.33f, 0.32f, 0.3f),
        Water = new(0.2f, 0.36f, 0.48f),
        Window = new(0.3f, 0.26f, 0.18f),
        WindowGlow = 0.9f,
        LampColor = new(1f, 0.62f, 0.24f),
        LampIntensity = 2.4f,
        DriftPaintGlow = 0.8f,
        FogDepth = 190f,
    };
}
