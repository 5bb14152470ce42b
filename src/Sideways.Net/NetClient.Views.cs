using System.Numerics;
using Sideways.Net.Protocol;

namespace Sideways.Net;

/// <summary>Networked objects: templates, scene and instantiated views, destroying them, and remote calls on them.</summary>
public sealed partial class NetClient
{
    private readonly Dictionary<int, NetView> _views = new();
    private readonly PendingDeliveries _pending = new();
    private readonly HashSet<int> _ignoredViews = new();
    private readonly List<int> _flushViews = new();
    private readonly HashSet<string> _templates = new(StringComparer.Ordinal);
    private int _nextViewId;

    /// <summary>Only registered template names are created when another client instantiates them.</summary>
    public void RegisterTemplate(string name) => _templates.Add(name);
    public bool IsTemplateRegistered(string name) => _templates.Contains(name);

    /// <summary>Registers a scene view (id 1..999, the same on every client, in scene order).</summary>
    public NetView RegisterSceneView(int viewId)
    {
        if (viewId is < 1 or >= ProtocolInfo.FirstInstantiatedViewId)
            throw new ArgumentOutOfRangeException(nameof(viewId), viewId, "Scene views use ids 1..999.");
        return AddView(viewId, 0);
    }

    public NetView? GetView(int viewId) => _views.GetValueOrDefault(viewId);

    /// <summary>Calls and streams received for a view that is not registered yet, waiting in order.</summary>
    public int PendingFor(int viewId) => _pending.CountFor(viewId);
    /// <summary>Calls and streams waiting for any view, bounded in count and bytes; the excess is dropped with a warning.</summary>
    public int PendingTotal => _pending.Count;
    public long PendingBytes => _pending.Bytes;
    public IEnumerable<NetView> Views => _views.Values;

    /// <summary>Forgets a view locally (its object went away without a networked destroy).</summary>
    public void UnregisterView(int viewId)
    {
        _views.Remove(viewId);
        _pending.Remove(viewId);
    }

    /// <summary>Forgets every scene view at once (their scene is being replaced); calls for them wait for the next scene's.</summary>
    public void UnregisterSceneViews()
    {
        foreach (var id in _views.Keys.Where(id => id < ProtocolInfo.FirstInstantiatedViewId).ToList()) _views.Remove(id);
        _flushViews.RemoveAll(id => id < ProtocolInfo.FirstInstantiatedViewId);
    }

    private NetView AddView(int viewId, int owner)
    {
        var view = new NetView(this, viewId, owner);
        _views[viewId] = view;
        _ignoredViews.Remove(viewId);
        if (_pending.Has(viewId)) _flushViews.Add(viewId);
        return view;
    }

    /// <summary>
    /// Creates a networked object of a registered template. The view is registered here at once (the caller
    /// builds its object); the others receive <see cref="INetCallbacks.OnInstantiation"/>, late joiners too.
    /// </summary>
    public NetView? Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
    {
        if (!InRoom) { Refuse(nameof(Instantiate)); return null; }
        if (!_templates.Contains(template))
        {
            NetLog.Error($"Instantiate: template '{template}' is not registered");
            return null;
        }
        data ??= [];
        if (!data.All(v => WireValues.IsSupported(v)))
        {
            NetLog.Error($"Instantiate: data for '{template}' holds a type the network cannot carry");
            return null;
        }
        var blockStart = ProtocolInfo.ViewBlockStart(LocalPlayer.ActorNumber);
        var blockEnd = blockStart + ProtocolInfo.ViewIdsPerActor;
        if (_nextViewId < blockStart) _nextViewId = blockStart;
        while (_nextViewId < blockEnd && _views.ContainsKey(_nextViewId)) _nextViewId++;
        if (_nextViewId >= blockEnd)
        {
            NetLog.Error("Instantiate: this player has used all its view ids");
            return null;
        }
        var view = AddView(_nextViewId++, LocalPlayer.ActorNumber);
        var w = Begin(MessageKind.Instantiate);
        w.WriteCount(view.ViewId);
        w.WriteString(template);
        w.WriteVector3(position);
        w.WriteQuaternion(rotation);
        w.WriteByte(group);
        w.WriteValueList(data);
        SendReliable(w);
        return view;
    }

    /// <summary>Destroys a networked object for everyone (own views; the master may destroy any).</summary>
    public bool Destroy(int viewId)
    {
        if (!InRoom) return Refuse(nameof(Destroy));
        if (_views.TryGetValue(viewId, out var view) && !view.IsMine && !IsMasterClient)
        {
            NetLog.Warning($"Destroy: {view} belongs to another player");
            return false;
        }
        _views.Remove(viewId);
        _pending.Remove(viewId);
        var w = Begin(MessageKind.Destroy);
        w.WriteCount(viewId);
        return SendReliable(w);
    }

    /// <summary>Calls <paramref name="method"/> on a view everywhere the target says. Buffered calls reach late joiners.</summary>
    public bool Rpc(int viewId, string method, RpcTarget target, bool buffered, params object?[] args)
    {
        if (!InRoom) return Refuse($"Rpc {method}");
        if (!args.All(v => WireValues.IsSupported(v)))
        {
            NetLog.Error($"Rpc {method}: an argument has a type the network cannot carry");
            return false;
        }
        var w = Begin(MessageKind.RemoteCall);
        w.WriteCount(viewId);
        w.WriteString(method);
        w.WriteByte((byte)target);
        w.WriteBool(buffered);
        w.WriteValueList(args);
        return SendReliable(w);
    }
}
