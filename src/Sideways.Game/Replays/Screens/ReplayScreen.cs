/*
 * Puts a recorded run on screen and lets the viewer move through it. The static Build makes the
 * camera component and the car, then the canvas with this component on it, hands over the player
 * and lets the instance Build lay out the panels. From then on OnFrame reads the keys, advances
 * the player by real time and calls Show, which copies the player's current moment to the car,
 * camera, HUD, telemetry and labels. Buttons and keys mostly change only the player, the camera
 * mode or a panel's visibility, and the next Show makes the result visible. Opening another run or
 * going back leaves through a scene load or ReplayViewer.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Engine.Text;
using Sideways.Game.Common.Components;
using Sideways.Game.Content;
using Sideways.Game.Replays.Playback;
using Sideways.Game.Screens;
using static Sideways.Game.Screens.ScreenText;

namespace Sideways.Game.Replays.Screens;

/// <summary>
/// The Replays screen over a level: the recorded car played back, the transport (play, pause, frame steps, speed,
/// drift jumps), the cameras, the run's HUD as it was, the telemetry panel and the list of kept runs. Keys: Space
/// plays and pauses, comma and period step a frame, minus and equals change the speed, the brackets jump between
/// drifts, C changes the camera, Escape goes back. On a pad: X plays, the shoulders step, the triggers change the
/// speed, Y changes the camera, the right stick turns the orbit camera, B goes back; the d-pad moves the focus ring.
/// </summary>
public sealed class ReplayScreen : Component, IFrameCallback
{
    /// <summary>
    /// Sets both the telemetry panel's height and how far the car is raised in the picture, so the
    /// two stay in step: 262 / 720 / 2 is a rise of about 0.18.
    /// </summary>
    public const float PanelHeight = 262;
    /// <summary>
    /// Indexed by ReplayCameraMode cast to int, and the buttons cast the index back, so the order
    /// must match the enum. The length is also where the camera key wraps round.
    /// </summary>
    private static readonly string[] CameraNames = ["CHASE", "ORBIT", "HOOD", "TRACKSIDE"];

    /// <summary>
    /// Player, Car and Camera are set by the static Build before the instance Build runs; Hud,
    /// Telemetry and RunList are set during it. None may be read earlier.
    /// </summary>
    public ReplayPlayer Player { get; private set; } = null!;
    public ReplayCar Car { get; private set; } = null!;
    public ReplayCamera Camera { get; private set; } = null!;
    public ReplayHud Hud { get; private set; } = null!;
    public TelemetryPanel Telemetry { get; private set; } = null!;
    public SceneObject RunList { get; private set; } = null!;
    /// <summary>The runs the list offers, newest first.</summary>
    public IReadOnlyList<ReplayRunInfo> Runs { get; private set; } = [];

    private Text _playLabel = null!, _speedLabel = null!, _clock = null!, _cameraTag = null!, _exportNotice = null!;
    private SceneObject _exportNoticePanel = null!;
    /// <summary>
    /// Seconds of real time the notice has left; zero or less means no countdown is running.
    /// </summary>
    private float _exportNoticeLeft;
    /// <summary>What the last EXPORT said (where the file went, or why not).</summary>
    public string ExportNotice => _exportNotice.Value;
    /// <summary>
    /// Filled once by BuildTransport; Show goes through it to tint the button of the current mode.
    /// </summary>
    private readonly List<(Button Button, ReplayCameraMode Mode)> _cameraButtons = [];
    /// <summary>
    /// Starts true so the first Show cuts the camera to its place. The player's Jumped event sets
    /// it again, and Show clears it.
    /// </summary>
    private bool _jumped = true;

    /// <summary>Builds the screen for <paramref name="request"/> in the level being built; <paramref name="camera"/> is the level's main camera.</summary>
    public static ReplayScreen Build(ReplayViewer.Request request, Race.Levels.CityLayout layout, SceneObject camera)
    {
        // The request must already carry a loaded run; there is no fallback for a missing one.
        var run = request.Run!;
        var host = camera.Host;
        var content = GameContent.Of(host.Resources);
        // A car the content lacks is replaced by the first one it has, so the run can still be
        // watched. The content must therefore hold at least one car.
        string carName = content.HasCar(run.Info.Car) ? run.Info.Car : content.CarNames.First();
        if (carName != run.Info.Car) Engine.Logging.Log.Warning($"Replay {run.Info.Id}: car {run.Info.Car} is not in this game's content; shown as {carName}.");

        // A race paused or slowed before the replay opened leaves its time scale behind; the level's props and smoke run at 1×.
        host.Time.TimeScale = 1f;
        var film = camera.AddComponent(new ReplayCamera
        {
            Mode = request.Camera,
            Trackside = TracksidePlacement.Place(run, layout.IsDrivable),
            // The telemetry panel covers the lower part of the picture: the car is filmed in the part above it.
            SubjectRise = PanelHeight / 720f / 2f,
        });
        var car = ReplayCar.Build(content.Car(carName));

        var canvas = Ui.CreateCanvas("Replay", InterfaceLayers.Screens);
        // The component joins the canvas before the panels are built, because BuildRunList needs
        // Host.
        var screen = canvas.SceneObject.AddComponent(new ReplayScreen());
        screen.Player = new ReplayPlayer(run);
        screen.Car = car;
        screen.Camera = film;
        // Only a flag is set here, so several jumps within one frame lead to a single cut, made in
        // Show just before the camera films the new moment.
        screen.Player.Jumped += () => screen._jumped = true;
        screen.Build(canvas.Transform, run, KX_Settings.Instance?.driftTime ?? 1f);
        if (request.At is { } at) screen.Player.Seek(at);
        if (request.Paused) screen.Player.Pause();
        if (request.ShowList) screen.RunList.SetShown(true);
        // Fills the labels and places car and camera for the opening moment without waiting for
        // the first OnFrame; zero means no time has passed for the camera.
        screen.Show(0);
        return screen;
    }

    /// <summary>
    /// Needs Player and Camera set: the transport and the telemetry panel are given the player's
    /// own methods as callbacks, and BuildRunList compares the runs with the one being played.
    /// </summary>
    private void Build(Transform root, ReplayTimeline run, float driftTime)
    {
        // Behind everything: dragging the picture turns the orbit camera.
        var view = Ui.CreatePanel(root, "View", Color4.Transparent);
        view.SceneObject.AddComponent(new ViewDrag { screen = this });

        Hud = new ReplayHud(root, run, driftTime);

        var info = Ui.CreatePanel(root, "Run Info", Palette.HudPanel, 10);
        info.ElementRect.Place(AnchorPreset.TopLeft, new Vector2(20, -14), new Vector2(520, 58));
        Label(info.Transform, "Title", "REPLAY", 24, bold: true, color: Palette.Gold, align: TextAlignment.MiddleLeft).ElementRect.Place(AnchorPreset.Left, new Vector2(14, 0), new Vector2(110, 40));
        var line = Label(info.Transform, "Run", Describe(run.Info), 17, align: TextAlignment.MiddleLeft);
        line.ElementRect.Place(AnchorPreset.Left, new Vector2(128, 0), new Vector2(384, 50));

        var cameraTag = Ui.CreatePanel(root, "Camera Tag", Palette.HudPanel, 8);
        cameraTag.ElementRect.Place(AnchorPreset.Top, new Vector2(0, -14), new Vector2(220, 40));
        _cameraTag = Label(cameraTag.Transform, "Camera", "", 18, bold: true);

        // The three buttons run leftwards from the corner with gaps of 10: BACK ends 20 from the
        // edge and is 110 wide, so RUNS ends at 140 and EXPORT at 260. A new width moves the ones
        // after it.
        var back = Ui.CreateButton(root, "Back Button", "BACK", Back, 20);
        back.Rect().Place(AnchorPreset.TopRight, new Vector2(-20, -16), new Vector2(110, 44));
        // RunList is looked up at the click, not here, since BuildRunList assigns it only further
        // down.
        var runs = Ui.CreateButton(root, "Runs Button", "RUNS", () => RunList.SetShown(!RunList.Shown), 20);
        runs.Rect().Place(AnchorPreset.TopRight, new Vector2(-140, -16), new Vector2(110, 44));
        var export = Ui.CreateButton(root, "Export Button", "EXPORT", Export, 20);
        export.Rect().Place(AnchorPreset.TopRight, new Vector2(-260, -16), new Vector2(120, 44));
        var notice = Ui.CreatePanel(root, "Export Notice", Palette.HudPanel, 8);
        notice.ElementRect.Place(AnchorPreset.TopRight, new Vector2(-20, -66), new Vector2(700, 36));
        _exportNotice = Label(notice.Transform, "Notice", "", 15, align: TextAlignment.MiddleRight);
        _exportNotice.ElementRect.Place(AnchorPreset.Right, new Vector2(-10, 0), new Vector2(680, 32));
        _exportNoticePanel = notice.SceneObject;
        _exportNoticePanel.SetShown(false);

        BuildRunList(root);

        var panel = Ui.CreatePanel(root, "Telemetry Panel", Palette.OptionsBox.WithAlpha(0.95f), 12);
        panel.ElementRect.Place(AnchorPreset.Bottom, new Vector2(0, 8), new Vector2(1264, PanelHeight));
        BuildTransport(panel.Transform);
        // The top inset of 60 clears the transport row, which starts 8 down and is 44 high, and
        // leaves a gap of 8.
        var lanes = Ui.CreateRect(panel.Transform, "Lanes").Stretch(left: 8, right: 12, top: 60, bottom: 8);
        Telemetry = new TelemetryPanel(lanes.Transform, run, Player.Seek, Player.Pick);
    }

    private void BuildTransport(Transform panel)
    {
        var row = Ui.CreateRect(panel, "Transport").Place(AnchorPreset.StretchTop, new Vector2(0, -8), new Vector2(-16, 44));
        // The left edge of the next control, moved on by Add and by hand for the labels. The first
        // buttons land at 0, 100 and 200, the cameras start at 854 and the last ends at 1210,
        // within the row's 1248 (the panel's 1264 less 16).
        float x = 0;
        Button Add(string name, string label, Action click, float width, float fontSize = 18)
        {
            var b = Ui.CreateButton(row.Transform, name, label, click, fontSize);
            b.Rect().Place(AnchorPreset.Left, new Vector2(x, 0), new Vector2(width, 44));
            x += width + 6;
            return b;
        }
        Add("Previous Drift", "< DRIFT", () => Player.JumpToDrift(Player.PreviousDrift()), 94);
        Add("Step Back", "< FRAME", () => Player.Step(-1), 94);
        var play = Add("Play", "PAUSE", Player.TogglePlay, 104, 20);
        play.FocusFirst = true;
        // Kept because Show rewrites this caption as the player plays, pauses or reaches the end.
        _playLabel = play.SceneObject.GetComponentInChildren<Text>()!;
        Add("Step", "FRAME >", () => Player.Step(1), 94);
        Add("Next Drift", "DRIFT >", () => Player.JumpToDrift(Player.NextDrift()), 94);
        x += 8;
        Add("Slower", "-", Player.Slower, 44, 24);
        _speedLabel = Label(row.Transform, "Speed", "1X", 20, bold: true);
        _speedLabel.ElementRect.Place(AnchorPreset.Left, new Vector2(x, 0), new Vector2(64, 44));
        x += 70;
        Add("Faster", "+", Player.Faster, 44, 24);
        _clock = Label(row.Transform, "Clock", "", 18, bold: true, align: TextAlignment.MiddleLeft);
        _clock.ElementRect.Place(AnchorPreset.Left, new Vector2(x + 4, 0), new Vector2(160, 44));
        x += 166;
        for (int i = 0; i < CameraNames.Length; i++)
        {
            // Declared inside the loop so each button's handler captures its own mode; capturing i
            // would give them all its final value.
            var mode = (ReplayCameraMode)i;
            _cameraButtons.Add((Add(CameraNames[i] + " Camera", CameraNames[i], () => SetCamera(mode), i == 3 ? 110 : 76, 16), mode));
        }
    }

    private void BuildRunList(Transform root)
    {
        // Read once as the screen is built, so the list does not follow later changes on the
        // shelf.
        Runs = ReplayShelf.Of(Host).List();
        var list = Ui.CreatePanel(root, "Run List", Palette.OptionsBox, 12);
        list.ElementRect.Place(AnchorPreset.TopLeft, new Vector2(20, -82), new Vector2(560, 360));
        RunList = list.SceneObject;
        Label(list.Transform, "Heading", "KEPT RUNS", 20, bold: true, color: Palette.Gold, align: TextAlignment.MiddleLeft)
            .ElementRect.Place(AnchorPreset.TopLeft, new Vector2(16, -8), new Vector2(300, 32));
        var columns = Ui.CreateRect(list.Transform, "Columns").Place(AnchorPreset.StretchTop, new Vector2(0, -40), new Vector2(-20, 20));
        // Each heading's x is 10 more than that of its cells in the rows below (18 against 8, 128
        // against 118) and the widths are equal, so a column has to be changed in both places.
        Cell(columns.Transform, "LEVEL", 18, 110, Palette.Muted, size: 13);
        Cell(columns.Transform, "CAR", 128, 150, Palette.Muted, size: 13);
        Cell(columns.Transform, "DATE", 280, 110, Palette.Muted, size: 13);
        Cell(columns.Transform, "POINTS", 394, 80, Palette.Muted, TextAlignment.MiddleRight, 13);
        Cell(columns.Transform, "BEST", 480, 50, Palette.Muted, TextAlignment.MiddleRight, 13);
        var area = Ui.CreateRect(list.Transform, "Lines Area").Stretch(left: 10, right: 10, top: 64, bottom: 10);
        Ui.CreateScrollList(area.Transform, "Lines", out var content, 4, Color4.Transparent);
        if (Runs.Count == 0)
            Label(area.Transform, "Empty", "No runs kept yet: every race you drive is kept here.", 18, color: Palette.Muted);
        foreach (var info in Runs)
        {
            var run = info;
            // The run being watched is found by its id and marked in amber.
            var button = Ui.CreateButton(content.Transform, "Run " + run.Id, "", () => Open(run), 16,
                run.Id == Player.Timeline.Info.Id ? Palette.Amber.WithAlpha(0.45f) : Palette.Button);
            button.Rect().SetSize(new Vector2(0, 40));
            button.SceneObject.AddComponent(new LayoutElement { PreferredHeight = 40 });
            var text = button.SceneObject.GetComponentInChildren<Text>()!;
            // The button's own caption is hidden because the cells below draw the row's text.
            text.SceneObject.SetShown(false);
            Cell(button.Transform, run.LevelName, 8, 110);
            Cell(button.Transform, run.Player is { } who ? run.Car + " · " + who : run.Car, 118, 150);
            // The invariant culture keeps the month names the same whatever the system's language;
            // only the time zone is the viewer's.
            Cell(button.Transform, run.Date.ToLocalTime().ToString("d MMM HH:mm", System.Globalization.CultureInfo.InvariantCulture), 270, 110);
            Cell(button.Transform, Fmt.F0(run.Points), 384, 80, Palette.Gold, TextAlignment.MiddleRight);
            Cell(button.Transform, Fmt.Int(run.BestMultiplier) + " X", 470, 50, Palette.Green, TextAlignment.MiddleRight);
        }
        RunList.SetShown(false);
    }

    private static void Cell(Transform parent, string value, float x, float width, Color4? colour = null, TextAlignment align = TextAlignment.MiddleLeft, float size = 16)
    {
        var t = Ui.CreateText(parent, "Cell", value, size, align, colour ?? Palette.Text);
        t.ElementRect.Place(AnchorPreset.Left, new Vector2(x, 0), new Vector2(width, 36));
    }

    public static string Describe(ReplayRunInfo info) =>
        $"{info.LevelName}  ·  {info.Car}{(info.Player is { } who ? " (" + who + ")" : "")}  ·  {info.Date.ToLocalTime().ToString("d MMM yyyy HH:mm", System.Globalization.CultureInfo.InvariantCulture)}\n" +
        $"{Fmt.F0(info.Points)} points  ·  best {Fmt.Int(info.BestMultiplier)} X  ·  {Clock(info.Duration)}";

    /// <summary>
    /// Minutes and seconds to two decimals, with a negative time shown as zero. For 65.25 the
    /// minutes are 1 and the rest 5.25, which gets a leading zero: "1:05.25".
    /// </summary>
    public static string Clock(float seconds)
    {
        seconds = MathF.Max(0, seconds);
        int minutes = (int)(seconds / 60);
        float rest = seconds - minutes * 60;
        return Fmt.Int(minutes) + ":" + (rest < 10 ? "0" : "") + Fmt.Format(rest, "F2");
    }

    public void SetCamera(ReplayCameraMode mode)
    {
        Camera.Mode = mode;
        Camera.Cut();
    }

    /// <summary>Opens another kept run (its level loads when it differs).</summary>
    public void Open(ReplayRunInfo info)
    {
        // Picking the run already playing just closes the list, so its position is not lost to a
        // reload.
        if (info.Id == Player.Timeline.Info.Id) { RunList.SetShown(false); return; }
        // When the shelf returns no run, nothing happens and this screen stays. Otherwise the
        // camera mode carries over to the next one.
        if (ReplayShelf.Of(Host).Open(info) is { } run) ReplayViewer.Watch(Host, run, camera: Camera.Mode);
    }

    public void Back() => Host.Scenes.LoadScene(0);

    /// <summary>Writes the run being watched to a file to pass on, and says where.</summary>
    public void Export()
    {
        _exportNotice.Value = ReplayShelf.Of(Host).Export(Player.Timeline.Info);
        _exportNoticePanel.SetShown(true);
        // Exporting again while the notice is up starts its six seconds afresh.
        _exportNoticeLeft = 6f;
    }

    internal void DragView(Vector2 delta)
    {
        // Reached from pointer drags and the right stick, so either one switches to the orbit
        // camera. The check keeps a continuing drag from cutting the camera at each movement.
        if (Camera.Mode != ReplayCameraMode.Orbit) SetCamera(ReplayCameraMode.Orbit);
        Camera.Orbit(delta);
    }

    public void OnFrame()
    {
        // Unscaled time, so the replay's pace comes from the player's speed alone and not from the
        // game's time scale.
        float real = Host.Time.UnscaledDeltaTime;
        // The countdown runs only while above zero, so the panel is hidden once, on the frame that
        // crosses it: 0.01 left less a frame of 0.016 hides it, and the next frame skips the test.
        if (_exportNoticeLeft > 0 && (_exportNoticeLeft -= real) <= 0)
            _exportNoticePanel.SetShown(false);
        // Keys come before Advance and Show so that a press takes effect in the same frame's
        // picture.
        ReadKeys();
        Player.Advance(real);
        Show(real);
    }

    private void ReadKeys()
    {
        var input = Host.Input;
        // Every path is asked each frame, so each is tracked from the first frame on.
        bool Pressed(params string[] paths) => paths.Count(input.WasPressed) > 0;
        var ui = Host.Interface?.Input;
        // Cancel closes an open run list first and leaves the screen only when the list is hidden.
        // The return drops other presses of that frame. Without an interface the comparison is
        // false.
        if (ui?.WasButtonPressed(InterfaceBindings.Cancel) == true)
        {
            if (RunList.Shown) RunList.SetShown(false); else Back();
            return;
        }
        if (Pressed("<Keyboard>/space", "<Gamepad>/buttonWest")) Player.TogglePlay();
        if (Pressed("<Keyboard>/comma", "<Gamepad>/leftShoulder")) Player.Step(-1);
        if (Pressed("<Keyboard>/period", "<Gamepad>/rightShoulder")) Player.Step(1);
        if (Pressed("<Keyboard>/minus", "<Gamepad>/leftTriggerButton")) Player.Slower();
        if (Pressed("<Keyboard>/equals", "<Gamepad>/rightTriggerButton")) Player.Faster();
        if (Pressed("<Keyboard>/leftBracket")) Player.JumpToDrift(Player.PreviousDrift());
        if (Pressed("<Keyboard>/rightBracket")) Player.JumpToDrift(Player.NextDrift());
        // Wraps after the last name: from mode 3 of 4, (3 + 1) % 4 goes back to 0, CHASE.
        if (Pressed("<Keyboard>/c", "<Gamepad>/buttonNorth")) SetCamera((ReplayCameraMode)(((int)Camera.Mode + 1) % CameraNames.Length));
        var stick = input.Read("<Gamepad>/rightStick");
        // The squared length is tested, so 0.04 is a dead zone of 0.2. Multiplying by the frame's
        // time makes the turn independent of frame rate: a full push for 1/60 s counts as a drag
        // of 10.
        if (stick.LengthSquared() > 0.04f) DragView(new Vector2(stick.X, stick.Y) * 600f * Host.Time.UnscaledDeltaTime);
    }

    private void Show(float real)
    {
        var frame = Player.Current;
        if (_jumped)
        {
            Camera.Cut();
            _jumped = false;
        }
        // While paused the car gets speed 0 and the camera no elapsed time, yet both are still
        // given the frame, so a step or seek shows at once. The camera's time is real time, not
        // scaled by the replay speed.
        Car.Show(frame, Player.Playing ? Player.Speed : 0f);
        Camera.Film(frame, Player.Playing ? real : 0f);
        Hud.Show(frame);
        Telemetry.Show(Player.Time);
        _playLabel.Value = Player.Playing ? "PAUSE" : Player.AtEnd ? "REPLAY" : "PLAY";
        // Both fractions are exact in binary, so matching them as constants works. Other speeds go
        // through Fmt.F0; a new fractional speed needs its own case here.
        _speedLabel.Value = Player.Speed switch { 0.25f => "1/4X", 0.5f => "1/2X", _ => Fmt.F0(Player.Speed) + "X" };
        // The timeline need not start at zero, so its start is taken off: time 12 on a timeline
        // starting at 2 reads 0:10.00.
        _clock.Value = Clock(Player.Time - Player.Timeline.Start) + " / " + Clock(Player.Timeline.Duration);
        // The active trackside camera counts from 0 and is shown from 1, so index 0 of 5 reads
        // "TRACKSIDE 1/5". A negative index falls through to the plain "TRACKSIDE CAMERA".
        _cameraTag.Value = Camera.Mode == ReplayCameraMode.Trackside && Camera.ActiveTrackside >= 0
            ? $"TRACKSIDE {Fmt.Int(Camera.ActiveTrackside + 1)}/{Fmt.Int(Camera.Trackside.Count)}"
            : CameraNames[(int)Camera.Mode] + " CAMERA";
        // Tinted anew on each Show, so the buttons follow the mode whether a click, a key or a
        // drag changed it.
        foreach (var (button, mode) in _cameraButtons)
            if (button.TintedGraphic is { } g) g.Color = mode == Camera.Mode ? Palette.Amber.WithAlpha(0.85f) : Palette.Button;
    }

    /// <summary>The transparent panel behind the screen: a drag on the picture turns the orbit camera.</summary>
    private sealed class ViewDrag : Component, IDragTarget
    {
        public ReplayScreen? screen;
        public void OnDragged(PointerEvent e) => screen?.DragView(e.Delta);
    }
}
