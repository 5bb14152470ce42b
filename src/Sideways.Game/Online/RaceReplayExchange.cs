using Sideways.Engine.Core;
using Sideways.Engine.Logging;
using Sideways.Net;

namespace Sideways.Game.Online;

/// <summary>
/// On the race's manager (the room's gameplay view): once a player's race is over, sends its recording to the others
/// in parts, a few a frame, and puts theirs together as they come. Nothing waits on it: a recording that is too large,
/// lost or damaged is logged and left out, and the results are shown all the same.
/// </summary>
public sealed class RaceReplayExchange : Component, IFrameCallback
{
    public const string PartCall = "RaceReplayPart";
    /// <summary>Parts sent a frame: well inside the relay's rate bound beside the race's own streams.</summary>
    public const int PartsPerFrame = 2;

    private readonly Queue<(int Part, int Parts, byte[] Data)> _outgoing = new();
    private readonly Dictionary<int, ReplayTransfer.Assembly> _incoming = [];
    private int _transfer;
    private RaceReplays _replays = null!;

    protected override void OnCreated()
    {
        _replays = RaceReplays.Of(Host);
        _replays.Clear();
    }

    /// <summary>Keeps the own recording of the race and queues it for the room's other players.</summary>
    public void Share(Replays.Model.Replay replay)
    {
        var session = NetworkSession.Of(Host);
        if (session is not { Client: { InRoom: true } client }) return;
        _replays.Add(new RaceReplay(client.LocalPlayer?.ActorNumber ?? 0, client.NickName, true, replay));
        byte[] bytes = Replays.Model.ReplayFormat.ToBytes(replay);
        if (bytes.Length > ReplayTransfer.MaxBytes)
        {
            Log.Warning($"The race's recording ({bytes.Length / 1024} KiB) is over the {ReplayTransfer.MaxBytes / 1024} KiB a race may send; the others will not see it");
            return;
        }
        _outgoing.Clear();
        _transfer++;
        foreach (var part in ReplayTransfer.Split(bytes)) _outgoing.Enqueue(part);
    }

    public void OnFrame()
    {
        if (_outgoing.Count == 0) return;
        if (NetworkSession.Of(Host) is not { Client: { InRoom: true } client })
        {
            _outgoing.Clear();
            return;
        }
        for (int i = 0; i < PartsPerFrame && _outgoing.TryDequeue(out var p); i++)
            if (!client.Rpc(NetworkSession.GameplayViewId, PartCall, RpcTarget.Others, false, _transfer, p.Part, p.Parts, p.Data))
            {
                Log.Warning("The race's recording could not be sent; the others will not see it");
                _outgoing.Clear();
            }
    }

    /// <summary>The remote call's target: one part of another player's recording.</summary>
    [NetRpc]
    public void RaceReplayPart(int transfer, int part, int parts, byte[] data, NetMessageInfo info)
    {
        int actor = info.Sender.ActorNumber;
        if (!ReplayTransfer.ValidHeader(transfer, parts))
        {
            Log.Warning($"A race recording from {info.Sender.NickName} promises {parts} parts; refused");
            return;
        }
        if (!_incoming.TryGetValue(actor, out var assembly) || assembly.Transfer != transfer)
            _incoming[actor] = assembly = new ReplayTransfer.Assembly(transfer, parts);
        if (!assembly.Add(part, parts, data))
        {
            Log.Warning($"A part of {info.Sender.NickName}'s race recording does not fit; the recording is dropped");
            _incoming.Remove(actor);
            return;
        }
        if (!assembly.Complete) return;
        _incoming.Remove(actor);
        var read = Replays.Storage.ReplayLoad.From(assembly.Bytes());
        if (read.Replay is not { } replay)
        {
            Log.Warning($"{info.Sender.NickName}'s race recording is refused: {read.Refusal}");
            return;
        }
        _replays.Add(new RaceReplay(actor, info.Sender.NickName, false, replay));
        Log.Info($"Race recording of {info.Sender.NickName} arrived ({replay.Frames.Count} samples)");
    }
}
