/*
 * The scene builds the daytime city, then a camera and a TitleScreen component that shares the
 * camera's transform. Each frame the component works out the camera's place on a circle from the
 * clock, then checks the keys that start or quit the game. The text is drawn separately in
 * OnInterface, straight to the frame's interface with no scene objects.
 */
using System.Collections;
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Logging;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scenes;
using Sideways.Game.Scenes.Levels;

namespace Sideways.Game.Scenes;

/// <summary>Scene 0 until the showroom exists: the game's name over a slowly orbiting view of the city, "Press Enter to drive".</summary>
public sealed class TitleScene : Scene
{
    /// <summary>
    /// Matches the single yield in Build, which splits the work into the city and then the camera
    /// and title.
    /// </summary>
    public override int EstimatedSlices => 2;

    public override IEnumerable Build()
    {
        var layout = CityLayout.Build();
        CityBuilder.Build(layout, LevelStyle.Day);
        yield return null;
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent(new Camera { FieldOfView = 55, FarClip = 320 });
        // The orbit circles a ground point 60 units to the negative X side of the plaza's centre.
        new SceneObject("Title").AddComponent(new TitleScreen { Orbit = camera.Transform, Centre = new Vector3(layout.PlazaCenter.X - 60, 0, 0) });
    }
}

public sealed class TitleScreen : Component
{
    public const string Prompt = "Press Enter to drive";

    public Transform? Orbit { get; set; }
    public Vector3 Centre { get; set; }

    protected override void OnStart() => Log.Info($"Title screen: Sideways — {Prompt}");

    protected override void OnFrame()
    {
        if (Orbit is not null)
        {
            // At 0.05 radians a second a full circle takes about 126 seconds; unscaled time keeps
            // it moving whatever the time scale.
            float a = (float)Host.Time.UnscaledTime * 0.05f;
            // The eye stays about 160 units from the centre, well within the far clip of 320.
            var eye = Centre + new Vector3(MathF.Sin(a) * 150, 55, MathF.Cos(a) * 150);
            Orbit.Position = eye;
            Orbit.Rotation = CityLevelScene.LookRotation(Centre - eye);
        }
        if (Host.Input.WasPressed("<Keyboard>/enter") || Host.Input.WasPressed("<Gamepad>/buttonSouth") || Host.Input.WasPressed("<Keyboard>/numpadEnter"))
            Host.Scenes.LoadScene(1);
        if (Host.Input.WasPressed("<Keyboard>/escape")) Host.Application.Quit();
    }

    protected override void OnInterface()
    {
        if (Host.GetSystem<RenderSystem>() is not { } render) return;
        var ui = render.Frame.Interface;
        // Layout is in canvas units, so rectangles go through ToPixels and font sizes are
        // multiplied by Scale to match.
        var canvas = new CanvasScaler(render.Backend.Width, render.Backend.Height);
        float width = canvas.CanvasWidth;
        ui.Rect(canvas.ToPixels(0, 250, width, 240), new Color4(0.05f, 0.06f, 0.09f, 0.55f));
        ui.Text(canvas.ToPixels(0, 360, width, 110), "SIDEWAYS", 96 * canvas.Scale, new Color4(1f, 0.78f, 0.25f), TextAlign.Center, TextVerticalAlign.Middle, bold: true);
        ui.Text(canvas.ToPixels(0, 315, width, 40), "drift the city", 28 * canvas.Scale, new Color4(0.9f, 0.92f, 0.96f), TextAlign.Center, TextVerticalAlign.Middle);
        // The prompt's opacity swings between 0.3 and 1 about every 2.1 seconds, so it never
        // vanishes.
        float pulse = 0.65f + 0.35f * MathF.Sin((float)Host.Time.UnscaledTime * 3f);
        ui.Text(canvas.ToPixels(0, 262, width, 40), Prompt, 30 * canvas.Scale, new Color4(1f, 1f, 1f, pulse), TextAlign.Center, TextVerticalAlign.Middle);
    }
}
