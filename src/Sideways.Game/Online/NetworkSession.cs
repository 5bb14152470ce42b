using System.Numerics;
using System.Reflection;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Engine.Logging;
using Sideways.Game.Content.Cars;
using Sideways.Net;
using Sideways.Net.Protocol;
using Sideways.Net.Relay;

namespace Sideways.Game.Online;

/// <summary>
/// The game's one network client as a host system: connects with the stored region settings (or this machine's own
/// relay when no configured server answers), delivers the client's events on the main thread at the start of every
/// frame, creates the objects other players instantiate, and maps view ids to scene objects.
/// </summary>
public sealed class NetworkSession : IHostSystem, INetCallbacks
{
    /// <summary>Region settings beside the data overrides: <c>{ "fixedRegion": "", "servers": { "eu": "host:port" } }</c>.</summary>
    public const string RegionSettingsFile = "regions.json";
    /// <summary>The gameplay manager's scene view; the same id on every client.</summary>
    public const int GameplayViewId = 1;
    /// <summary>The lobby's scene view (its kick call); the same id on every client.</summary>
    public const int LobbyViewId = 2;
    /// <summary>Further scene views take ids from here up to 999, in scene order.</summary>
    public const int FirstFreeSceneViewId = 3;
    public const string DefaultNickName = "Player";
    /// <summary>Room property: true while the room races, false between races (a player joining then stays in the room's panel).</summary>
    public const string RacingKey = "racing";

    private readonly Host _host;
    private readonly Dictionary<int, NetworkView> _objects = new();
    private readonly List<NetInstantiation> _deferred = new();
    private readonly Dictionary<(Type, string), MethodInfo[]> _rpcMethods = new();
    private RelayServer? _embedded;
    private bool _joinedThisFrame;
    private bool _levelLoading;

    static NetworkSession()
    {
        NetLog.Sink = (level, message) =>
        {
            switch (level)
            {
                case NetLogSeverity.Error: Log.Error("[net] " + message); break;
                case NetLogSeverity.Warning: Log.Warning("[net] " + message); break;
                default: Log.Info("[net] " + message); break;
            }
        };
    }

    public NetworkSession(Host host, RegionSettings? regions = null, NetClientOptions? options = null)
    {
        _host = host;
        Client = new NetClient(options ?? new NetClientOptions { AppVersion = ProtocolInfo.GameVersion })
        {
            Callbacks = this,
            NickName = DefaultNickName,
            // Read once, before any screen shows the fixed region, so that a region chosen before connecting is kept.
            Regions = regions ?? RegionSettings.Load(Path.Combine(host.Resources.DataFolder, RegionSettingsFile)),
        };
        RegisterTemplates();
        _host.Scenes.SceneLoaded += OnSceneLoaded;
    }

    public NetClient Client { get; }
    /// <summary>The relay this game runs itself once it needed one; null before.</summary>
    public RelayServer? EmbeddedServer => _embedded;
    /// <summary>The client's region settings: <see cref="RegionSettingsFile"/> of the data folder unless given.</summary>
    public RegionSettings Regions
    {
        get => Client.Regions;
        set => Client.Regions = value;
    }

    /// <summary>Objects other players created that wait here for a driving scene.</summary>
    public int WaitingObjects => _deferred.Count;

    /// <summary>A message for the next screen that shows one (a race that ended by a quit or a lost connection); null when read.</summary>
    public string? Notice { get; set; }

    /// <summary>The connection went in a way worth trying again (the server stopped answering, or restarts).</summary>
    public bool ReconnectWanted { get; set; }

    /// <summary>Causes after which connecting again may work; the others need the player (or a new version).</summary>
    public static bool CanReconnectAfter(DisconnectCause cause) =>
        cause is DisconnectCause.Timeout or DisconnectCause.ServerShutdown or DisconnectCause.GameServerLost or DisconnectCause.ConnectFailed;

    /// <summary>Objects of other players arrive only while a driving scene runs; in the menu they wait.</summary>
    public Func<bool>? AcceptsNetworkObjects { get; set; }

