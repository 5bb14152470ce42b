/*
 * Shows the rebindable actions page by page and changes their keys and pad buttons. Build makes a
 * fixed set of row widgets once; Refresh fills them from the ControlsModel, which is made anew
 * each time the screen is enabled. Pressing a cell calls StartCapture, after which OnFrame polls
 * the ControlCapture until it yields a control or a cancel, hands a control to the model's Bind
 * and refreshes the rows. While a capture is pending the focus ring is suspended and the screen
 * refuses to close. Rumble and stick dead zone bypass the model and go straight to
 * ControlBindings.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Engine.Text;
using Sideways.Game.Controls;
using Sideways.Game.Screens;

namespace Sideways.Game.Controls.Screens;

/// <summary>
/// The Controls screen of the options: every action with its key and its pad button. Choosing a cell waits for the
/// new key or button (Escape or Start cancels); a control another action had is taken from it, and the line at the
/// bottom says so. Reset puts every control back; the wheel and joystick calibration and the pad settings are here too.
/// </summary>
public sealed class ControlsScreen : Component, IFrameCallback
{
    public const int RowsPerPage = 9;
    public const float Width = 1160, Height = 690;

    /// <summary>
    /// Widgets for one page, reused for every page. Position i shows model row _page * RowsPerPage
    /// + i.
    /// </summary>
    private readonly List<(Text Label, Button Keyboard, Button Pad)> _rows = [];
    /// <summary>
    /// Null until the screen is first enabled. It survives being hidden and is disposed when the
    /// next one replaces it or the component is destroyed.
    /// </summary>
    private ControlsModel? _model;
    /// <summary>
    /// Non-null exactly while the screen waits for a key or button.
    /// </summary>
    private ControlCapture? _capture;
    /// <summary>
    /// Holds the row itself rather than its position, so turning the page during a capture cannot
    /// redirect the new binding.
    /// </summary>
    private ControlsModel.Row? _captureRow;
    private int _page;
    private Text? _pageText, _message;
    private Toggle? _rumble;
    private Slider? _deadZone;
    private Action? _onBack;
    private Action? _onCalibrate;

    public ControlsModel? Model => _model;
    /// <summary>Hides the screen (set by whoever built it; the default just hides it).</summary>
    public Action? Closed { get; set; }

    /// <summary>
    /// Starts at -1, which matches no frame counted from zero, so a screen that was never closed is
    /// not taken for one closed just now.
    /// </summary>
    private long _closedFrame = -1;

    /// <summary>
    /// Does nothing during a capture. The frame is noted before the screen is hidden, because
    /// AnyOpen has to keep reporting it as open for the rest of this frame; the caller's back
    /// action runs last.
    /// </summary>
    public void Close()
    {
        if (_capture is not null) return;
        _closedFrame = Host.Time.FrameCount;
        (Closed ?? (() => SceneObject.SetShown(false)))();
        _onBack?.Invoke();
    }

    /// <summary>A Controls or calibration screen is open in this host: back keys are theirs.</summary>
    /// <remarks>A screen closed this frame still counts, so the back press that closed it closes nothing behind it.</remarks>
    public static bool AnyOpen(Sideways.Engine.Hosting.Host host) =>
        host.Objects.FindFirst<ControlsScreen>(includeInactive: true) is { } s && (s.IsShownAndEnabled || s._closedFrame == host.Time.FrameCount)
        || host.Objects.FindFirst<CalibrationScreen>(includeInactive: true) is { } c && (c.IsShownAndEnabled || c.ClosedFrame == host.Time.FrameCount);
    public bool IsCapturing => _capture is not null;
    public int Page => _page;

    /// <summary>Builds the screen, hidden, under <paramref name="parent"/>.</summary>
    public static ControlsScreen Build(Transform parent, Action onBack, Action? onCalibrate = null)
    {
        var root = Ui.CreatePanel(parent, "Controls Screen", new Color4(0.02f, 0.03f, 0.05f, 0.85f));
        var box = Ui.CreatePanel(root.Transform, "Box", new Color4(0.06f, 0.07f, 0.1f, 0.98f), 16);
        box.ElementRect.Place(AnchorPreset.Center, Vector2.Zero, new Vector2(Width, Height));
        var t = box.Transform;
        var title = Ui.CreateText(t, "Title", "CONTROLS", 40, color: Palette.Gold, bold: true);
        title.ElementRect.Place(AnchorPreset.Top, new Vector2(0, -12), new Vector2(600, 50));
        Header(t, "ACTION", -330);
        Header(t, "KEYBOARD", 60);
        Header(t, "PAD / WHEEL", 360);

        var screen = root.SceneObject.AddComponent(new ControlsScreen { _onBack = onBack, _onCalibrate = onCalibrate });
        for (int i = 0; i < RowsPerPage; i++)
        {
            // Rows step down by 46 from 210, so the ninth lies at -158, above the page buttons at
            // -222.
            float y = 210 - i * 46;
            // The button callbacks capture this copy. The loop variable is shared by all
            // iterations, so capturing i would make each button ask for row 9 once the loop has
            // ended.
            int row = i;
            var label = Ui.CreateText(t, "Action " + i, "", 22, TextAlignment.MiddleLeft);
            label.ElementRect.Place(AnchorPreset.Center, new Vector2(-330, y), new Vector2(380, 40));
            var key = Ui.CreateButton(t, "Keyboard " + i, "", () => screen.StartCapture(row, ControlDevice.Keyboard), 20);
            key.Rect().Place(AnchorPreset.Center, new Vector2(60, y), new Vector2(260, 40));
            var pad = Ui.CreateButton(t, "Pad " + i, "", () => screen.StartCapture(row, ControlDevice.Pad), 20);
            pad.Rect().Place(AnchorPreset.Center, new Vector2(360, y), new Vector2(260, 40));
            screen._rows.Add((label, key, pad));
        }
        if (screen._rows.Count > 0) screen._rows[0].Keyboard.FocusFirst = true;

        var previous = Ui.CreateButton(t, "Previous Page", "< Page", () => screen.Turn(-1), 20);
        previous.Rect().Place(AnchorPreset.Center, new Vector2(-160, -222), new Vector2(150, 40));
        screen._pageText = Ui.CreateText(t, "Page", "", 20, color: Palette.Muted);
        screen._pageText.ElementRect.Place(AnchorPreset.Center, new Vector2(0, -222), new Vector2(150, 40));
        var next = Ui.CreateButton(t, "Next Page", "Page >", () => screen.Turn(1), 20);
        next.Rect().Place(AnchorPreset.Center, new Vector2(160, -222), new Vector2(150, 40));

        screen._message = Ui.CreateText(t, "Message", "", 20, color: Palette.Gold);
        screen._message.ElementRect.Place(AnchorPreset.Center, new Vector2(0, -262), new Vector2(Width - 60, 30));

        var reset = Ui.CreateButton(t, "Reset Button", "Reset to defaults", () => screen.ResetDefaults(), 20);
        reset.Rect().Place(AnchorPreset.Bottom, new Vector2(-440, 20), new Vector2(230, 48));
        var calibrate = Ui.CreateButton(t, "Calibrate Button", "Calibrate wheel", () => screen._onCalibrate?.Invoke(), 20);
        calibrate.Rect().Place(AnchorPreset.Bottom, new Vector2(-195, 20), new Vector2(230, 48));
        screen._rumble = Ui.CreateToggle(t, "Rumble", "Rumble", true, 20);
        screen._rumble.ElementRect.Place(AnchorPreset.Bottom, new Vector2(10, 20), new Vector2(150, 48));
        var deadCaption = Ui.CreateText(t, "Dead Zone Caption", "Stick dead zone", 16, color: Palette.Muted);
        deadCaption.ElementRect.Place(AnchorPreset.Bottom, new Vector2(215, 50), new Vector2(220, 20));
        screen._deadZone = Ui.CreateSlider(t, "Stick Dead Zone", 0, 0.4f, 0.12f);
        screen._deadZone.ElementRect.Place(AnchorPreset.Bottom, new Vector2(215, 28), new Vector2(200, 20));
        var back = Ui.CreateButton(t, "Back Button", "Back", () => screen.Close(), 22);
        back.Rect().Place(AnchorPreset.Bottom, new Vector2(450, 20), new Vector2(180, 48));
        root.SceneObject.SetShown(false);
        return screen;
    }

    /// <summary>
    /// Columns left of -100 are aligned left and 380 wide like the action labels; the others are
    /// centred and 260 wide like the key and pad buttons.
    /// </summary>
    private static void Header(Transform parent, string text, float x)
    {
        var h = Ui.CreateText(parent, text + " Header", text, 18, x < -100 ? TextAlignment.MiddleLeft : TextAlignment.Center, Palette.Muted, bold: true);
        h.ElementRect.Place(AnchorPreset.Center, new Vector2(x, 260), new Vector2(x < -100 ? 380 : 260, 30));
    }

    /// <summary>
    /// Starts afresh on each showing: new model, first page, no capture, and the toggle and slider
    /// loaded from the current bindings.
    /// </summary>
    protected override void OnEnabled()
    {
        _model?.Dispose();
        _model = new ControlsModel(ControlBindings.Of(Host));
        _page = 0;
        _capture = null;
        var bindings = ControlBindings.Of(Host);
        if (_rumble is not null)
        {
            // Listeners from an earlier showing are still attached here, so the value is set
            // silently to keep loading from counting as a change by the player.
            _rumble.SetIsOnWithoutNotify(bindings.Rumble);
            // Clearing before adding leaves a single listener however often the screen is enabled.
            _rumble.OnValueChanged.Clear();
            _rumble.OnValueChanged.Add(on => ControlBindings.Of(Host).Rumble = on);
        }
        if (_deadZone is not null)
        {
            _deadZone.SetValueWithoutNotify(bindings.Tuning.StickDeadZone);
            _deadZone.OnValueChanged.Clear();
            // Reads the tuning again at the moment of the change and replaces only the dead zone,
            // so tuning saved elsewhere in the meantime is kept.
            _deadZone.OnValueChanged.Add(v => ControlBindings.Of(Host).SaveTuning(ControlBindings.Of(Host).Tuning with { StickDeadZone = v }));
        }
        ShowMessage(ConflictSummary() ?? "Choose a key or button to change it");
        Refresh();
    }

    /// <summary>
    /// Hiding the screen in the middle of a capture must also release the focus ring, since OnFrame
    /// would no longer get to do it.
    /// </summary>
    protected override void OnDisabled()
    {
        _capture = null;
        if (Host.Interface?.FocusRing is { } ring) ring.Suspended = false;
    }

    protected override void OnDestroyed()
    {
        _model?.Dispose();
        _model = null;
    }

    /// <summary>
    /// Begins waiting for a control for a visible row. The position becomes a model index through
    /// the page: row 3 on the second page is 1 * 9 + 3 = 12. Positions past the last row are
    /// ignored, and a second call replaces a capture still pending.
    /// </summary>
    public void StartCapture(int row, ControlDevice device)
    {
        if (_model is null) return;
        int index = _page * RowsPerPage + row;
        if (index >= _model.Rows.Count) return;
        _captureRow = _model.Rows[index];
        _capture = new ControlCapture(Host.Input, device);
        if (Host.Interface?.FocusRing is { } ring) ring.Suspended = true;
        ShowMessage(device == ControlDevice.Keyboard
            ? $"Press the new key for {_captureRow.Label} (Esc cancels)"
            : $"Press the new pad or wheel button for {_captureRow.Label} (Start cancels)");
    }

    public void Turn(int by)
    {
        if (_model is null) return;
        // Rounds up: 20 rows give (20 + 8) / 9 = 3 pages. With no rows the division gives 0, so
        // the minimum of 1 keeps the modulo below valid.
        int pages = Math.Max(1, (_model.Rows.Count + RowsPerPage - 1) / RowsPerPage);
        // Adding the page count keeps a step back from going negative: from page 0 of 3, -1 gives
        // 2. This holds for the single steps the buttons use.
        _page = (_page + by + pages) % pages;
        Refresh();
    }

    public void ResetDefaults()
    {
        if (_model is null) return;
        _model.ResetToDefaults();
        ShowMessage(_model.Message);
        Refresh();
    }

    public void OnFrame()
    {
        if (_capture is not null && _model is not null && _captureRow is not null)
        {
            var got = _capture.Poll();
            // Still waiting. Returning here also skips the back check, so Escape reaches the
            // capture and not the screen.
            if (got is null) return;
            var device = _capture.Device;
            // The device was read first because the capture is dropped before binding; from here
            // the screen can be closed again.
            _capture = null;
            if (Host.Interface?.FocusRing is { } ring) ring.Suspended = false;
            if (got == ControlCapture.Cancelled) ShowMessage("Unchanged");
            else
            {
                _model.Bind(_captureRow, device, got);
                ShowMessage(_model.Message);
            }
            Refresh();
            // Ends the frame here so that the Escape which cancelled the capture does not close
            // the screen as well.
            return;
        }
        // Back (Escape, the pad's east button) leaves the screen; the options behind it stay open.
        if (Host.Interface?.WasButtonPressed(InterfaceBindings.Cancel) == true && !CalibrationOpen()) Close();
    }

    /// <summary>
    /// Counts a calibration screen closed this very frame as open, so one back press leaves just
    /// that screen.
    /// </summary>
    private bool CalibrationOpen() =>
        Host.Objects.FindFirst<CalibrationScreen>(includeInactive: true) is { } c && (c.IsShownAndEnabled || c.ClosedFrame == Host.Time.FrameCount);

    /// <summary>
    /// Describes only the first conflict, or returns null when there is none. Distinct keeps an
    /// action from being named twice when several of its bindings share the control.
    /// </summary>
    private string? ConflictSummary()
    {
        var conflicts = _model?.Conflicts();
        if (conflicts is not { Count: > 0 }) return null;
        var (path, bindings) = conflicts[0];
        return $"{ControlHints.Name(path)} is bound to {string.Join(" and ", bindings.Select(b => b.Action.Name).Distinct())}: choose one of them to change it";
    }

    private void ShowMessage(string text)
    {
        if (_message is not null) _message.Value = text;
    }

    /// <summary>
    /// Rewrites the visible page from the model; call it after any change of page or binding.
    /// </summary>
    private void Refresh()
    {
        if (_model is null) return;
        var label = Host.Input.KeyLabel;
        // Ignores case, so paths that differ only in capitals still count as the same control when
        // SetCell looks them up.
        var conflicted = new HashSet<string>(_model.Conflicts().Select(c => c.Path), StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < _rows.Count; i++)
        {
            int index = _page * RowsPerPage + i;
            var (text, key, pad) = _rows[i];
            // On the last page the spare widgets are hidden: with 20 rows, page index 2 shows rows
            // 18 and 19 and hides the other seven.
            bool used = index < _model.Rows.Count;
            text.SceneObject.SetShown(used);
            key.SceneObject.SetShown(used);
            pad.SceneObject.SetShown(used);
            if (!used) continue;
            var row = _model.Rows[index];
            text.Value = row.Label;
            SetCell(key, _model.Describe(row, ControlDevice.Keyboard, label), _model.BindingOf(row, ControlDevice.Keyboard)?.EffectivePath, conflicted);
            SetCell(pad, _model.Describe(row, ControlDevice.Pad), _model.BindingOf(row, ControlDevice.Pad)?.EffectivePath, conflicted);
        }
        int pages = Math.Max(1, (_model.Rows.Count + RowsPerPage - 1) / RowsPerPage);
        if (_pageText is not null) _pageText.Value = Fmt.Int(_page + 1) + " / " + Fmt.Int(pages);
    }

    /// <summary>
    /// Sets both text and colour in either case, because the button may have shown a conflicting
    /// binding on the page before. An empty path means nothing is bound and is never marked.
    /// </summary>
    private static void SetCell(Button button, string text, string? path, HashSet<string> conflicted)
    {
        if (button.SceneObject.GetComponentInChildren<Text>() is { } caption)
        {
            bool clash = !string.IsNullOrEmpty(path) && conflicted.Contains(path);
            caption.Value = clash ? text + "  (!)" : text;
            caption.Color = clash ? new Color4(1f, 0.45f, 0.4f, 1f) : Palette.Text;
        }
    }
}
