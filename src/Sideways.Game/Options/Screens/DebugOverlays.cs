using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Game.Common.Components;
using Sideways.Game.Race.Components;
using Sideways.Game.Screens;

namespace Sideways.Game.Options.Screens;

/// <summary>
/// The testing overlays of a level: the frame-rate window (F3) and the vehicle telemetry panel (F4), both hidden
/// until their key is pressed, or shown from the start with SIDEWAYS_DEBUG_OVERLAYS=1 in the environment.
/// </summary>
public static class DebugOverlays
{
    public const string FrameRateKey = "<Keyboard>/f3";
    public const string TelemetryKey = "<Keyboard>/f4";
    private const float Line = 17, FontSize = 14;

    public static bool ShownFromStart => Environment.GetEnvironmentVariable("SIDEWAYS_DEBUG_OVERLAYS") == "1";

    /// <summary>Adds both overlays and their keys to the scene being built.</summary>
    public static DebugOverlaySwitch Add(bool shown = false)
    {
        shown |= ShownFromStart;
        var obj = new SceneObject("Debug Overlays");
        var window = obj.Host.Application;
        // Top right, under the run's totals (which end 162 units down), clear of the coins and drift panels.
        float scale = MathF.Min(window.WindowWidth / 1280f, window.WindowHeight / 720f);
        var fps = obj.AddComponent(new FPSDisplay { startRect = new UiRect(window.WindowWidth - 20 * scale - 220, 172 * scale, 220, 90) });
        fps.Enabled = shown;
        var telemetry = BuildTelemetry();
        telemetry.SceneObject.Transform.Parent!.SceneObject.SetShown(shown);
        return obj.AddComponent(new DebugOverlaySwitch { frameRate = fps, telemetry = telemetry });
    }

    /// <summary>The telemetry panel at the bottom left, above the key help: the car's own figures, then the four wheels.</summary>
    public static ZORV_Telemetry BuildTelemetry()
    {
        // Under the HUD canvas, so the options and pause screens cover it.
        var canvas = Ui.CreateCanvas("Telemetry", InterfaceLayers.Debug);
        var panel = Ui.CreatePanel(canvas.Transform, "Telemetry Panel", new Color4(0.04f, 0.05f, 0.07f, 0.72f), 8);
        panel.TakesPointer = false;
        const float columnWidth = 170, carColumn = 200;
        panel.ElementRect.Place(AnchorPreset.BottomLeft, new Vector2(20, 46), new Vector2(carColumn + 2 * columnWidth + 24, 19 * Line + 16));
        var t = panel.Transform;
        var telemetry = new ZORV_Telemetry();

        int row = 0;
        Text Car(string name) => Label(t, name, 12, row++, carColumn);
        telemetry.physicalSpeed = Car("Physical Speed");
        telemetry.wheelSpeed = Car("Wheel Speed");
        telemetry.engineRPM = Car("Engine RPM");
        telemetry.gear = Car("Gear");
        telemetry.finalTorque = Car("Final Torque");
        telemetry.controllable = Car("Controllable");
        telemetry.ABS = Car("ABS");
        telemetry.ESP = Car("ESP");
        telemetry.TCS = Car("TCS");
        telemetry.throttle_P = Car("Player Throttle");
        telemetry.steer_P = Car("Player Steer");
        telemetry.brake_P = Car("Player Brake");
        telemetry.handbrake_P = Car("Player Handbrake");
        telemetry.clutch_P = Car("Player Clutch");
        telemetry.throttle_V = Car("Vehicle Throttle");
        telemetry.steer_V = Car("Vehicle Steer");
        telemetry.brake_V = Car("Vehicle Brake");
        telemetry.handbrake_V = Car("Vehicle Handbrake");
        telemetry.clutch_V = Car("Vehicle Clutch");

        // Front wheels above the rear ones, left wheels in the left column.
        for (int i = 0; i < 4; i++)
        {
            float x = 12 + carColumn + (i % 2) * columnWidth;
            int top = i < 2 ? 0 : 10;
            var w = new ZORV_Telemetry.WheelInfo();
            string prefix = "Wheel " + (i + 1) + " ";
            w.wheelName = Label(t, prefix + "Name", x, top, columnWidth, bold: true);
            w.RPM_Wheel = Label(t, prefix + "RPM", x, top + 1, columnWidth);
            w.Torque_Wheel = Label(t, prefix + "Torque", x, top + 2, columnWidth);
            w.Brake_Wheel = Label(t, prefix + "Brake", x, top + 3, columnWidth);
            w.Force_Wheel = Label(t, prefix + "Force", x, top + 4, columnWidth);
            w.Angle_Wheel = Label(t, prefix + "Angle", x, top + 5, columnWidth);
            w.Sideways_Wheel = Label(t, prefix + "Sideways Slip", x, top + 6, columnWidth);
            w.Forward_Wheel = Label(t, prefix + "Forward Slip", x, top + 7, columnWidth);
            w.GroundHit_Wheel = Label(t, prefix + "Ground Hit", x, top + 8, columnWidth);
            telemetry.wheelInfos.Add(w);
        }
        return panel.SceneObject.AddComponent(telemetry);
    }

    private static Text Label(Transform parent, string name, float x, int row, float width, bool bold = false)
    {
        var text = Ui.CreateText(parent, name, "", FontSize, TextAlignment.MiddleLeft, bold ? Palette.Gold : null, bold);
        text.Wrapping = TextWrapping.None;
        text.ElementRect.Place(AnchorPreset.TopLeft, new Vector2(x, -8 - row * Line), new Vector2(width - 6, Line));
        return text;
    }
}

/// <summary>Shows and hides the debug overlays by their keys.</summary>
public sealed class DebugOverlaySwitch : Component, IFrameCallback
{
    public FPSDisplay? frameRate;
    public ZORV_Telemetry? telemetry;

    public bool FrameRateShown => frameRate is { Enabled: true };
    public bool TelemetryShown => TelemetryCanvas is { Shown: true };
    private SceneObject? TelemetryCanvas => telemetry?.Transform.Parent?.SceneObject;

    public void OnFrame()
    {
        // Both keys are read every frame, so each press is seen on the frame it happens.
        bool f3 = Host.Input.WasPressed(DebugOverlays.FrameRateKey);
        bool f4 = Host.Input.WasPressed(DebugOverlays.TelemetryKey);
        if (f3) ToggleFrameRate();
        if (f4) ToggleTelemetry();
    }

    public void ToggleFrameRate()
    {
        if (frameRate is not null) frameRate.Enabled = !frameRate.Enabled;
    }

    public void ToggleTelemetry()
    {
        if (TelemetryCanvas is { } canvas) canvas.SetShown(!canvas.Shown);
    }
}
