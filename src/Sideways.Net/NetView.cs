using Sideways.Net.Protocol;

namespace Sideways.Net;

/// <summary>Writes a view's values on its owner and reads them on every other client.</summary>
public interface INetViewObserver
{
    void OnSerializeView(ViewStream stream);
}

/// <summary>How a view's stream travels.</summary>
public enum ViewSynchronization
{
    Off,
    /// <summary>Sequenced: each serialization replaces the last; a lost one is not resent.</summary>
    Unreliable,
    /// <summary>Reliable and ordered, for streams where every value matters.</summary>
    Reliable,
}

/// <summary>Whether a view's owner is meant to change. The service never moves ownership itself.</summary>
public enum ViewOwnership
{
    Fixed,
    Transferable,
}

/// <summary>
/// A networked object's identity. Scene views (ids 1..999, the same on every client) are controlled by
/// the master client; instantiated views (1000 and up) by the player who created them.
/// </summary>
public sealed class NetView
{
    private readonly NetClient _client;

    internal NetView(NetClient client, int viewId, int ownerActor)
    {
        _client = client;
        ViewId = viewId;
        OwnerActor = ownerActor;
    }

    public int ViewId { get; }
    /// <summary>0 for scene views.</summary>
    public int OwnerActor { get; }
    public bool IsSceneView => ViewId < ProtocolInfo.FirstInstantiatedViewId;

    /// <summary>True on the client that controls the view: its owner, or the master for a scene view.</summary>
    public bool IsMine => _client.InRoom && (IsSceneView ? _client.IsMasterClient : OwnerActor == _client.LocalPlayer.ActorNumber);

    /// <summary>The owning player while in the room (the master for scene views).</summary>
    public NetPlayer? Owner
    {
        get
        {
            var room = _client.CurrentRoom;
            if (room is null) return null;
            var actor = IsSceneView ? room.MasterClientId : OwnerActor;
            return room.Players.GetValueOrDefault(actor);
        }
    }

    public ViewSynchronization Synchronization { get; set; } = ViewSynchronization.Unreliable;
    public ViewOwnership Ownership { get; set; } = ViewOwnership.Fixed;

    /// <summary>
    /// Components that write (on the controlling client) and read (elsewhere) this view's stream, in order; every
    /// client must list the same observers in the same order. Empty for views that only carry calls.
    /// </summary>
    public List<INetViewObserver> Observers { get; } = new();

    /// <summary>The single observer of a view with one; setting replaces the list.</summary>
    public INetViewObserver? Observer
    {
        get => Observers.Count > 0 ? Observers[0] : null;
        set
        {
            Observers.Clear();
            if (value is not null) Observers.Add(value);
        }
    }

    public override string ToString() => $"view {ViewId} (owner {OwnerActor})";
}

/// <summary>One serialization of a view: values the owner writes, in the order every reader reads them.</summary>
public sealed class ViewStream
{
    private readonly List<object?> _values;
    private int _next;

    internal ViewStream(List<object?> buffer)
    {
        IsWriting = true;
        _values = buffer;
    }

    internal ViewStream(object?[] values, NetPlayer? sender)
    {
        IsWriting = false;
        _values = new List<object?>(values);
        Sender = sender;
    }

    public bool IsWriting { get; }
    public bool IsReading => !IsWriting;
    /// <summary>Values in the stream (written so far, or received).</summary>
    public int Count => _values.Count;
    /// <summary>Who sent a received stream.</summary>
    public NetPlayer? Sender { get; }

    public void SendNext(object? value)
    {
        if (!IsWriting) throw new InvalidOperationException("This stream is being read.");
        if (!WireValues.IsSupported(value)) throw new ArgumentException($"Type {value!.GetType().Name} cannot be streamed.", nameof(value));
        _values.Add(value);
    }

    /// <summary>The next value, or null when the stream is exhausted.</summary>
    public object? ReceiveNext()
    {
        if (IsWriting) throw new InvalidOperationException("This stream is being written.");
        return _next < _values.Count ? _values[_next++] : null;
    }

    /// <summary>Takes the next value only if it exists and is a <typeparamref name="T"/>.</summary>
    public bool TryReceiveNext<T>(out T value)
    {
        if (!IsWriting && _next < _values.Count && _values[_next] is T t)
        {
            _next++;
            value = t;
            return true;
        }
        value = default!;
        return false;
    }

    internal IReadOnlyList<object?> Values => _values;
}
