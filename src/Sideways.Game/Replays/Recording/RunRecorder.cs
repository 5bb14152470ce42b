using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Engine.Logging;
using Sideways.Game.Race;
using Sideways.Game.Race.Components;
using Sideways.Game.Replays.Model;
using Sideways.Game.Replays.Storage;
using Sideways.Vehicles;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Recording;

namespace Sideways.Game.Replays.Recording;

/// <summary>
/// Records the player's car in a race from its start: the vehicle package's samples of the car with the scorer's
/// values beside them, 20 a second, and the race's events (banked and lost drifts, resets, hits, pauses), written to
/// the library as the race goes. The record key starts and stops a clip beside the run in a free ride; the replay
/// key asks for the last clip or run to be shown.
/// </summary>
public sealed class RunRecorder : Component, IAfterFrameCallback, IInterfacePassCallback
{
    private static readonly Color4 BadgeBack = new(0.06f, 0.07f, 0.1f, 0.62f);
    private static readonly Color4 BadgeRed = new(0.92f, 0.2f, 0.18f, 1f);

    private ReplayService _service = null!;
    private VehicleInputManager? _input;
    private CarRecorder? _car;
    private KX_PlayerManager? _scorer;
    private CarReset? _reset;
    private int _resetsSeen;
    private float _lastBanked;
    private Track? _run, _clip;

    /// <summary>One file being written, with the clock its samples are stamped on (a clip starts at 0).</summary>
    private sealed class Track(ReplayWriter writer, float startTime)
    {
        public ReplayWriter Writer { get; } = writer;
        public float StartTime { get; } = startTime;
        public int BestMultiplier = 1;
    }

    /// <summary>The run being recorded, or null before the race starts and after it ends.</summary>
    public ReplayWriter? Run => _run?.Writer;
    public ReplayWriter? Clip => _clip?.Writer;
    /// <summary>The run kept when the race ended (null until then, or when it was not kept).</summary>
    public ReplayEntry? KeptRun { get; private set; }
    /// <summary>Raised when the run's recording ends, with its file's entry (null when it could not be kept).</summary>
    public event Action<RunRecorder, ReplayEntry?>? RunEnded;

    protected override void OnCreated()
    {
        _service = ReplayService.Of(Host);
        var race = Host.Services.Get<KX_GameplayManager.Signals>();
        race.RaceStarted.Bind(this, OnRaceStarted);
        race.RaceFinished.Bind(this, OnRaceFinished);
        race.RacePaused.Bind(this, paused => AddEvent(ReplayEventKind.Pause, paused ? 1f : 0f));
        var scoring = Host.Services.Get<KX_PlayerManager.Signals>();
        scoring.DriftScoreAchieved.Bind(this, OnBanked);
        scoring.DriftWiped.Bind(this, (player, lost) => { if (player == _scorer) AddEvent(ReplayEventKind.Lost, lost); });
    }

    protected override void OnStart()
    {
        _input = Host.Objects.FindFirst<VehicleInputManager>();
        if (_input is not null) _input.CommandRaised += OnCommand;
        _reset = GetComponent<CarReset>() ?? Host.Objects.FindFirst<CarReset>();
    }

    protected override void OnDestroyed()
    {
        if (_input is not null) _input.CommandRaised -= OnCommand;
        StopClip();
        EndRun();
    }

    private void OnRaceStarted()
    {
        if (_run is not null || !_service.RecordRuns) return;
        var car = KX_GameplayManager.Instance?.currentPlayerCar;
        if (car is null || !car.HasSimulation) return;
        _car = new CarRecorder(car, Replay.FrameRate);
        _scorer = car.GetComponent<KX_PlayerManager>();
        _lastBanked = _scorer?.totalDriftPoints ?? 0f;
        _resetsSeen = _reset?.Resets ?? 0;
        if (car.GetComponent<CarHitWatcher>() is null) car.SceneObject.AddComponent(new CarHitWatcher { Recorder = this });
        var writer = _service.Library.BeginRecording(RunStamp.For(Host, car, ReplayKind.Run, DateTimeOffset.UtcNow));
        if (writer.Problem is not null) Log.Warning($"This run is not recorded: {writer.Problem}");
        _service.RecordingPath = writer.Path;
        _run = new Track(writer, 0f);
    }

    private void OnRaceFinished(KX_PlayerManager player)
    {
        if (player == _scorer) EndRun();
    }

    private void OnBanked(KX_PlayerManager player)
    {
        if (player != _scorer) return;
        AddEvent(ReplayEventKind.Banked, player.totalDriftPoints - _lastBanked);
        _lastBanked = player.totalDriftPoints;
    }

