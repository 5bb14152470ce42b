using Sideways.Engine.Core;
using Sideways.Engine.Logging;
using Sideways.Game.Race.Components;
using Sideways.Game.Replays.Playback;
using Sideways.Game.Replays.Recording;
using Sideways.Game.Replays.Storage;

namespace Sideways.Game.Replays.Screens;

/// <summary>
/// The replay key in a race: the last kept clip or run opens on the Replays screen. An offline race banks its coins
/// first, as quitting does; in an online room the key does nothing (the room's next race would load over it).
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
        if (race is { offlineMode: false })
        {
            // The room's next race would load over the replay.
            Log.Info("Replay key: not during an online race; replays open from the menu");
            return;
        }
        if (RecordedRuns.Describe(Host.Scenes, entry) is not { } info || RecordedRuns.Open(Host, info) is not { } run) return;
        race?.BankCoinsSoFar();
        ReplayViewer.Watch(Host, run);
    }
}
