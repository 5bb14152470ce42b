using Sideways.Net.Protocol;

namespace Sideways.Net;

/// <summary>
/// Everything the client reports, always from inside <see cref="NetClient.Dispatch"/> on the caller's thread.
/// Implement only what you need; every member defaults to doing nothing.
/// </summary>
public interface INetCallbacks
{
    void OnConnectedToServer() { }
    void OnDisconnected(DisconnectCause cause) { }
    void OnJoinedLobby() { }
    void OnLeftLobby() { }
    /// <summary>The full list on joining the lobby, then only the rooms that changed.</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
    void OnCreatedRoom() { }
    void OnJoinedRoom() { }
    void OnCreateRoomFailed(FailureCode code, string message) { }
    void OnJoinRoomFailed(FailureCode code, string message) { }
    void OnJoinRandomFailed(FailureCode code, string message) { }
    void OnLeftRoom() { }
    /// <summary>The room's master had the server remove this player; <see cref="OnLeftRoom"/> follows.</summary>
    void OnRemovedFromRoom(string room) { }
    void OnPlayerEntered(NetPlayer player) { }
    void OnPlayerLeft(NetPlayer player) { }
    void OnPlayerPropertiesChanged(NetPlayer player, PropertyTable changed) { }
    void OnRoomPropertiesChanged(PropertyTable changed) { }
    /// <summary>The room's open or visible flag changed.</summary>
    void OnRoomFlagsChanged(bool isOpen, bool isVisible) { }
    void OnMasterClientChanged(NetPlayer newMaster) { }
    void OnRemoteCall(NetView view, string method, object?[] args, NetPlayer sender) { }
    void OnInstantiation(NetInstantiation instantiation) { }
    void OnDestroy(int viewId) { }
    /// <summary>A received stream; the view's <see cref="NetView.Observer"/> has already read it when set.</summary>
    void OnViewStream(NetView view, ViewStream stream) { }
    void OnLevelLoad(LevelRequest level) { }
    /// <summary>Any other refused request (properties, instantiation, master-only operations).</summary>
    void OnRequestFailed(MessageKind request, FailureCode code, string message) { }
}
