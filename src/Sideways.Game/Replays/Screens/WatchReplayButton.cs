using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Game.Replays.Playback;
using Sideways.Game.Replays.Recording;
using Sideways.Game.Screens;

namespace Sideways.Game.Replays.Screens;

/// <summary>
/// WATCH REPLAY on the results panel of an offline run: opens the run that just ended on the Replays screen. It can be
/// pressed once the run has been kept, so a run that could not be written offers nothing to watch.
/// </summary>
public sealed class WatchReplayButton : Component, IFrameCallback
{
    private Button? _button;
    private RunRecorder? _recorder;

    public static WatchReplayButton Build(Transform results)
    {
        var button = Ui.CreateButton(results, "Watch Replay Button", "WATCH REPLAY", null, 15, Palette.Secondary);
        button.Rect().Place(AnchorPreset.TopRight, new Vector2(-10, -10), new Vector2(134, 34));
        var watch = button.SceneObject.AddComponent(new WatchReplayButton { _button = button });
        button.Clicked.Add(watch.Watch);
        return watch;
    }

    public void OnFrame()
    {
        if (_recorder is not { IsAlive: true }) _recorder = Host.Objects.FindFirst<RunRecorder>();
        // Online the room's next race could load over the replay: the button is for offline runs.
        bool offline = Race.Components.KX_GameplayManager.Instance is { offlineMode: true };
        if (_button is not null && _button.SceneObject.Shown != offline) _button.SceneObject.SetShown(offline);
        bool kept = offline && _recorder?.KeptRun is { Playable: true };
        if (_button is not null && _button.Interactable != kept) _button.Interactable = kept;
    }

    public void Watch()
    {
        if (_recorder?.KeptRun is not { } entry) return;
        if (RecordedRuns.Describe(Host.Scenes, entry) is not { } info) return;
        if (RecordedRuns.Open(Host, info) is { } run) ReplayViewer.Watch(Host, run);
    }
}
