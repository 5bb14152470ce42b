/*
 * Walks a player through calibrating one wheel or joystick: a CalibrationWizard holds the steps
 * and the result, while this component owns the widgets. Build creates the panel hidden and ties
 * the buttons to the component's methods; choosing a device goes through Restart, which makes a
 * fresh wizard. From then on OnFrame feeds the device's axes to the wizard and redraws the bars
 * from its Result, while button presses move the step and call Show to match texts and buttons to
 * it. On the Tune step three values come from sliders, which must be loaded from the result before
 * ApplyTune copies them back.
 */
using System.Globalization;
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Engine.Text;
using Sideways.Game.Controls;
using Sideways.Input.Pads;
using Sideways.Game.Screens;

namespace Sideways.Game.Controls.Screens;

/// <summary>
/// The wheel and joystick calibration wizard: pick the device, then follow the steps of a
/// <see cref="CalibrationWizard"/> with live bars showing what the game reads; Save stores the calibration for that
/// model of device, and it applies from then on, whenever it is plugged in.
/// </summary>
public sealed class CalibrationScreen : Component, IFrameCallback
{
    public const float Width = 900, Height = 600;

    private CalibrationWizard _wizard = new();
    private int _deviceIndex;
    /// <summary>
    /// Null while no wheel or joystick is present; OnFrame then keeps looking for one instead of
    /// sampling.
    /// </summary>
    private PadReading? _device;
    private Text? _deviceText, _instruction, _problem, _raw;
    /// <summary>
    /// Filled by Bar during Build and redrawn by OnFrame. Width is the length of the whole track,
    /// and Read turns raw axes into the value to draw, using the calibration as far as the wizard
    /// has got.
    /// </summary>
    private readonly List<(Image Fill, float Width, Func<JoystickCalibration, ReadOnlySpan<float>, float> Read, bool Centred)> _bars = [];
    private Button? _next, _skip, _save;
    private Slider? _rotation, _deadZone, _linearity;
    private SceneObject? _tune;

    /// <summary>The devices to calibrate: the window's wheels and joysticks (tests set their own).</summary>
    public Func<IEnumerable<PadReading>>? Source { get; set; }
    public CalibrationWizard Wizard => _wizard;
    public PadReading? Device => _device;

