using Sideways.Engine.Core;
using Sideways.Engine.Logging;
using Sideways.Game.Race.Components;
using Sideways.Game.Replays.Playback;
using Sideways.Game.Replays.Recording;
using Sideways.Game.Replays.Storage;

namespace Sideways.Game.Replays.Screens;

/// <summary>
/// The replay key in a race: the last kept clip or run opens on the Replays screen. An offline race banks its coins
/// first, as quitting does; an online race goes on (the room's clock does not stop), so the key waits for its end.
/// </summary>
public sealed class ReplayKeyWatch : Component
{
    protected override void OnCreated() => ReplayService.Of(Host).OpenRequested.Bind(this, Open);

    private void Open(ReplayEntry? entry)
    {
        if (entry is null)
        {
            Log.Info("Replay key: no clip or run kept yet");
            return;
        }
        var race = KX_GameplayManager.Instance;
        if (race is { offlineMode: false, raceStarted: true })
        {
            Log.Info("Replay key: the online race is still on; its runs can be watched from the results");
            return;
        }
        if (RecordedRuns.Describe(Host.Scenes, entry) is not { } info || RecordedRuns.Open(Host, info) is not { } run) return;
        race?.BankCoinsSoFar();
        ReplayViewer.Watch(Host, run);
    }
}
