using System.Collections;
using System.Numerics;
using Sideways.Engine.Audio;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scenes;
using Sideways.Game.Online;
using Sideways.Vehicles;
using Sideways.Vehicles.Components;
using Sideways.Game.Race.Components;
using Sideways.Game.Race.Levels;

namespace Sideways.Game.Demos.Screens;

/// <summary>
/// The demo city: a small grid with its plaza, a teleport gate on the first road (to the plaza) and a transport pad on
/// the plaza (back to the start, keeping the car's speed), a waypoint loop, the demo menu. Offline the demo spawner
/// puts a car at the start; in a room the network demo spawns one at the player's spawn point.
/// </summary>
public sealed class DemoCityScene(CityLayout layout, bool pickVehicle = false) : Scene
{
    public static readonly Color4 TeleportGlow = new(0.3f, 0.75f, 1f);
    public static readonly Color4 TransportGlow = new(1f, 0.55f, 0.15f);

    /// <summary>content/levels/demo-city.json.</summary>
    public CityLayout Layout { get; } = layout;

    public override int EstimatedSlices => 3;

    public override IEnumerable Build()
    {
        var style = LevelStyle.Day;
        var level = CityBuilder.Build(Layout, style);
        yield return null;
        LevelColliders.Build(Layout, level);
        yield return null;

        var start = Layout.SpawnPoints[0];
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainTag };
        camera.AddComponent(new Camera { FieldOfView = 62, FarClip = 300 });
        camera.AddComponent<AudioListener>();
        camera.AddComponent<VehicleCamera>();
        var forward = new Vector3(MathF.Sin(start.Yaw), 0, MathF.Cos(start.Yaw));
        camera.Transform.Position = start.Position + new Vector3(0, 0.4f, 0);
        camera.Transform.Rotation = Transform.LookRotation(forward);
        new SceneObject("Vehicle Input").AddComponent<VehicleInputManager>();
        Sideways.Game.Race.Props.PropsBuilder.Build(Layout, style, level, camera.GetComponent<Camera>());

        var demo = new SceneObject("Demo");
        var gz = Layout.GridZ[0];
        var plaza = Layout.PlazaCenter;
        var teleportTarget = DemoPads.Target(demo, "Teleport Target", new Vector3(plaza.X - 30, 0.8f, plaza.Y + 20), MathF.PI / 2);
        var teleport = DemoPads.Pad(demo, "Teleport Gate", new Vector3(Layout.GridX[1] + 40, 1.5f, gz), new Vector3(4, 3, Layout.RoadWidth - 2), TeleportGlow);
        teleport.AddComponent(new ZORV_Teleporter { spawnPoint = teleportTarget });
        DemoPads.Sign(demo, "TELEPORT", new Vector3(Layout.GridX[1] + 44, 7f, gz), TeleportGlow);

        var transportTarget = DemoPads.Target(demo, "Transport Target", start.Position + new Vector3(0, 0.2f, 0), start.Yaw);
        var transport = DemoPads.Pad(demo, "Transport Pad", new Vector3(plaza.X + 18, 1.5f, plaza.Y - 24), new Vector3(4, 3, 16), TransportGlow);
        transport.AddComponent(new ZORV_TransportOnTrigger { transportToHere = transportTarget, resetVelocity = false });
        DemoPads.Sign(demo, "TRANSPORT", new Vector3(plaza.X + 22, 7f, plaza.Y - 24), TransportGlow);

        // The plaza loop the signs and pads sit on, for cars that drive themselves.
        var route = SceneObject.Create("Waypoints", demo.Transform);
        route.AddComponent<WaypointsContainer>();
        var (min, max) = (Layout.PlazaMin, Layout.PlazaMax);
        foreach (var (p, speed) in new[] { (new Vector2(min.X + 25, min.Y + 22), 60f), (new Vector2(max.X - 30, min.Y + 22), 80f), (new Vector2(max.X - 30, max.Y - 22), 60f), (new Vector2(min.X + 25, max.Y - 22), 80f) })
            SceneObject.Create("Waypoint", route.Transform, new Vector3(p.X, 0, p.Y)).AddComponent(new ZORV_Waypoint { targetSpeed = speed });

        var spawns = SceneObject.Create("Spawn Points", demo.Transform);
        var points = Layout.SpawnPoints.Select((s, i) => DemoPads.Target(spawns, "Spawn " + (i + 1), s.Position, s.Yaw)).ToArray();

        Sideways.Game.Controls.Screens.OnScreenControls.Build();
        DemoUi.EnsureInformer();

        bool networked = NetworkSession.Of(Engine.Hosting.Host.Current)?.Client.InRoom == true || DemoCityMenu.QuickJoin;
        DemoCityMenu.Build(demo, points, networked);
        if (pickVehicle && !networked) VehiclePicker.Build(demo);
    }
}
