using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Text;
using Sideways.Engine.Rendering;
using Sideways.Game.Common.Components;
using Sideways.Game.Demos.Components;
using Sideways.Game.Options.Components;
using Sideways.Game.Race.Components;
using Sideways.Game.Screens;

namespace Sideways.Game.Options.Screens;

/// <summary>
/// Builds the options screen: quality, draw distance, render scale, volumes, on-screen controls and the two camera behaviours,
/// each widget bound to the screen's <see cref="KX_OptionsManager"/>. It needs nothing but a parent element: in a
/// scene without a <see cref="KX_QualitySettingsApplier"/> it brings its own.
/// </summary>
public static class OptionsPanel
{
    public const float Width = 760, Height = 700;

    private const float CaptionX = -355, WidgetX = -110, RowSize = 40, RowStep = 49;

    /// <summary>
    /// Creates the screen centred in <paramref name="parent"/> (a rectangle of a canvas). With <paramref name="onBack"/>
    /// a Back button calls it. The values shown are read again each time the returned object is activated.
    /// </summary>
    public static KX_OptionsManager Build(Transform parent, Action? onBack = null)
    {
        var root = Ui.CreateRect(parent, "Options Panel");
        var box = Ui.CreatePanel(root.Transform, "Box", Palette.OptionsBox, 16);
        box.ElementRect.Place(AnchorPreset.Center, Vector2.Zero, new Vector2(Width, Height));
        var t = box.Transform;
        var title = Ui.CreateText(t, "Title", "OPTIONS", 44, color: Palette.Gold, bold: true);
        title.Shadow = true;
        title.ElementRect.Place(AnchorPreset.Top, new Vector2(0, -16), new Vector2(Width - 40, 56));

        var m = new KX_OptionsManager();
        float y = 250;
        Caption(t, "Quality", y);
        var qualities = new[] { m.low = Choice(t, "Low", "Low", 0, y), m.med = Choice(t, "Medium", "Medium", 1, y), m.high = Choice(t, "High", "High", 2, y) };
        foreach (var q in qualities) q.OnValueChanged.Add(_ => m.SetQuality(q));
        m.restartNote = Ui.CreateText(t, "Restart Note", "", 16, TextAlignment.MiddleLeft, Palette.Gold);
        m.restartNote.ElementRect.Place(AnchorPreset.Center, new Vector2(WidgetX + 180, y - 29), new Vector2(420, 20));

        y -= RowStep;
        Caption(t, "Draw distance", y);
        var draw = m.drawDistance = SliderRow(t, "Draw Distance", KX_OptionsManager.MinDrawDistance, KX_OptionsManager.MaxDrawDistance, y, v => Fmt.Int((int)v) + " m");
        draw.OnValueChanged.Add(_ => m.SetDrawDistance(draw));

        y -= RowStep;
        Caption(t, "Render scale", y);
        var scale = m.renderScale = SliderRow(t, "Render Scale", KX_OptionsManager.MinRenderScale, KX_OptionsManager.MaxRenderScale, y, v => Fmt.Int((int)v) + " %");
        scale.OnValueChanged.Add(_ => m.SetRenderScale(scale));

        y -= RowStep;
        Caption(t, "Master volume", y);
        var master = m.masterVolume = SliderRow(t, "Master Volume", 0, 1, y, Percent);
        master.OnValueChanged.Add(_ => m.SetMasterVolume(master));

        y -= RowStep;
        Caption(t, "Music volume", y);
        var music = m.musicVolume = SliderRow(t, "Music Volume", 0, 1, y, Percent);
        music.OnValueChanged.Add(_ => m.SetMusicVolume(music));

        y -= RowStep;
        Caption(t, "Controller", y);
        var controllers = new[] { m.touch = Choice(t, "Touchscreen", "Touch", 0, y), m.tilt = Choice(t, "Accelerometer", "Tilt", 1, y), m.joystick = Choice(t, "Joystick", "Joystick", 2, y) };
        foreach (var c in controllers)
        {
            // A click turns an off toggle on before anyone hears of it; the operation wants the toggle as it was,
            // so a click always asks for that controller, like a radio button.
            c.OnValueChanged.Add(on =>
            {
                if (on) c.SetIsOnWithoutNotify(false);
                m.SetControllerType(c);
            });
        }

        y -= RowStep;
        Caption(t, "On-screen controls", y);
        // No tilt sensor on a computer: the tilt layout says how it is stood in for, and so does this line.
        var shown = m.onScreenControls = Flag(t, "On Screen Controls", "Show (tilt: right mouse drag)", y);
        shown.OnValueChanged.Add(_ => m.SetOnScreenControls(shown));

        y -= RowStep;
        Caption(t, "Driving style", y);
        var style = m.drivingStyle = Ui.CreateDropdown(t, "Driving Style", Sideways.Vehicles.Components.VehicleSettings.Behaviors.Select(b => b.Name), 22);
        style.ElementRect.Place(AnchorPreset.Center, new Vector2(WidgetX + 120, y), new Vector2(240, RowSize));
        style.OnValueChanged.Add(m.SetDrivingStyle);

        y -= RowStep;
        Caption(t, "Dynamic camera", y);
        var offset = m.cameraOffset = Flag(t, "Camera Offset", "Swing with the slide", y);
        offset.OnValueChanged.Add(_ => m.SetCameraOffset(offset));

        y -= RowStep;
        Caption(t, "Reverse camera", y);
        var lookBack = m.cameraLookBack = Flag(t, "Camera Look Back", "Look back when reversing", y);
        lookBack.OnValueChanged.Add(_ => m.SetCameraLookBack(lookBack));

        y -= RowStep;
        Caption(t, "Ghost", y);
        Sideways.Game.Replays.Ghosts.GhostToggle.Bind(Flag(t, "Ghost", "Race the level's best run", y));

        if (onBack is not null)
        {
            var back = Ui.CreateButton(t, "Back Button", "Back", onBack, 26);
            back.Rect().Place(AnchorPreset.Bottom, new Vector2(130, 22), new Vector2(240, 56));
        }

        // Rebinding, pad settings and wheel calibration: a screen of their own over this one.
        Sideways.Game.Controls.Screens.CalibrationScreen? calibration = null;
        var controls = Sideways.Game.Controls.Screens.ControlsScreen.Build(root.Transform, () => { }, () => calibration?.Open());
        calibration = Sideways.Game.Controls.Screens.CalibrationScreen.Build(root.Transform);
        controls.Closed = () => controls.SceneObject.SetShown(false);
        var open = Ui.CreateButton(t, "Controls Button", "Controls", () => controls.SceneObject.SetShown(true), 26);
        open.Rect().Place(AnchorPreset.Bottom, new Vector2(onBack is null ? 0 : -130, 22), new Vector2(240, 56));

        // A scene without an applier of its own (the menu) gets one here, so changes are heard and seen at once.
        if (root.Host.Objects.FindFirst<KX_QualitySettingsApplier>(includeInactive: true) is null)
            root.SceneObject.AddComponent<KX_QualitySettingsApplier>();
        // Last, so that opening the screen finds every widget in place.
        return root.SceneObject.AddComponent(m);
    }