    public static NetworkSession? Of(Host? host) => host?.GetSystem<NetworkSession>();

    /// <summary>Every car template may be created by other players.</summary>
    public void RegisterTemplates()
    {
        foreach (var path in TemplatePaths) Client.RegisterTemplate(path);
    }

    /// <summary>The templates players create over the network: the cars, and the demo set's cars.</summary>
    public IEnumerable<string> TemplatePaths =>
        _host.Resources.TemplatePaths.Where(path => path.StartsWith(CarCatalog.TemplateFolder, StringComparison.Ordinal)
            || path.StartsWith(CarCatalog.DemoTemplateFolder, StringComparison.Ordinal));

    // ---- connection ----

    /// <summary>When no configured server answers, play on this machine's own relay; off for a player told which server to use.</summary>
    public bool FallBackToOwnRelay { get; set; } = true;

    /// <summary>
    /// Connects with the region settings (the fixed region as it stands now); without a configured server, or when none
    /// answers, to this machine's own relay. A failure is reported as a disconnection with its cause.
    /// </summary>
    public bool Connect()
    {
        if (Client.State != ClientState.Disconnected)
        {
            Log.Warning($"Connect ignored: the network client is {Client.State}");
            return false;
        }
        var regions = Client.Regions;
        bool configured = regions.FixedRegion.Length > 0 ? regions.Servers.ContainsKey(regions.FixedRegion) : regions.Servers.Count > 0;
        // Without a running relay the client finds no server and reports that.
        if (!configured) EnsureEmbedded();
        Client.FallbackServer = configured && FallBackToOwnRelay ? FallBackToEmbedded : null;
        return Client.ConnectToBestServer();
    }

    private bool EnsureEmbedded()
    {
        if (_embedded is null)
        {
            _embedded = RelayServer.StartEmbedded(new RelaySettings { AppVersion = Client.Options.AppVersion });
            if (_embedded is null)
            {
                Log.Error("The game's own server could not start; online play is not available");
                return false;
            }
        }
        Client.EmbeddedServerEndPoint = _embedded.LoopbackEndPoint;
        return true;
    }

    private System.Net.IPEndPoint? FallBackToEmbedded()
    {
        if (!EnsureEmbedded()) return null;
        Log.Warning("No configured server answered; playing on this machine's own server");
        return _embedded!.LoopbackEndPoint;
    }

    public void BeginFrame()
    {
        RealizeDeferred();
        Client.Dispatch();
        _joinedThisFrame = false;
    }

    public void Dispose()
    {
        _host.Scenes.SceneLoaded -= OnSceneLoaded;
        Client.Dispose();
        _embedded?.Dispose();
        _embedded = null;
    }

    public void AddCallbackTarget(INetCallbacks target) => Client.AddCallbackTarget(target);
    public void RemoveCallbackTarget(INetCallbacks target) => Client.RemoveCallbackTarget(target);

    // ---- views and objects ----

    /// <summary>The scene component holding view <paramref name="viewId"/>, if it exists here.</summary>
    public NetworkView? FindView(int viewId) =>
        _objects.TryGetValue(viewId, out var view) && view.IsAlive ? view : null;

    /// <summary>Gives a scene object its scene view (ids 1..999, the same on every client).</summary>
    public NetworkView RegisterSceneView(SceneObject obj, int viewId)
    {
        var component = obj.GetComponent<NetworkView>() ?? obj.AddComponent(new NetworkView());
        component.Attach(this, Client.RegisterSceneView(viewId));
        _objects[viewId] = component;
        return component;
    }

