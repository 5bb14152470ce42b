/*
 * Loads one level in a headless host, runs five frames, then copies the static box colliders out
 * of the physics world as plain values that stay usable after the host is disposed. The same pass
 * picks a driving spot from the level's layout, or from a dynamic body when there is no crossing
 * to use.
 */
using System.Numerics;
using Sideways.Engine.Graphics;
using Sideways.Engine.Hosting;
using Sideways.Engine.Interface;
using Sideways.Engine.Physics;
using Sideways.Engine.Rendering;
using Sideways.Game.Boot;
using Sideways.Game.Race.Screens;

namespace Sideways.Bench;

/// <summary>The static solid boxes of a real level, read from its physics world after a headless load, and a place to drive.</summary>
public sealed class LevelGeometry
{
    /// <summary>
    /// Centre and rotation are in world space, with the body's own pose already applied.
    /// </summary>
    public required IReadOnlyList<(Vector3 Size, Vector3 Centre, Quaternion Rotation, int Layer)> Boxes { get; init; }
    /// <summary>A crossing (or the first spawn point): open road with kerbs within reach of a circling car.</summary>
    public required Vector3 Arena { get; init; }
    /// <summary>
    /// Solid static colliders that are not boxes; triggers are left out of this count.
    /// </summary>
    public required int Skipped { get; init; }

    public static LevelGeometry Load(int buildIndex)
    {
        Engine.Logging.Log.ToConsole = false;
        using var host = new HeadlessHost(systems: new HostSystems { Renderer = new NullRenderBackend(), Interface = NullInterfaceInput.Instance });
        host.Resources.DataFolder = Path.Combine(Path.GetTempPath(), "sideways-bench-none");
        GameBootstrap.Configure(host);
        host.Scenes.LoadScene(buildIndex);
        host.RunFrames(5);
        var boxes = new List<(Vector3, Vector3, Quaternion, int)>();
        int skipped = 0;
        foreach (var body in host.Physics.World.Bodies)
        {
            if (body.Type != BodyType.Static) continue;
            foreach (var c in body.Colliders)
            {
                if (c.IsTrigger) continue;
                if (c.Shape is not BoxShape box) { skipped++; continue; }
                // The collider's own rotation applies first, then the body's; swapping the factors
                // would misplace tilted colliders.
                var rotation = body.Rotation * c.LocalRotation;
                // The local offset turns with the body: offset (0,0,2) on a body at (10,0,0)
                // turned 90° about Y gives centre (12,0,0).
                boxes.Add((box.Size, body.Position + Vector3.Transform(c.LocalPosition, body.Rotation), rotation, c.Layer));
            }
        }
        Vector3 arena;
        if (host.Scenes.ActiveScene is CityLevelScene { Layout: var layout } && layout.Crossings.Any())
        {
            var all = layout.Crossings.ToList();
            // The middle entry of the list, index 4 of 9, which need not be the middle of the map.
            var mid = all[all.Count / 2];
            arena = new Vector3(mid.X, 0, mid.Y);
        }
        else
            arena = host.Physics.World.Bodies.FirstOrDefault(b => b.IsDynamic)?.Position ?? Vector3.Zero;
        return new LevelGeometry { Boxes = boxes, Arena = arena with { Y = 0 }, Skipped = skipped };
    }
}