    private static string Percent(float v) => Fmt.F0(v * 100) + " %";

    private static void Caption(Transform parent, string text, float y)
    {
        var label = Ui.CreateText(parent, text + " Caption", text, 24, TextAlignment.MiddleLeft);
        label.ElementRect.Place(AnchorPreset.Center, new Vector2(CaptionX + 120, y), new Vector2(240, RowSize));
    }

    /// <summary>One of three toggles of an option, in a row; named as the options screen expects.</summary>
    private static Toggle Choice(Transform parent, string name, string label, int column, float y)
    {
        var toggle = Ui.CreateToggle(parent, name, label, fontSize: 22);
        toggle.ElementRect.Place(AnchorPreset.Center, new Vector2(WidgetX + 75 + column * 160, y), new Vector2(150, RowSize));
        return toggle;
    }

    private static Toggle Flag(Transform parent, string name, string label, float y)
    {
        var toggle = Ui.CreateToggle(parent, name, label, fontSize: 22);
        toggle.ElementRect.Place(AnchorPreset.Center, new Vector2(WidgetX + 230, y), new Vector2(460, RowSize));
        return toggle;
    }

    private static Slider SliderRow(Transform parent, string name, float min, float max, float y, Func<float, string> format)
    {
        var slider = Ui.CreateSlider(parent, name, min, max, min);
        slider.ElementRect.Place(AnchorPreset.Center, new Vector2(WidgetX + 170, y), new Vector2(340, 24));
        var value = Ui.CreateText(parent, name + " Value", "", 22, TextAlignment.MiddleRight, Palette.Gold, bold: true);
        value.ElementRect.Place(AnchorPreset.Center, new Vector2(WidgetX + 415, y), new Vector2(110, RowSize));
        slider.SceneObject.AddComponent(new SliderReadout { slider = slider, text = value, format = format });
        return slider;
    }

    /// <summary>
    /// Puts an Options button on the race's pause panel that opens this screen over the pause panel. Resuming the
    /// race closes it.
    /// </summary>
    public static KX_OptionsManager? AddToPause(KX_UICanvasManager hud)
    {
        if (hud.optionsPanel?.Transform.Find("Box") is not { } pauseBox) return null;
        // The pause box grows downwards by one button row; its centred buttons keep their place on screen.
        const float grow = 70;
        if (pauseBox.SceneObject.GetComponent<ElementRect>() is { } boxRect)
        {
            boxRect.Offset -= new Vector2(0, grow / 2);
            boxRect.SizeBeyondAnchors += new Vector2(0, grow);
            foreach (var child in pauseBox.Children)
                if (child.SceneObject.GetComponent<ElementRect>() is { AnchorMin.Y: 0.5f } centred) centred.Offset += new Vector2(0, grow / 2);
        }

        var overlay = Ui.CreatePanel(hud.Transform, "Options Overlay", new Color4(0.02f, 0.03f, 0.05f, 0.6f));
        var manager = Build(overlay.Transform, () => overlay.SceneObject.SetShown(false));
        overlay.SceneObject.AddComponent<CloseOnResume>();
        overlay.SceneObject.AddComponent(new CoverPanels { covered = [pauseBox.SceneObject] });
        var open = Ui.CreateButton(pauseBox, "Options Button", "Options", () => overlay.SceneObject.SetShown(true), 26);
        open.Rect().Place(AnchorPreset.Center, new Vector2(0, -145), new Vector2(240, 56));
        overlay.SceneObject.SetShown(false);
        return manager;
    }

    /// <summary>The slider reader with the row's unit: the reader prints the plain value, this its value as the row reads it.</summary>
    private sealed class SliderReadout : KX_UISliderTextReader, IAfterFrameCallback
    {
        public Func<float, string> format = v => Fmt.F1(v);

        public void OnAfterFrame()
        {
            if (slider is not null && text is not null) text.Value = format(slider.Value);
        }
    }

    private sealed class CloseOnResume : Component
    {
        protected override void OnCreated() => Host.Services.Get<KX_GameplayManager.Signals>().RacePaused.Bind(this, Paused);

        private void Paused(bool paused)
        {
            if (!paused && IsAlive) SceneObject.SetShown(false);
        }
    }
}