    public void OnAfterFrame()
    {
        if (_car is null || _run is null && _clip is null) return;
        if (_reset is not null && _reset.Resets != _resetsSeen)
        {
            _resetsSeen = _reset.Resets;
            AddEvent(ReplayEventKind.Reset, 0f);
        }
        if (!_car.Advance(Host.Time.DeltaTime, out var car)) return;
        var score = _scorer is { } s ? new ScoreFrame(s.totalDriftPoints, s.currentDriftPoints, s.currentMP, s.totalDriftTime) : new ScoreFrame(0, 0, 1, 0);
        Add(_run, car, score);
        Add(_clip, car, score);
    }

    private static void Add(Track? track, in CarFrame car, in ScoreFrame score)
    {
        if (track is null) return;
        track.BestMultiplier = Math.Max(track.BestMultiplier, score.Multiplier);
        track.Writer.Add(new ReplayFrame(car with { Time = car.Time - track.StartTime }, score));
    }

    /// <summary>While a clip records: a small "REC" and its length at the top of the screen, between the coins and the pause button.</summary>
    public void OnInterface()
    {
        if (_clip is not { } clip || _car is null || InterfaceSystem.Current is not { } ui) return;
        float scale = ui.WindowSize.Y / 720f;
        var box = new UiRect(ui.WindowSize.X / 2 - 70 * scale, 22 * scale, 140 * scale, 40 * scale);
        var gui = ui.Immediate;
        gui.Rect(box, BadgeBack, 8 * scale);
        // The dot blinks once a second, as a camera's does.
        if (Host.Time.UnscaledTime % 1.0 < 0.6) gui.Rect(new UiRect(box.X + 16 * scale, box.Y + 13 * scale, 14 * scale, 14 * scale), BadgeRed, 7 * scale);
        int seconds = (int)(_car.Time - clip.StartTime);
        gui.Label(box with { X = box.X + 38 * scale, Width = box.Width - 46 * scale }, "REC " + Engine.Text.Fmt.Int(seconds / 60) + ":" + Engine.Text.Fmt.Format(seconds % 60, "00"), 20 * scale, Color4.White, TextAlignment.MiddleLeft, bold: true);
    }

    /// <summary>An event at this moment of the run (and of the clip, if one is going).</summary>
    public void AddEvent(ReplayEventKind kind, float value)
    {
        if (_car is null) return;
        _run?.Writer.Add(new ReplayEvent(_car.Time - _run.StartTime, kind, value));
        _clip?.Writer.Add(new ReplayEvent(_car.Time - _clip.StartTime, kind, value));
    }

    private void OnCommand(ZORV_InputManager.Command command)
    {
        switch (command)
        {
            case ZORV_InputManager.Command.Record:
                if (_clip is null) StartClip(); else StopClip();
                break;
            case ZORV_InputManager.Command.Replay:
                _service.RequestOpenLast();
                break;
        }
    }

    /// <summary>Starts a clip of free driving; online races are recorded whole and take no clips.</summary>
    public bool StartClip()
    {
        if (_clip is not null || _car is null || KX_GameplayManager.Instance is not { offlineMode: true, raceStarted: true }) return false;
        var writer = _service.Library.BeginRecording(RunStamp.For(Host, _car.Car, ReplayKind.Clip, DateTimeOffset.UtcNow));
        if (writer.Problem is not null) Log.Warning($"The clip is not recorded: {writer.Problem}");
        _clip = new Track(writer, _car.Time);
        _service.IsRecordingClip = true;
        _service.ClipRecordingChanged.Handlers?.Invoke(true);
        Log.Info("Clip recording started");
        return true;
    }

    public ReplayEntry? StopClip()
    {
        if (_clip is not { } clip) return null;
        _clip = null;
        var entry = Keep(clip);
        _service.IsRecordingClip = false;
        _service.ClipRecordingChanged.Handlers?.Invoke(false);
        Log.Info(entry is null ? "Clip recording stopped; nothing kept" : $"Clip kept: {entry.FileName} ({entry.Bytes} bytes)");
        return entry;
    }

    private void EndRun()
    {
        if (_run is not { } run) return;
        _run = null;
        KeptRun = Keep(run);
        _service.RecordingPath = null;
        if (KeptRun is { } e) Log.Info($"Run recorded: {e.FileName}, {e.Bytes} bytes, {e.Header.Duration:F1} s, {e.Header.FinalPoints:F1} points");
        RunEnded?.Invoke(this, KeptRun);
        // Online, the room's other players get the race's recording to watch from their results.
        if (KeptRun is { } kept && KX_GameplayManager.Instance is { offlineMode: false } && GetComponent<Online.RaceReplayExchange>() is { IsAlive: true } exchange
            && _service.Library.Load(kept).Replay is { } replay)
            exchange.Share(replay);
    }

    // The run's points are the ones it banked: a drift still in progress when it ended never counted.
    private ReplayEntry? Keep(Track track)
    {
        track.Writer.Finish(_scorer?.totalDriftPoints ?? 0f, track.BestMultiplier);
        var entry = _service.Library.Complete(track.Writer);
        if (entry is not null) _service.Kept.Handlers?.Invoke(entry);
        return entry;
    }
}