    /// <summary>Creates a registered template here and for every player of the room; null outside a room.</summary>
    public SceneObject? Instantiate(string templatePath, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
    {
        var template = _host.Resources.LoadTemplate(templatePath);
        if (template is null)
        {
            Log.Error($"No template '{templatePath}' to instantiate over the network");
            return null;
        }
        if (!Client.IsTemplateRegistered(templatePath)) Client.RegisterTemplate(templatePath);
        var view = Client.Instantiate(templatePath, position, rotation, group, data);
        if (view is null) return null;
        return Build(template, view, position, rotation);
    }

    private SceneObject Build(Engine.Assets.Template template, NetView view, Vector3 position, Quaternion rotation)
    {
        var obj = template.Instantiate(_host, position, rotation);
        var component = obj.GetComponent<NetworkView>() ?? obj.AddComponent(new NetworkView());
        component.Attach(this, view);
        _objects[view.ViewId] = component;
        return obj;
    }

    internal void Forget(NetworkView component)
    {
        if (component.View is not { } view) return;
        if (_objects.TryGetValue(view.ViewId, out var known) && known == component) _objects.Remove(view.ViewId);
        if (Client.GetView(view.ViewId) != view) return;
        // Calls for a scene view whose object is gone wait for the next scene that registers it.
        if (view.IsSceneView) Client.UnregisterView(view.ViewId);
        // An own object that leaves this scene (a restart) leaves everyone's, or the others keep a ghost of it.
        else if (view.IsMine) Client.Destroy(view.ViewId);
    }

    private bool CanRealize() =>
        !_levelLoading && (AcceptsNetworkObjects is { } accepts ? accepts()
            : _host.Objects.FindFirst<IRoomScene>() is not null);

    private void RealizeDeferred()
    {
        if (_deferred.Count == 0 || !CanRealize()) return;
        var pending = _deferred.ToArray();
        _deferred.Clear();
        foreach (var info in pending) Realize(info);
    }

    private void Realize(NetInstantiation info)
    {
        if (Client.GetView(info.View.ViewId) != info.View) return; // destroyed or left meanwhile
        var template = _host.Resources.LoadTemplate(info.Template);
        if (template is null)
        {
            Log.Error($"Actor {info.OwnerActor} instantiated '{info.Template}', which this game does not have");
            return;
        }
        var position = float.IsFinite(info.Position.X) && float.IsFinite(info.Position.Y) && float.IsFinite(info.Position.Z) ? info.Position : Vector3.Zero;
        var rotation = info.Rotation;
        float length = rotation.Length();
        rotation = float.IsFinite(length) && length > 1e-6f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        Build(template, info.View, position, rotation);
        Log.Info($"Created {info.Template} of actor {info.OwnerActor} (view {info.View.ViewId})");
    }

    /// <summary>The owner's nickname of a car and whether it is the local player's (the scoreboard's hook).</summary>
    public static (string Name, bool IsLocal) OwnerOf(Component player)
    {
        if (!player.IsAlive || Of(player.Host) is not { Client.InRoom: true } session) return ("", true);
        if (player.GetComponent<NetworkView>()?.View is not { } view) return (session.Client.NickName, true);
        return (view.Owner?.NickName ?? "", view.IsMine);
    }

    // ---- the client's events ----

    void INetCallbacks.OnDisconnected(DisconnectCause cause) => _deferred.Clear();

    void INetCallbacks.OnLeftRoom()
    {
        _deferred.Clear();
        LeftRoomSinceLevelLoad = true;
    }

    /// <summary>
    /// The player left the room after the room's last level load (it quit as the host started the next race): a race
    /// scene that then starts has no room, and that is no fault.
    /// </summary>
    public bool LeftRoomSinceLevelLoad { get; private set; }

    void INetCallbacks.OnJoinedRoom() => _joinedThisFrame = true;

    /// <summary>
    /// With automatic scene sync on, the master's level load (and a joined room's current level) loads that scene here.
    /// The old scene's views go at once, so calls for the new scene's views wait until its objects register them, and
    /// other players' objects wait until the new scene runs.
    /// </summary>
    void INetCallbacks.OnLevelLoad(LevelRequest level)
    {
        bool onJoin = _joinedThisFrame;
        _joinedThisFrame = false;
        // The host started the next race while this player was already on its way out of the room.
        if (Client.State == ClientState.Leaving)
        {
            Log.Info($"Leaving the room; not loading its level {level}");
            return;
        }
        var scenes = _host.Scenes;
        int index = level.SceneName is { } name ? scenes.IndexOf(name) : level.BuildIndex;
        if (!scenes.IsValidIndex(index))
        {
            Log.Error($"The room's level {level} is not a scene of this game; staying in {scenes.ActiveScene.Name}");
            return;
        }
        // Joining a room whose level this game already shows: nothing to load.
        if (onJoin && scenes.ActiveScene.IsLoaded && scenes.ActiveScene.BuildIndex == index) return;
        // Joining between two races: the last one is over, so the player waits in the room for the next start.
        if (onJoin && Client.CurrentRoom?.CustomProperties.GetValueOrDefault(RacingKey) is false)
        {
            Log.Info($"Room {Client.CurrentRoom.Name} is between races; not loading its last level");
            return;
        }
        Log.Info($"Loading level {scenes.PathOf(index)} for the room");
        foreach (var id in _objects.Keys.Where(id => id < ProtocolInfo.FirstInstantiatedViewId).ToList()) _objects.Remove(id);
        Client.UnregisterSceneViews();
        _levelLoading = true;
        LeftRoomSinceLevelLoad = false;
        scenes.LoadScene(index);
    }

    private void OnSceneLoaded(Engine.Scenes.Scene scene) => _levelLoading = false;

    void INetCallbacks.OnInstantiation(NetInstantiation instantiation)
    {
        if (CanRealize()) Realize(instantiation);
        else _deferred.Add(instantiation);
    }

    void INetCallbacks.OnDestroy(int viewId)
    {
        _deferred.RemoveAll(d => d.View.ViewId == viewId);
        if (_objects.Remove(viewId, out var component) && component.IsAlive) _host.Objects.Destroy(component.SceneObject);
    }

    void INetCallbacks.OnRemoteCall(NetView view, string method, object?[] args, NetPlayer sender)
    {
        if (FindView(view.ViewId) is not { } component)
        {
            Log.Warning($"Remote call {method} from {sender} for view {view.ViewId}, which has no object here");
            return;
        }
        if (!Call(component.SceneObject, method, args, new NetMessageInfo(sender, view)))
            Log.Error($"Remote call {method} from {sender} on view {view.ViewId}: no such call takes these arguments");
    }

    /// <summary>
    /// Runs the first <see cref="NetRpcAttribute"/> method of that name on the object whose parameters take the arguments,
    /// with the call's <see cref="NetMessageInfo"/> as a last parameter when it asks for one.
    /// </summary>
    private bool Call(SceneObject obj, string method, object?[] args, NetMessageInfo info)
    {
        foreach (var c in obj.Components.ToArray())
        {
            if (!c.IsAlive) continue;
            foreach (var m in RpcMethods(c.GetType(), method))
            {
                var parameters = m.GetParameters();
                bool wantsInfo = parameters.Length == args.Length + 1 && parameters[^1].ParameterType == typeof(NetMessageInfo);
                if (parameters.Length != args.Length && !wantsInfo) continue;
                bool fits = true;
                for (int i = 0; i < args.Length && fits; i++)
                {
                    var type = parameters[i].ParameterType;
                    fits = args[i] is null ? !type.IsValueType || Nullable.GetUnderlyingType(type) is not null : type.IsInstanceOfType(args[i]);
                }
                if (!fits) continue;
                try { m.Invoke(c, wantsInfo ? [.. args, info] : args); }
                catch (TargetInvocationException e) { Log.Error($"Remote call {method} on {c} failed: {e.InnerException}"); }
                return true;
            }
        }
        return false;
    }

    private MethodInfo[] RpcMethods(Type type, string name)
    {
        if (_rpcMethods.TryGetValue((type, name), out var methods)) return methods;
        methods = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == name && m.IsDefined(typeof(NetRpcAttribute), true)).ToArray();
        _rpcMethods[(type, name)] = methods;
        return methods;
    }
}
