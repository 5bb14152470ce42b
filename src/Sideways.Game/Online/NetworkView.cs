using Sideways.Engine.Core;
using Sideways.Net;

namespace Sideways.Game.Online;

/// <summary>
/// The networked view of a scene object: its id, owner and the components that write and read its stream. The
/// session hands it a live <see cref="NetView"/> when the object is instantiated over the network (or registered as a
/// scene view); until then, and offline, it is inert.
/// </summary>
public sealed class NetworkView : Component, INetworkComponent
{
    private NetworkSession? _session;

    /// <summary>What the view is set to when it goes live.</summary>
    public ViewSynchronization synchronization = ViewSynchronization.Unreliable;
    public ViewOwnership ownership = ViewOwnership.Fixed;
    /// <summary>
    /// Observe every component of the object that writes a stream share, in component order. Every client builds the
    /// same template, so the order of the values in one serialization is the same everywhere.
    /// </summary>
    public bool discoverObservers = true;

    public NetView? View { get; private set; }
    public int ViewId => View?.ViewId ?? 0;
    public bool IsMine => View is { IsMine: true };
    public NetPlayer? Owner => View?.Owner;
    /// <summary>
    /// Another player's object in this client's room. Outside a room nothing is a copy, so the player's own car stays
    /// its own after leaving while still connected.
    /// </summary>
    public bool IsRemoteCopy => View is { IsMine: false } && _session is { Client.InRoom: true };

    internal void Attach(NetworkSession session, NetView view)
    {
        _session = session;
        View = view;
        view.Synchronization = synchronization;
        view.Ownership = ownership;
        if (discoverObservers)
            foreach (var c in SceneObject.Components)
                if (c is INetViewObserver observer && c.IsAlive && !view.Observers.Contains(observer)) view.Observers.Add(observer);
    }

    protected override void OnDestroyed()
    {
        // The view may outlive this object (a scene change in the room): nobody must read into a dead object.
        if (View is null) return;
        View.Observers.Clear();
        _session?.Forget(this);
        View = null;
    }
}
