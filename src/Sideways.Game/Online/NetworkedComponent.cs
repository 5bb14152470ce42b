using Sideways.Engine.Core;
using Sideways.Net;
using Sideways.Net.Protocol;

namespace Sideways.Game.Online;

/// <summary>
/// A scene component that hears the game's network client and reaches the networked view of its own object.
/// It receives the callbacks only while enabled; subclasses overriding <see cref="OnEnabled"/> or
/// <see cref="OnDisabled"/> call the base.
/// </summary>
public abstract class NetworkedComponent : Component, INetCallbacks
{
    private NetworkSession? _session;

    /// <summary>The game's network session, or null in a host without one.</summary>
    public NetworkSession? Session => _session ??= NetworkSession.Of(Host);

    /// <summary>The network client's connected-and-ready query; false without a session.</summary>
    public bool IsConnectedAndReady => Session?.Client.IsConnectedAndReady ?? false;

    /// <summary>The networked view component of this object, if it has one.</summary>
    public NetworkView? NetworkView => GetComponent<NetworkView>();

    /// <summary>The live view of this object once the session has given it one.</summary>
    public NetView? View => NetworkView?.View;

    protected override void OnEnabled() => Session?.AddCallbackTarget(this);
    protected override void OnDisabled() => Session?.RemoveCallbackTarget(this);

    public virtual void OnConnectedToServer() { }
    public virtual void OnDisconnected(DisconnectCause cause) { }
    public virtual void OnJoinedLobby() { }
    public virtual void OnLeftLobby() { }
    public virtual void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
    public virtual void OnCreatedRoom() { }
    public virtual void OnJoinedRoom() { }
    public virtual void OnCreateRoomFailed(FailureCode code, string message) { }
    public virtual void OnJoinRoomFailed(FailureCode code, string message) { }
    public virtual void OnJoinRandomFailed(FailureCode code, string message) { }
    public virtual void OnLeftRoom() { }
    public virtual void OnRemovedFromRoom(string room) { }
    public virtual void OnPlayerEntered(NetPlayer player) { }
    public virtual void OnPlayerLeft(NetPlayer player) { }
    public virtual void OnPlayerPropertiesChanged(NetPlayer player, PropertyTable changed) { }
    public virtual void OnRoomPropertiesChanged(PropertyTable changed) { }
    public virtual void OnRoomFlagsChanged(bool isOpen, bool isVisible) { }
    public virtual void OnMasterClientChanged(NetPlayer newMaster) { }
    public virtual void OnRemoteCall(NetView view, string method, object?[] args, NetPlayer sender) { }
    public virtual void OnInstantiation(NetInstantiation instantiation) { }
    public virtual void OnDestroy(int viewId) { }
    public virtual void OnViewStream(NetView view, ViewStream stream) { }
    public virtual void OnLevelLoad(LevelRequest level) { }
    public virtual void OnRequestFailed(MessageKind request, FailureCode code, string message) { }
}

/// <summary>Marks a component method that other clients may call by name through its object's view.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class NetRpcAttribute : Attribute;
