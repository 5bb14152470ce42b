/*
 * Checks that when the room's master loads a level, the game follows to the same scene and later
 * calls land in that scene's manager. A raw player acts as master on the server embedded in the
 * game's session and loads levels by name and by index. After each valid load Spawn creates a car
 * and announces its view id, which the test then looks for in allNetworkPlayers of the current
 * manager. A level name the game does not know comes last and must leave the scene as it is.
 */
using System.Numerics;
using Sideways.Engine.Logging;
using Sideways.Game.Online;
using Sideways.Net;
using Sideways.Net.Protocol;
using Sideways.Game.Race.Components;
using static Sideways.Game.Tests.Online.OnlineFixture;

namespace Sideways.Game.Tests.Online;

/// <summary>The master's level loads reach the game's scenes when automatic scene sync is on.</summary>
public class SceneSyncTests
{
    [Fact]
    public void The_masters_level_load_loads_the_scene_here_and_the_new_scene_gets_the_calls_that_follow_it()
    {
        using var host = GameFixture.NewHost(frameTime: 0.02f);
        // Stored before the first scene loads, so that scene and the later ones find it set.
        Vehicles.Saving.KeyValueHelper.SetBool(host.Store, "Multiplayer", true);
        host.Scenes.LoadScene(0);
        Connect(host);
        var session = Session(host);
        session.Client.AutomaticallySyncScene = true;
        using var master = new RawPlayer("Master");
        Assert.True(master.Net.ConnectTo(session.EmbeddedServer!.LoopbackEndPoint));
        Assert.True(Until(host, () => master.Net.IsConnectedAndReady, 10, master), "the master connects");
        Assert.True(master.Net.CreateRoom("Synced", new RoomOptions { MaxPlayers = 4 }));
        Assert.True(Until(host, () => master.Net.InRoom, 10, master), "the master's room");

        // The room already races on a level (by name) when the game joins it from the menu.
        Assert.True(master.Net.LoadLevel("CityNight"));
        var first = Spawn(master, new Vector3(20, 1, 20));
        // The game joins after the level load and the spawn call were sent, so both must reach a
        // player who was not yet in the room.
        Assert.True(session.Client.JoinRoom("Synced"));
        Assert.True(Until(host, () => host.Scenes.ActiveScene.Name == "CityNight" && KX_GameplayManager.Instance is { raceStarted: true } m
            && m.allNetworkPlayers.ContainsKey(first), 10, master), "the game loads the room's level and registers the master's car");
        // Kept so that the checks below can tell the new scene's manager from this one.
        var oldManager = KX_GameplayManager.Instance!;

        // A live load by index; the master's new car and its call come right behind it.
        Assert.True(master.Net.LoadLevel(1));
        var second = Spawn(master, new Vector3(30, 1, 30));
        // A count of two means the second car and the game's own; the master's first car belongs
        // to the old scene and must not be carried over.
        Assert.True(Until(host, () => host.Scenes.ActiveScene.BuildIndex == 1 && KX_GameplayManager.Instance is { raceStarted: true } m
            && m != oldManager && m.allNetworkPlayers.ContainsKey(second) && m.allNetworkPlayers.Count == 2, 10, master),
            "the new scene's manager registers the car that came after the load, and the game's own new car");
        Assert.False(oldManager.allNetworkPlayers.ContainsKey(second));
        Assert.Equal(1, host.Scenes.ActiveScene.BuildIndex);

        using var log = new LogCapture();
        Assert.True(master.Net.LoadLevel("Atlantis"));
        Assert.True(Until(host, () => log.Errors.Any(e => e.Contains("is not a scene of this game", StringComparison.Ordinal)), 5, master),
            "an unknown level is refused");
        // A few more frames give a wrongly accepted load time to show before the scene is checked
        // again.
        host.RunFrames(3);
        Assert.Equal(1, host.Scenes.ActiveScene.BuildIndex);
    }

    /// <summary>
    /// Needs the master to be in a room. Returns the view id, which is the key the managers list
    /// the car under.
    /// </summary>
    private static int Spawn(RawPlayer master, Vector3 position)
    {
        var view = master.Net.Instantiate("Player Cars/Sparrow", position, Quaternion.Identity)!;
        master.Position = position;
        view.Observer = master;
        Assert.True(master.Net.Rpc(NetworkSession.GameplayViewId, "NetworkPlayerSpawned", RpcTarget.All, true, view.ViewId));
        return view.ViewId;
    }
}
