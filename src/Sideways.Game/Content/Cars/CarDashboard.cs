using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Rendering;
using Sideways.Vehicles.Components;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Content.Cars;

/// <summary>
/// The dashboard seen from the hood camera: a speed dial and a rev dial with needles and the gear between them, on a
/// panel just over the bonnet. It shows only while this car is the player's and the camera is on the bonnet.
/// </summary>
public static class CarDashboard
{
    /// <summary>Where the needles rest (pointing down and to the left as the driver sees it) and how far they sweep.</summary>
    public const float RestAngle = -125f, SweepAngle = 250f;
    public const float TopSpeed = 260f;

    public static SceneObject Build(SceneObject root, float limiterRpm, float height, float ahead)
    {
        var dash = SceneObject.Create("Dashboard", root.Transform, new Vector3(0, height, ahead));
        var camera = SceneObject.Create("Dash Camera", dash.Transform, new Vector3(0, 0.2f, -0.6f));
        // The dash's own camera only keeps the dash level; the scene's main camera draws.
        camera.AddComponent(new Camera { FieldOfView = 62 }).Enabled = false;
        var panel = SceneObject.Create("Panel", dash.Transform);
        var face = new Material("Dash Face", Color4.White);
        face.SetColor(Material.EmissionColor, Color4.White);
        face.SetFloat(Material.EmissionIntensity, 0.35f);
        panel.AddComponent(new MeshRenderer { Mesh = Face(), Material = face });
        var needle = new Material("Dash Needle", new Color4(1f, 0.35f, 0.1f));
        needle.SetColor(Material.EmissionColor, new Color4(1f, 0.4f, 0.1f));
        needle.SetFloat(Material.EmissionIntensity, 1.2f);
        var needleMesh = Needle();

        Transform Dial(string name, float x)
        {
            var n = SceneObject.Create(name + " Needle", panel.Transform, new Vector3(x, 0, -0.012f));
            n.AddComponent(new MeshRenderer { Mesh = needleMesh, Material = needle });
            n.Transform.LocalRotation = ZORV_UI_Dash.FromEuler(0, 0, RestAngle);
            return n.Transform;
        }
        var speed = Dial("Speed", 0.17f);
        var rpm = Dial("Rpm", -0.17f);
        // Turned clockwise as the driver sees it: a negative multiplier against the dash's "start minus revs".
        dash.AddComponent(new ZORV_UI_Dash { needle = rpm, needleRotationMultiplier = -SweepAngle / limiterRpm });
        var gear = SceneObject.Create("Gear", panel.Transform, new Vector3(0, 0.01f, -0.01f)).AddComponent(new MeshRenderer { Material = face });
        dash.AddComponent(new DashboardView { panel = panel, speedNeedle = speed, gear = gear });
        panel.SetShown(false);
        return dash;
    }

    /// <summary>The panel: a dark board with two dials and their tick marks, facing the driver (−Z).</summary>
    private static Mesh Face()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0, 0.02f), new Vector3(0.62f, 0.22f, 0.03f), new Color4(0.06f, 0.06f, 0.07f));
        foreach (float x in new[] { 0.17f, -0.17f })
        {
            b.AddCylinder(new Vector3(x, 0, 0), Vector3.UnitZ, 0.092f, 0.01f, 24, new Color4(0.12f, 0.13f, 0.15f));
            for (int k = 0; k <= 10; k++)
            {
                float a = (RestAngle + SweepAngle * k / 10f) * MathF.PI / 180f;
                // The same turn the needles make: positive about +Z, clockwise for the driver.
                var dir = Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a));
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
                b.AddBox(new Vector3(x, 0, -0.008f) + dir * 0.078f, new Vector3(0.006f, k % 5 == 0 ? 0.022f : 0.012f, 0.004f), rot,
                    k >= 8 && x < 0 ? new Color4(1f, 0.2f, 0.15f) : new Color4(0.9f, 0.9f, 0.92f));
            }
        }
        return b.Build("Dash Face");
    }

    /// <summary>A needle pointing along +Y from its hub.</summary>
    private static Mesh Needle()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.035f, 0), new Vector3(0.007f, 0.075f, 0.004f), Color4.White);
        b.AddCylinder(Vector3.Zero, Vector3.UnitZ, 0.012f, 0.006f, 10, new Color4(0.2f, 0.2f, 0.22f));
        return b.Build("Dash Needle");
    }

    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['1'] = ["..#..", ".##..", "..#..", "..#..", ".###."],
        ['2'] = [".###.", "#...#", "..##.", ".#...", "#####"],
        ['3'] = ["####.", "....#", ".###.", "....#", "####."],
        ['4'] = ["#..#.", "#..#.", "#####", "...#.", "...#."],
        ['5'] = ["#####", "#....", "####.", "....#", "####."],
        ['6'] = [".###.", "#....", "####.", "#...#", ".###."],
        ['7'] = ["#####", "...#.", "..#..", ".#...", ".#..."],
        ['R'] = ["####.", "#...#", "####.", "#..#.", "#...#"],
    };

    private static readonly Dictionary<char, Mesh> GearMeshes = [];

    /// <summary>A gear's letter in blocks facing the driver; "?" for a gear the dash has no letter for.</summary>
    internal static Mesh GearMesh(char gear)
    {
        lock (GearMeshes)
        {
            if (GearMeshes.TryGetValue(gear, out var cached)) return cached;
            var b = new MeshBuilder();
            const float pixel = 0.013f;
            if (Glyphs.TryGetValue(gear, out var rows))
                for (int r = 0; r < 5; r++)
                    for (int c = 0; c < 5; c++)
                        if (rows[r][c] == '#')
                            // The driver's right is the car's −X.
                            b.AddBox(new Vector3((2 - c) * pixel, (2 - r) * pixel, 0), new Vector3(pixel * 0.9f, pixel * 0.9f, 0.004f), new Color4(1f, 0.78f, 0.25f));
            return GearMeshes[gear] = b.Build("Dash Gear " + gear);
        }
    }
}

/// <summary>Shows the dashboard on the bonnet camera of the player's car, turns its speed needle and writes the gear.</summary>
public sealed class DashboardView : Component, IAfterFrameCallback
{
    public SceneObject? panel;
    public Transform? speedNeedle;
    public MeshRenderer? gear;

    public void OnAfterFrame()
    {
        if (panel is null || SceneObject.GetComponentInParent<CarController>() is not { } car) return;
        bool hood = VehiclePackage.ActivePlayerVehicle == car && Camera.Main(Host)?.SceneObject.GetComponent<VehicleCamera>() is { Mode: VehicleCameraMode.Hood };
        if (panel.Shown != hood) panel.SetShown(hood);
        if (!hood) return;
        if (speedNeedle is not null)
            speedNeedle.LocalRotation = ZORV_UI_Dash.FromEuler(0, 0, CarDashboard.RestAngle + CarDashboard.SweepAngle * Math.Clamp(car.Speed / CarDashboard.TopSpeed, 0f, 1f));
        if (gear is not null && car.HasSimulation)
            gear.Mesh = CarDashboard.GearMesh(car.Simulation.IsReverse ? 'R' : (char)('1' + Math.Clamp(car.Gear, 0, 6)));
    }
}
