using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Game.Replays.Model;

namespace Sideways.Game.Online;

/// <summary>One player's recording of the last online race: who drove it and the replay.</summary>
public sealed record RaceReplay(int ActorNumber, string NickName, bool IsLocal, Replay Replay);

/// <summary>
/// The recordings of the last online race on this host: the player's own and each other player's as it arrives after
/// their finish. What the results panel offers to watch; cleared when the next race starts.
/// </summary>
public sealed class RaceReplays
{
    private readonly List<RaceReplay> _runs = [];
    private readonly object _gate = new();

    public static RaceReplays Of(Host host) => host.Services.Get<RaceReplays>();

    public IReadOnlyList<RaceReplay> Runs
    {
        get { lock (_gate) return [.. _runs]; }
    }

    /// <summary>A player's recording of the race arrived (or the own one was kept).</summary>
    public Signal<Action<RaceReplay>> Arrived { get; } = new();

    public void Clear()
    {
        lock (_gate) _runs.Clear();
    }

    public void Add(RaceReplay run)
    {
        lock (_gate)
        {
            _runs.RemoveAll(r => r.ActorNumber == run.ActorNumber);
            _runs.Add(run);
        }
        Arrived.Handlers?.Invoke(run);
    }
}
