/*
 * Opens demos through the scene selector and checks that the right scene loads and holds what the
 * demo is about. For demos with a scene, a selector is added to a new host and triggered, the
 * active scene's path is awaited, and Shows then looks for the objects typical of that demo. Demos
 * without a scene have to leave the current one in place. DemoScenePaths supplies the expected
 * paths, and DemoSceneTable says which demos have none.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Engine.Logging;
using Sideways.Vehicles.Components;
using Sideways.Game.Controls.Screens;
using Sideways.Game.Demos.Components;
using Sideways.Game.Demos.Screens;
using Sideways.Game.Garage.Components;
using Sideways.Game.Online.Components;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Tests.Demos;

public class DemoSceneTests
{
    /// <summary>Each demo the selector loads, and what its scene must hold to show what its name says.</summary>
    public static TheoryData<DemoScene, string> Loaded => new()
    {
        { DemoScene.AIO, DemoScenePaths.Hub },
        { DemoScene.City, DemoScenePaths.City },
        { DemoScene.CitySelectVehicle, DemoScenePaths.CitySelectVehicle },
        { DemoScene.Damage, DemoScenePaths.Damage },
        { DemoScene.Transport, DemoScenePaths.Transport },
        { DemoScene.Blank, DemoScenePaths.Blank },
        { DemoScene.BlankAPI, DemoScenePaths.BlankApi },
        { DemoScene.BlankCustomization, DemoScenePaths.BlankCustomization },
        { DemoScene.BlankOverrideInputs, DemoScenePaths.BlankOverrideInputs },
        { DemoScene.NetLobby, DemoScenePaths.Lobby },
        { DemoScene.NetCity, DemoScenePaths.City },
    };

    /// <summary>
    /// Expects a scene that has run a few frames, since several arms look at live state such as the
    /// active player vehicle or the driver's step. Among the demos in Loaded, City alone reaches
    /// the last arm and needs no more than a player vehicle. NetCity shares City's path, so its own
    /// arm looks for the ZORV_NetDemo. For the hub, the sorted selector values must be exactly 1 to
    /// 10, so a duplicate or a gap fails.
    /// </summary>
    private static bool Shows(HeadlessHost host, DemoScene demo) => demo switch
    {
        // The hub offers every other demo that has a scene.
        DemoScene.AIO => host.Objects.FindAll<ZORV_UI_SceneSelector>(includeInactive: true).Select(s => (int)s.demoScene).Order().SequenceEqual(Enumerable.Range(1, 10)),
        DemoScene.CitySelectVehicle => Named(host, "Pick A Car") is { Shown: true },
        DemoScene.Damage => VehiclePackage.ActivePlayerVehicle?.GetComponent<VehicleDamage>() is { detachable.Count: 3, deformable.Count: 1 },
        DemoScene.Transport => host.Objects.FindAll<ZORV_Teleporter>().Count() == 1 && host.Objects.FindAll<ZORV_TransportOnTrigger>().Count() == 2,
        DemoScene.Blank => host.Objects.FindFirst<OnScreenControlsView>() is { Shown: true },
        DemoScene.BlankAPI => host.Objects.FindFirst<ScriptedDriver>() is { Step: >= 0 },
        DemoScene.BlankCustomization => host.Objects.FindAll<ZORV_UI_CustomizerButton>(includeInactive: true).Count() >= 30,
        DemoScene.BlankOverrideInputs => VehiclePackage.ActivePlayerVehicle is { OverrideInputs: true } && host.Objects.FindFirst<OverrideDriver>() is not null,
        DemoScene.NetLobby => host.Objects.FindFirst<ZORV_NetManager>(includeInactive: true) is not null,
        DemoScene.NetCity => host.Objects.FindFirst<ZORV_NetDemo>() is not null,
        _ => VehiclePackage.ActivePlayerVehicle is not null,
    };

    /// <summary>
    /// Searches inactive interface objects too, so a hidden panel is found and the caller can judge
    /// its Shown state. Gives null when no object has the name.
    /// </summary>
    private static SceneObject? Named(HeadlessHost host, string name) =>
        host.Objects.FindAll<Engine.Interface.ElementRect>(includeInactive: true).Select(r => r.SceneObject).FirstOrDefault(o => o.Name == name);

    [Theory]
    [MemberData(nameof(Loaded))]
    public void The_selector_opens_each_demo_scene_and_the_scene_shows_its_demo(DemoScene demo, string path)
    {
        using var host = GameFixture.NewHost();
        // Opened after the host is built, so the empty-log check at the end covers the demo's
        // loading and first frames.
        using var log = new LogCapture();
        var selector = new SceneObject(host, "Selector").AddComponent(new ZORV_UI_SceneSelector { demoScene = demo });
        selector.Select();
        // The load is not taken to be finished when Select returns: the path gets up to 5 seconds,
        // then ten frames let the scene's components settle before Shows inspects them.
        host.WaitUntil(() => host.Scenes.ActiveScene.Path == path, 5, $"{demo} loads {path}");
        host.RunFrames(10);
        Assert.True(Shows(host, demo), $"{demo} shows what its name says");
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(DemoScene.CityEnterExitFPS)]
    [InlineData(DemoScene.CityEnterExitTPS)]
    [InlineData(DemoScene.BlankEnterExitFPS)]
    [InlineData(DemoScene.BlankEnterExitTPS)]
    [InlineData(DemoScene.CityTraffic)]
    public void The_demos_without_a_scene_load_nothing(DemoScene demo)
    {
        using var host = GameFixture.NewHost();
        // The hub is loaded first to have a known scene to compare with afterwards.
        host.Scenes.LoadScene(DemoScenePaths.Hub);
        host.RunFrames(3);
        var hub = host.Scenes.ActiveScene;
        Assert.Null(DemoSceneTable.PathOf(demo));
        new SceneObject(host, "Selector").AddComponent(new ZORV_UI_SceneSelector { demoScene = demo }).Select();
        host.RunFrames(5);
        // Compares the scene object rather than its path, so loading the hub afresh as a new
        // object would fail as well.
        Assert.Same(hub, host.Scenes.ActiveScene);
    }
}