    public static CalibrationScreen Build(Transform parent)
    {
        var root = Ui.CreatePanel(parent, "Calibration Screen", new Color4(0.02f, 0.03f, 0.05f, 0.75f));
        var box = Ui.CreatePanel(root.Transform, "Box", new Color4(0.07f, 0.08f, 0.11f, 1f), 16);
        box.ElementRect.Place(AnchorPreset.Center, Vector2.Zero, new Vector2(Width, Height));
        var t = box.Transform;
        var title = Ui.CreateText(t, "Title", "CALIBRATE WHEEL OR JOYSTICK", 34, color: Palette.Gold, bold: true);
        title.ElementRect.Place(AnchorPreset.Top, new Vector2(0, -12), new Vector2(Width - 40, 46));
        var s = root.SceneObject.AddComponent(new CalibrationScreen());
        s._deviceText = Ui.CreateText(t, "Device", "", 22, TextAlignment.MiddleLeft);
        s._deviceText.ElementRect.Place(AnchorPreset.Top, new Vector2(-110, -70), new Vector2(620, 36));
        var other = Ui.CreateButton(t, "Next Device", "Other device", () => s.ChooseDevice(s._deviceIndex + 1), 18);
        other.Rect().Place(AnchorPreset.Top, new Vector2(330, -70), new Vector2(180, 36));
        s._instruction = Ui.CreateText(t, "Instruction", "", 24, bold: true);
        s._instruction.ElementRect.Place(AnchorPreset.Top, new Vector2(0, -122), new Vector2(Width - 60, 40));
        s._problem = Ui.CreateText(t, "Problem", "", 18, color: new Color4(1f, 0.5f, 0.45f, 1f));
        s._problem.ElementRect.Place(AnchorPreset.Top, new Vector2(0, -156), new Vector2(Width - 60, 26));

        s.Bar(t, "Steering", 70, (c, a) => c.Steer(a), centred: true);
        s.Bar(t, "Throttle", 30, (c, a) => c.Throttle.Read(a), centred: false);
        s.Bar(t, "Brake", -10, (c, a) => c.Brake.Read(a), centred: false);
        s.Bar(t, "Clutch", -50, (c, a) => c.Clutch.Read(a), centred: false);
        s._raw = Ui.CreateText(t, "Raw Axes", "", 16, color: Palette.Muted);
        s._raw.ElementRect.Place(AnchorPreset.Center, new Vector2(0, -84), new Vector2(Width - 60, 24));

        var tune = Ui.CreateRect(t, "Tune");
        tune.Place(AnchorPreset.Center, new Vector2(0, -150), new Vector2(Width - 60, 100));
        s._tune = tune.SceneObject;
        // The maximum of 900 holds only until the Tune step, when SyncSliders replaces it with the
        // device's physical rotation.
        s._rotation = TuneRow(tune.Transform, "Rotation", 90, 900, 900, -300);
        s._deadZone = TuneRow(tune.Transform, "Dead zone", 0, 0.3f, 0.01f, 0);
        s._linearity = TuneRow(tune.Transform, "Linearity", 0.5f, 2.5f, 1, 300);
        foreach (var slider in new[] { s._rotation, s._deadZone, s._linearity }) slider.OnValueChanged.Add(_ => s.ApplyTune());

        s._next = Ui.CreateButton(t, "Next Button", "Next", () => s.NextStep(), 22, Palette.Amber);
        s._next.Rect().Place(AnchorPreset.Bottom, new Vector2(-300, 20), new Vector2(170, 50));
        s._next.FocusFirst = true;
        s._skip = Ui.CreateButton(t, "Skip Button", "Skip", () => s.SkipStep(), 22);
        s._skip.Rect().Place(AnchorPreset.Bottom, new Vector2(-110, 20), new Vector2(170, 50));
        // Shares its place with Next. Show never has both visible, because Next needs a step
        // before Tune and Save needs Tune itself.
        s._save = Ui.CreateButton(t, "Save Button", "Save", () => s.Save(), 22, Palette.Amber);
        s._save.Rect().Place(AnchorPreset.Bottom, new Vector2(-300, 20), new Vector2(170, 50));
        var restart = Ui.CreateButton(t, "Restart Button", "Start again", () => s.Restart(), 22);
        restart.Rect().Place(AnchorPreset.Bottom, new Vector2(80, 20), new Vector2(170, 50));
        var close = Ui.CreateButton(t, "Close Button", "Close", () => s.Close(), 22);
        close.Rect().Place(AnchorPreset.Bottom, new Vector2(300, 20), new Vector2(170, 50));
        root.SceneObject.SetShown(false);
        return s;
    }

    /// <summary>
    /// Adds one caption, track and fill, and registers the fill for OnFrame. A centred fill is
    /// anchored at the middle of the track so it can grow either way; the others are anchored at
    /// the left end. The fill starts with no length until the first sample is drawn.
    /// </summary>
    private void Bar(Transform parent, string name, float y, Func<JoystickCalibration, ReadOnlySpan<float>, float> read, bool centred)
    {
        var caption = Ui.CreateText(parent, name + " Caption", name, 20, TextAlignment.MiddleLeft);
        caption.ElementRect.Place(AnchorPreset.Center, new Vector2(-300, y), new Vector2(160, 30));
        const float width = 520;
        var track = Ui.CreatePanel(parent, name + " Track", new Color4(1, 1, 1, 0.12f), 4);
        track.ElementRect.Place(AnchorPreset.Center, new Vector2(80, y), new Vector2(width, 18));
        var fill = Ui.CreatePanel(track.Transform, "Fill", Palette.Amber, 4);
        fill.ElementRect.AnchorMin = fill.ElementRect.AnchorMax = new Vector2(centred ? 0.5f : 0, 0.5f);
        fill.ElementRect.Pivot = new Vector2(0, 0.5f);
        fill.ElementRect.SizeBeyondAnchors = new Vector2(0, 18);
        _bars.Add((fill, width, read, centred));
    }

