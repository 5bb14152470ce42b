using Sideways.Engine.Hosting;
using Sideways.Engine.Logging;
using Sideways.Game.Online;
using Sideways.Game.Scripts;
using Sideways.Net;
using Sideways.Vehicles.Saving;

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

    /// <summary>After: the server to use, the race length, the saved choices the lobby reads, and the player.</summary>
    public static OnlinePlayer AfterConfigure(Host host, OnlineOptions online)
    {
        var session = NetworkSession.Of(host)!;
        // A session made before the car templates existed offers them now.
        session.RegisterTemplates();
        if (online.Server is { } server)
        {
            var regions = new RegionSettings();
            regions.Servers["server"] = server;
            session.Regions = regions;
            // Told where to play: a silent switch to a relay of its own would leave it alone in an empty room.
            session.FallBackToOwnRelay = false;
        }
        OnlineRaceSettings.RaceSeconds = online.RaceSeconds;
        KeyValueHelper.SetBool(host.Store, KX_MainMenuManager.MultiplayerKey, true);
        host.Store.SetInt(KX_MainMenuManager.SelectedLevelKey, online.Level);
        var obj = new Engine.Core.SceneObject(host, "Online Player");
        return obj.AddComponent(new OnlinePlayer { options = online });
    }
}
