using Sideways.Engine.Hosting;
using Sideways.Engine.Logging;
using Sideways.Game.Online;
using Sideways.Net;
using Sideways.Vehicles.Saving;
using Sideways.Game.Common.Components;
using Sideways.Game.Garage.Components;

namespace Sideways.Game.Boot;

/// <summary>Sets a host up for the headless online player: its network session, the race length, the player itself.</summary>
public static class OnlineBoot
{
    /// <summary>Before the game is configured: a session behind the lossy packet layer, when one is asked for.</summary>
    public static void BeforeConfigure(Host host, OnlineOptions online)
    {
        if (!online.UsesPacketLayer) return;
        var layer = new LossyPacketLayer(online.NetLoss, online.NetDelayMinMs, online.NetDelayMaxMs);
        Log.Info($"Packet layer: {online.NetLoss * 100:F0} % loss each way, {online.NetDelayMinMs}-{online.NetDelayMaxMs} ms delay on sending");
        host.AddSystem(new NetworkSession(host, options: new NetClientOptions { AppVersion = KX_Version.version, PacketLayer = layer }));
    }

    /// <summary>For the menu's lobby of a windowed player: the server and race length the command line named.</summary>
    public static void ForLobby(Host host, string? server, float? raceSeconds)
    {
        if (server is not null) UseServer(NetworkSession.Of(host)!, server);
        OnlineRaceSettings.RaceSeconds = raceSeconds;
    }

    private static void UseServer(NetworkSession session, string server)
    {
        var regions = new RegionSettings();
        regions.Servers["server"] = server;
        session.Regions = regions;
        // Told where to play: a silent switch to a relay of its own would leave it alone in an empty room.
        session.FallBackToOwnRelay = false;
    }

    /// <summary>After: the server to use, the race length, the saved choices the lobby reads, and the player.</summary>
    public static OnlinePlayer AfterConfigure(Host host, OnlineOptions online)
    {
        var session = NetworkSession.Of(host)!;
        // A session made before the car templates existed offers them now.
        session.RegisterTemplates();
        if (online.Server is { } server) UseServer(session, server);
        OnlineRaceSettings.RaceSeconds = online.RaceSeconds;
        KeyValueHelper.SetBool(host.Store, KX_MainMenuManager.MultiplayerKey, true);
        host.Store.SetInt(KX_MainMenuManager.SelectedLevelKey, online.Level);
        var obj = new Engine.Core.SceneObject(host, "Online Player");
        return obj.AddComponent(new OnlinePlayer { options = online });
    }
}