    private static Slider TuneRow(Transform parent, string name, float min, float max, float value, float x)
    {
        var caption = Ui.CreateText(parent, name + " Caption", name, 18, color: Palette.Muted);
        caption.ElementRect.Place(AnchorPreset.Center, new Vector2(x, 24), new Vector2(240, 24));
        var slider = Ui.CreateSlider(parent, name, min, max, value);
        slider.ElementRect.Place(AnchorPreset.Center, new Vector2(x, -8), new Vector2(220, 20));
        return slider;
    }

    /// <summary>
    /// Starts at the first device, whichever was chosen before. The choice comes after showing the
    /// screen, so it stands over the one made in OnEnabled.
    /// </summary>
    public void Open()
    {
        SceneObject.SetShown(true);
        ChooseDevice(0);
    }

    /// <summary>
    /// Enabling begins a new run for the last index. The null checks in Show and ApplyTune let them
    /// work before Build has filled the widget fields.
    /// </summary>
    protected override void OnEnabled() => ChooseDevice(_deviceIndex);

    /// <summary>
    /// Takes Source when one is set, otherwise the host's hardware, and an empty list when there is
    /// neither. Gamepads are filtered out, so indexes count only the devices left in this list.
    /// </summary>
    private IReadOnlyList<PadReading> Devices() =>
        [.. (Source?.Invoke() ?? Host.Input.Hardware?.PadReadings ?? []).Where(p => !p.IsGamepad)];

    public void ChooseDevice(int index)
    {
        var devices = Devices();
        // The double modulo wraps in both directions: with 3 devices, index 3 becomes 0 and -1
        // becomes 2. An empty list is handled first, since a modulo by zero would throw.
        _deviceIndex = devices.Count == 0 ? 0 : ((index % devices.Count) + devices.Count) % devices.Count;
        _device = devices.Count == 0 ? null : devices[_deviceIndex];
        Restart();
    }

    /// <summary>
    /// Drops the progress of the current run by replacing the wizard. What is already stored for
    /// the device stays as it is until Save.
    /// </summary>
    public void Restart()
    {
        _wizard = new CalibrationWizard();
        // Only the physical rotation is carried over from a saved calibration; the other values
        // have to be found again by the steps.
        if (_device is not null && ControlBindings.Of(Host).CalibrationOf(_device) is { } saved)
            _wizard.SetPhysicalRotation(saved.PhysicalRotation);
        Show();
    }

    public void NextStep()
    {
        if (_device is null) return;
        _wizard.Next();
        // The sliders must take over the new result here. Save copies them back into the wizard,
        // so stale positions from an earlier run would otherwise overwrite what was just measured.
        if (_wizard.Current == CalibrationWizard.Step.Tune) SyncSliders();
        Show();
    }

    /// <summary>
    /// Skipping can also land on the Tune step, so the sliders are loaded here just as in NextStep.
    /// </summary>
    public void SkipStep()
    {
        _wizard.Skip();
        if (_wizard.Current == CalibrationWizard.Step.Tune) SyncSliders();
        Show();
    }

    public void Save()
    {
        // Without a device or a usable result nothing is stored and the step does not change.
        if (_device is null || !_wizard.Result.IsUsable) return;
        // The slider values go in first, then the wizard moves past Tune, and only then is its
        // Result stored, so the saved calibration includes the final tuning.
        ApplyTune();
        _wizard.Next();
        ControlBindings.Of(Host).SaveCalibration(_device, _wizard.Result);
        Show();
    }

    /// <summary>
    /// Copies the wizard's result to the sliders without raising their change events. An event
    /// after the first assignment would run ApplyTune and write the other two sliders' old values
    /// into the wizard.
    /// </summary>
    private void SyncSliders()
    {
        // The range is set before the value, so a rotation above the former maximum already fits
        // when it is assigned.
        _rotation!.MaxValue = _wizard.Result.PhysicalRotation;
        _rotation.SetValueWithoutNotify(_wizard.Result.Rotation);
        _deadZone!.SetValueWithoutNotify(_wizard.Result.SteerDeadZone);
        _linearity!.SetValueWithoutNotify(_wizard.Result.SteerCurve);
    }

