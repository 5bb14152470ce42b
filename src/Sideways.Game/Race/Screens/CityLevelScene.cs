/*
 * Assembles a playable or replayable city from a style and a layout. Build runs in slices, pausing
 * at each yield: first the city and its colliders, then the camera, and from there one of two
 * paths. If a replay is waiting, it sets up the replay screen and the props and stops; otherwise
 * it adds input, the gameplay manager with its helper components, the HUD and the props. Later
 * steps use objects made by earlier ones, so the order matters.
 */
using System.Collections;
using System.Numerics;
using Sideways.Engine.Audio;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Scenes;
using Sideways.Vehicles.Components;
using Sideways.Game.Options.Components;
using Sideways.Game.Race.Components;
using Sideways.Game.Race.Levels;

namespace Sideways.Game.Race.Screens;

/// <summary>A city level: the road grid with its blocks and plaza, the race's manager, the camera and the music.</summary>
public sealed class CityLevelScene(LevelStyle style, CityLayout layout) : Scene, Content.IBuiltFromContent
{
    public LevelStyle Style { get; } = style;
    public CityLayout Layout { get; } = layout;
    /// <summary>The level's content file (<c>levels/NAME.json</c>) and the version of it this scene was built from.</summary>
    public (string File, int Version)? Source { get; private init; }

    /// <summary>The level of content/levels/NAME.json as the content holds it now.</summary>
    public static CityLevelScene FromContent(Content.GameContent content, LevelStyle style, string level)
    {
        // The same path is the key for the version and, through Source, gives the ghost line its
        // level name. A scene made directly by the constructor has no Source and passes null
        // there.
        string file = $"{Content.ContentLoader.LevelsFolder}/{level}.json";
        return new CityLevelScene(style, content.Level(level)) { Source = (file, content.Version(file)) };
    }

    /// <summary>
    /// The race path has four yields and so five stretches of work; the replay path ends after
    /// four. Keep this in step when adding or removing a yield.
    /// </summary>
    public override int EstimatedSlices => 5;

    public override IEnumerable Build()
    {
        var level = CityBuilder.Build(Layout, Style);
        yield return null;
        LevelColliders.Build(Layout, level);
        yield return null;

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainTag };
        camera.AddComponent(new Camera { FieldOfView = 62, FarClip = 300 });
        camera.AddComponent<AudioListener>();
        camera.AddComponent<VehicleCamera>();
        camera.AddComponent<KX_QualitySettingsApplier>();
        // The layout needs at least one spawn point. With yaw 0 at the origin, forward is +Z, the
        // camera stands at (0, 4, -9) and looks towards (0, 0, 10).
        var spawn = Layout.SpawnPoints[0];
        var forward = new Vector3(MathF.Sin(spawn.Yaw), 0, MathF.Cos(spawn.Yaw));
        camera.Transform.Position = spawn.Position - forward * 9 + new Vector3(0, 4, 0);
        camera.Transform.Rotation = Transform.LookRotation(spawn.Position + forward * 10 - camera.Transform.Position);

        // A replay shows the level with the recorded car in it, and no race.
        if (Replays.Screens.ReplayViewer.Take(camera.Host) is { } replay)
        {
            camera.GetComponent<VehicleCamera>()!.Enabled = false;
            Replays.Screens.ReplayScreen.Build(replay, Layout, camera);
            yield return null;
            Sideways.Game.Race.Props.PropsBuilder.Build(Layout, Style, level, camera.GetComponent<Camera>());
            yield break;
        }

        new SceneObject("Vehicle Input").AddComponent<VehicleInputManager>();
        yield return null;

        // The name must match the child that the city's building step puts under the level;
        // without it the manager below has no spawn points to read and the build fails.
        var spawnRoot = level.Transform.Find("Spawn Points")!;
        // The initializer fills in the spawn points and the night flag before the manager is
        // attached to its object.
        var manager = new SceneObject("Gameplay Manager").AddComponent(new KX_GameplayManager
        {
            spawnPoints = [.. spawnRoot.Children],
            isNight = Style.IsNight,
        });
        manager.SceneObject.AddComponent(new Race.RaceStats { Layout = Layout });
        manager.SceneObject.AddComponent(new Race.CarReset { Layout = Layout });
        manager.SceneObject.AddComponent(new Replays.Recording.RunRecorder());
        manager.SceneObject.AddComponent(new Online.RaceReplayExchange());
        Replays.Screens.GhostLine.AddTo(manager.SceneObject, Source is { } source ? Content.GameContent.NameOf(source.File) : null);
        var hud = Sideways.Game.Race.Hud.RaceHud.Build(manager);
        Sideways.Game.Controls.Screens.OnScreenControls.Build();
        Sideways.Game.Options.Screens.OptionsPanel.AddToPause(hud);
        Sideways.Game.Options.Screens.DebugOverlays.Add();
        yield return null;
        Sideways.Game.Race.Props.PropsBuilder.Build(Layout, Style, level, camera.GetComponent<Camera>());
    }
}
