using Sideways.Engine.Hosting;
using Sideways.Engine.Logging;
using Sideways.Engine.Storage;
using Sideways.Game.Online;
using Sideways.Net;
using Sideways.Net.Protocol;
using Sideways.Vehicles.Saving;

namespace Sideways.Game.Boot;

/// <summary>
/// The online race without a second game (<c>--screen online</c>): races the level on this machine's own server against
/// a scripted rival (the live scoreboard); a final race is short, so the final ranking shows. It plays on a store in
/// memory, so the saved game is not touched.
/// </summary>
public static class ShowcaseRace
{
    public const string RoomName = "Showcase";
    public const float ShortRaceSeconds = 30f;

    public static void Start(Host host, int level, bool final)
    {
        host.Store.Dispose();
        host.Store = new MemoryKeyValueStore();
        KeyValueHelper.SetBool(host.Store, "Multiplayer", true);
        OnlineRaceSettings.RaceSeconds = final ? ShortRaceSeconds : null;
        var session = NetworkSession.Of(host)!;
        // The rival joins the game's own server, so no configured one is asked.
        session.Regions = new RegionSettings();
        var rival = host.AddSystem(new ShowcaseRival(session, RoomName, final ? ShortRaceSeconds : 100f));
        session.Client.NickName = "Ayla";
        if (!session.Connect())
        {
            Log.Error("Showcase race: the game could not connect to a server");
            return;
        }
        rival.OnReady = () => session.Client.CreateRoom(RoomName, new RoomOptions { MaxPlayers = 4 });
        rival.OnGameInRoom = () => host.Scenes.LoadScene(level);
        Log.Info($"Showcase race on level {level} against a scripted rival ({(final ? "short race" : "live scoreboard")})");
    }
}