    /// <summary>
    /// Passes all three slider values together, whichever of them moved.
    /// </summary>
    private void ApplyTune()
    {
        if (_rotation is null || _deadZone is null || _linearity is null) return;
        _wizard.Tune(_rotation.Value, _deadZone.Value, _linearity.Value);
    }

    /// <summary>
    /// Brings the texts and buttons in line with the device and the wizard's current step. Each
    /// method that changes either must end here; the bars are drawn separately in OnFrame.
    /// </summary>
    private void Show()
    {
        if (_deviceText is not null)
            _deviceText.Value = _device is null ? "No wheel or joystick is plugged in" : _device.Name + "  (" + _device.ProfileKey + ")";
        var step = _wizard.Current;
        if (_instruction is not null) _instruction.Value = _device is null ? "Plug one in: it shows here" : CalibrationWizard.Instruction(step);
        if (_problem is not null) _problem.Value = _wizard.Problem;
        bool tune = step == CalibrationWizard.Step.Tune;
        _tune?.SetShown(tune);
        // Relies on the order of the Step values: a step after Tune hides Next by this comparison
        // and Save by the equality below.
        _next?.SceneObject.SetShown(_device is not null && step < CalibrationWizard.Step.Tune);
        _skip?.SceneObject.SetShown(step is CalibrationWizard.Step.Throttle or CalibrationWizard.Step.Brake or CalibrationWizard.Step.Clutch);
        _save?.SceneObject.SetShown(tune);
    }

    /// <summary>The frame the screen was closed in: the back press that closed it closes nothing behind it.</summary>
    public long ClosedFrame { get; private set; } = -1;

    public void Close()
    {
        // ControlsScreen compares this with the current frame to ignore the back press that closed
        // this screen.
        ClosedFrame = Host.Time.FrameCount;
        SceneObject.SetShown(false);
    }

    public void OnFrame()
    {
        // Back (Escape, the pad's east button) leaves the wizard for the Controls screen; nothing is saved.
        if (Host.Interface?.WasButtonPressed(InterfaceBindings.Cancel) == true)
        {
            Close();
            return;
        }
        if (_device is null)
        {
            // A device plugged in while the screen is open.
            if (Devices().Count > 0) ChooseDevice(0);
            return;
        }
        // The chosen device has been unplugged: fall back to the first one left, or to none, with
        // a fresh wizard.
        if (!Devices().Contains(_device))
        {
            ChooseDevice(0);
            return;
        }
        var axes = _device.Axes;
        // Sampling comes before Result is read, so the bars reflect this frame's axes.
        _wizard.Sample(axes);
        // Only a non-empty problem is written here; an old message stays on screen until Show next
        // runs.
        if (_wizard.Problem.Length > 0 && _problem is not null) _problem.Value = _wizard.Problem;
        var result = _wizard.Result;
        foreach (var (fill, width, read, centred) in _bars)
        {
            float v = read(result, axes);
            var rect = fill.ElementRect;
            if (centred)
            {
                // Half the track stands for a full deflection. On the 520 wide track, -0.5 gives a
                // length of 130, and the pivot at the fill's right edge makes it extend left from
                // the centre.
                rect.SizeBeyondAnchors = new Vector2(MathF.Abs(v) * width / 2, 18);
                rect.Pivot = new Vector2(v < 0 ? 1 : 0, 0.5f);
            }
            else rect.SizeBeyondAnchors = new Vector2(Math.Clamp(v, 0, 1) * width, 18);
        }
        if (_raw is not null)
            _raw.Value = "raw axes  " + string.Join("   ", axes.Select((a, i) => i.ToString(CultureInfo.InvariantCulture) + ": " + Fmt.F1(a)));
    }
}
