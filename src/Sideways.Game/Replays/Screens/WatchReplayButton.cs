using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Game.Replays.Playback;
using Sideways.Game.Replays.Recording;
using Sideways.Game.Screens;

namespace Sideways.Game.Replays.Screens;

/// <summary>
/// WATCH REPLAY on the results panel. Offline it opens the run that just ended on the Replays screen, once the run
/// has been kept (a run that could not be written offers nothing to watch). Online it reads WATCH RUNS: it leaves the
/// room as QUIT does and opens the list with every player's run of the race that has arrived, since the room's next
/// race would load over a replay watched in the room.
/// </summary>
public sealed class WatchReplayButton : Component, IFrameCallback
{
    private Button? _button;
    private Text? _label;
    private RunRecorder? _recorder;

    public static WatchReplayButton Build(Transform results)
    {
        var button = Ui.CreateButton(results, "Watch Replay Button", "WATCH REPLAY", null, 15, Palette.Secondary);
        button.Rect().Place(AnchorPreset.TopRight, new Vector2(-10, -10), new Vector2(134, 34));
        var watch = button.SceneObject.AddComponent(new WatchReplayButton { _button = button, _label = button.SceneObject.GetComponentInChildren<Text>() });
        button.Clicked.Add(watch.Watch);
        return watch;
    }

    private static bool Online => Race.Components.KX_GameplayManager.Instance is { offlineMode: false };

    public void OnFrame()
    {
        if (_recorder is not { IsAlive: true }) _recorder = Host.Objects.FindFirst<RunRecorder>();
        bool online = Online;
        bool ready = online ? Sideways.Game.Online.RaceReplays.Of(Host).Runs.Count > 0 : _recorder?.KeptRun is { Playable: true };
        if (_label is not null) _label.Value = online ? "WATCH RUNS" : "WATCH REPLAY";
        if (_button is not null && _button.Interactable != ready) _button.Interactable = ready;
    }

    public void Watch()
    {
        if (Online)
        {
            if (Race.Components.KX_GameplayManager.Instance is not { } race) return;
            ReplayViewer.OpenListOnMenu(Host);
            race.Quit();
            return;
        }
        if (_recorder?.KeptRun is not { } entry) return;
        if (RecordedRuns.Describe(Host.Scenes, entry) is not { } info) return;
        if (RecordedRuns.Open(Host, info) is { } run) ReplayViewer.Watch(Host, run);
    }
}
