using System.Numerics;
using Sideways.Engine.Rendering;

namespace Sideways.Game.Garage.Screens;

/// <summary>The levels the menu offers, by build index, with the colours their cards are painted in.</summary>
public static class MenuLevels
{
    public sealed record Level(int BuildIndex, string Title, string Blurb, Color4 Sky, Color4 Skyline, Color4 Glow, LevelScenery Scenery = LevelScenery.City);

    public static IReadOnlyList<Level> All { get; } =
    [
        new(1, "CITY DAY", "Sunlit grid around the drift plaza", new(0.45f, 0.65f, 0.9f, 1f), new(0.2f, 0.24f, 0.32f, 1f), new(1f, 0.9f, 0.55f, 1f)),
        new(2, "CITY NIGHT", "Street lamps and lit windows", new(0.05f, 0.07f, 0.16f, 1f), new(0.09f, 0.1f, 0.16f, 1f), new(1f, 0.75f, 0.35f, 1f)),
        new(3, "PORT", "Quays, cranes, container yards at dusk", new(0.85f, 0.55f, 0.35f, 1f), new(0.22f, 0.18f, 0.2f, 1f), new(0.95f, 0.7f, 0.15f, 1f), LevelScenery.Port),
    ];

    public static string TitleOf(int buildIndex) => All.FirstOrDefault(l => l.BuildIndex == buildIndex)?.Title ?? "LEVEL";
}

/// <summary>What a level card's picture shows.</summary>
public enum LevelScenery { City, Port }
