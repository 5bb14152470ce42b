using Sideways.Net.Protocol;

namespace Sideways.Net;

/// <summary>Lobby and room requests made while the client is between states wait here and run once it settles.</summary>
public sealed partial class NetClient
{
    private readonly RequestQueue _requests = new(capacity: 16);

    /// <summary>Lobby and room requests waiting for the client to finish its current transition.</summary>
    public int QueuedRequests => _requests.Count;

    private bool IsBetweenStates => State is ClientState.Connecting or ClientState.JoiningLobby or ClientState.Joining or ClientState.Leaving;

    /// <summary>
    /// Runs a lobby or room request now, or, while the client is between states (or earlier requests wait), queues it to
    /// run in order once the client settles, so that "leave the lobby, then join a room" works as two calls.
    /// </summary>
    private bool Request(MessageKind kind, Func<bool> run)
    {
        if (!IsBetweenStates && _requests.Count == 0) return run();
        if (State is ClientState.Disconnected or ClientState.Disconnecting) return Refuse(kind.ToString());
        if (_requests.IsFull)
        {
            NetLog.Warning($"{kind} ignored: {_requests.Capacity} requests already wait for the client ({State})");
            return false;
        }
        _requests.Enqueue(kind, run);
        return true;
    }

    private void RunQueuedRequests()
    {
        while (IsConnectedAndReady && _requests.TryDequeue(out var request))
            if (!request.Run()) ReportQueuedFailure(request.Kind);
    }

    /// <summary>A queued request was accepted earlier, so its refusal goes where the lobby listens for failures.</summary>
    private void ReportQueuedFailure(MessageKind kind)
    {
        const FailureCode code = FailureCode.InvalidRequest;
        var message = $"{kind} could not run: the client is {State}";
        switch (kind)
        {
            case MessageKind.CreateRoom: Raise(c => c.OnCreateRoomFailed(code, message)); break;
            case MessageKind.JoinRoom or MessageKind.JoinOrCreateRoom: Raise(c => c.OnJoinRoomFailed(code, message)); break;
            case MessageKind.JoinRandomRoom: Raise(c => c.OnJoinRandomFailed(code, message)); break;
            default: Raise(c => c.OnRequestFailed(kind, code, message)); break;
        }
    }

    private bool Refuse(string what)
    {
        NetLog.Warning($"{what} ignored: client is {State}");
        return false;
    }
}
