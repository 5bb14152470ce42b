/*
 * Builds the demo city's overlay and connects its controls to whichever spawner runs the scene.
 * DemoCityScene reads QuickJoin while deciding whether the city is networked and only then calls
 * Build, which clears the request, so the read has to come first. Build lays out the cards, then
 * adds either ZORV_NetDemo or ZORV_Demo to the demo object and points car, spawn, style, steering
 * and restart at it or at the two adapters. A small helper component on the same object makes the
 * first spawn: on start when offline, or from a per-frame check once the network client is in a
 * room.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Vehicles.Components;
using Sideways.Game.Demos.Components;
using Sideways.Game.Options.Components;
using Sideways.Game.Race.Hud;
using Sideways.Game.Screens;
using static Sideways.Game.Screens.ScreenText;

namespace Sideways.Game.Demos.Screens;

/// <summary>
/// The demo city's screen: speedometer, a legend of the pads, and the demo menu (car, spawn, driving style, on-screen
/// steering, restart, hub) working the offline spawner or the network demo.
/// </summary>
public static class DemoCityMenu
{
    /// <summary>Set by the hub's quick join for the next demo city: it connects and joins a random room by itself.</summary>
    public static bool QuickJoin
    {
        // The flag is the mere presence of a QuickJoinRequest in the host's services, so it
        // belongs to the host and not to a scene, and it reads false while there is no current
        // host.
        get => Engine.Hosting.Host.CurrentOrNull?.Services.Find<QuickJoinRequest>() is not null;
        set
        {
            var services = Engine.Hosting.Host.Current.Services;
            // The result of Get is dropped: the call is there to leave a request behind for the
            // getter's Find. Clearing looks with Find first, so setting false with no request
            // pending does nothing.
            if (value) services.Get<QuickJoinRequest>();
            else if (services.Find<QuickJoinRequest>() is { } request) services.Remove(request);
        }
    }

    /// <summary>
    /// Holds no data; its type alone is the key the request is found by.
    /// </summary>
    private sealed class QuickJoinRequest;

    /// <summary>
    /// The spawn points reach only ZORV_NetDemo; with networked false they go unused.
    /// </summary>
    public static void Build(SceneObject demo, Transform[] spawnPoints, bool networked)
    {
        var canvas = Ui.CreateCanvas("Demo City", InterfaceLayers.Screens);
        var root = canvas.Transform;

        DriveReadout.Build(root);

        var legend = DemoUi.Card(root, "Legend", AnchorPreset.TopLeft, new Vector2(20, -20), new Vector2(380, 110));
        Label(legend.Transform, "Heading", networked ? "NETWORK DEMO CITY" : "DEMO CITY", 24, bold: true, color: Palette.Gold, align: TextAlignment.MiddleLeft)
            .ElementRect.Place(AnchorPreset.TopLeft, new Vector2(16, -10), new Vector2(350, 30));
        Label(legend.Transform, "Teleport", "• Blue gate: teleport to the plaza", 17, color: DemoCityScene.TeleportGlow, align: TextAlignment.MiddleLeft)
            .ElementRect.Place(AnchorPreset.TopLeft, new Vector2(16, -44), new Vector2(350, 24));
        Label(legend.Transform, "Transport", "• Orange pad: back to the start, at speed", 17, color: DemoCityScene.TransportGlow, align: TextAlignment.MiddleLeft)
            .ElementRect.Place(AnchorPreset.TopLeft, new Vector2(16, -72), new Vector2(350, 24));

        const float w = 340, h = 470;
        var menu = DemoUi.Card(root, "Demo Menu", AnchorPreset.TopRight, new Vector2(-20, -90), new Vector2(w, h));
        var t = menu.Transform;
        DemoUi.Title(t, "DEMO MENU", w, size: 26);
        // Shows what follows the last slash, so a name like "Cars/Coupe" reads "Coupe". Without a
        // slash LastIndexOf gives -1, the slice starts at 0 and the whole name stays.
        var cars = VehicleSettings.DemoVehicles.Select(c => c.Name[(c.Name.LastIndexOf('/') + 1)..]).ToList();
        DemoUi.Caption(t, "Car Caption", "Car", new Vector2(0, -62), new Vector2(w - 40, 24));
        var car = DemoUi.Choice(t, "Car", cars, new Vector2(0, -88), w - 40);
        // Made without a click action, like Restart, because the spawner it has to call is created
        // only in the branches below.
        var spawn = DemoUi.Button(t, "Spawn", null, new Vector2(0, -142), new Vector2(w - 40, 50), primary: true);
        DemoUi.Caption(t, "Style Caption", "Driving style", new Vector2(0, -202), new Vector2(w - 40, 24));
        var style = DemoUi.Choice(t, "Driving Style", VehicleSettings.Behaviors.Select(b => b.Name), new Vector2(0, -228), w - 40);
        var styleAdapter = style.SceneObject.AddComponent<ZORV_UI_SetBehaviorType>();
        DemoUi.Caption(t, "Controller Caption", "On-screen steering", new Vector2(0, -282), new Vector2(w - 40, 24));
        var controller = DemoUi.Choice(t, "Mobile Controller", ["Touch buttons", "Tilt", "Steering wheel", "Joystick"], new Vector2(0, -308), w - 40);
        var controllerAdapter = controller.SceneObject.AddComponent<ZORV_UI_SetMobileController>();
        // With w = 340 both buttons are 140 wide and their offsets are -80 and 80, which leaves a
        // gap of 20 between them.
        var restart = DemoUi.Button(t, "Restart", null, new Vector2(-(w - 40) / 4 - 5, -372), new Vector2((w - 40) / 2 - 10, 46));
        var hub = DemoUi.Button(t, "Demo hub", () => Engine.Hosting.Host.Current.Scenes.LoadScene(DemoScenePaths.Hub), new Vector2((w - 40) / 4 + 5, -372), new Vector2((w - 40) / 2 - 10, 46));
        _ = hub;

        if (networked)
        {
            // The network menu starts hidden and its object is handed to ZORV_NetDemo; nothing in
            // this class shows it again.
            menu.SceneObject.SetShown(false);
            var net = demo.AddComponent(new ZORV_NetDemo { spawnPoints = spawnPoints, menu = menu.SceneObject });
            car.OnValueChanged.Add(net.SelectVehicle);
            spawn.Clicked.Add(net.Spawn);
            // A style change takes two calls here, SetBehavior with the chosen value and then
            // InitBehavior; the adapters made above are connected only in the offline branch.
            style.OnValueChanged.Add(i => { net.SetBehavior(i); net.InitBehavior(); });
            controller.OnValueChanged.Add(net.SetMobileController);
            restart.Clicked.Add(net.RestartScene);
            demo.AddComponent(new SpawnWhenInRoom { demo = net });
        }
        else
        {
            var offline = demo.AddComponent(new ZORV_Demo());
            car.OnValueChanged.Add(offline.SelectVehicle);
            spawn.Clicked.Add(offline.Spawn);
            style.OnValueChanged.Add(styleAdapter.SetBehaviorType);
            controller.OnValueChanged.Add(controllerAdapter.SetMobileController);
            restart.Clicked.Add(offline.RestartScene);
            demo.AddComponent(new SpawnOnStart { demo = offline });
        }
        // Uses the request up, so a later visit to the city is networked only if a room is joined
        // or a new request is made.
        QuickJoin = false;
    }

    /// <summary>Puts the first car on the road as the city opens, so the demo drives at once.</summary>
    private sealed class SpawnOnStart : Component
    {
        public ZORV_Demo? demo;
        protected override void OnStart() => demo?.Spawn();
    }

    /// <summary>Spawns the player's car once the network demo is in a room.</summary>
    private sealed class SpawnWhenInRoom : Component, IFrameCallback
    {
        public ZORV_NetDemo? demo;

        public void OnFrame()
        {
            // Comparing with true makes a missing session count as not being in a room, so the
            // check simply waits for a later frame.
            if (demo is null || !demo.IsConnectedAndReady || demo.Session?.Client.InRoom != true) return;
            // A player car that already exists is kept, so this does not add a second one.
            if (VehiclePackage.ActivePlayerVehicle is null) demo.Spawn();
            // Switched off after the first frame in a room, whether or not a car was spawned here.
            Enabled = false;
        }
    }
}
