/*
 * Covers what follows an online race: the room's next race, started by its host and followed by
 * its guests, and a race cut short by quitting or by losing the server. The game plays the host in
 * some tests and a guest in others, with a bare client as the other player. The two sides meet in
 * shared state: posted points and the ready flag on each player, the open and racing flags on the
 * room, and the level the host loads. A new race shows as a new KX_GameplayManager instance, so
 * tests keep the old one to compare with.
 */
using Sideways.Game.Online;
using Sideways.Net;
using Sideways.Net.Protocol;
using Sideways.Game.Common.Components;
using Sideways.Game.Garage.Components;
using Sideways.Game.Online.Components;
using Sideways.Game.Race.Components;
using Sideways.Game.Race.Hud;
using static Sideways.Game.Tests.Online.OnlineFixture;

namespace Sideways.Game.Tests.Online;

/// <summary>After an online race: the room's next race, and a race that ends early by a quit or a lost server.</summary>
public class RaceAgainTests
{
    /// <summary>
    /// Searches inactive objects too, so the prompt is found even while it is hidden.
    /// </summary>
    private static RaceAgainPrompt Prompt(Engine.Hosting.HeadlessHost host) => host.Objects.FindFirst<RaceAgainPrompt>(includeInactive: true)!;

    /// <summary>
    /// Follows the host's side in order: blocked while someone still races, allowed once everyone
    /// has posted points, then one click that moves the whole room on.
    /// </summary>
    [Fact]
    public void The_host_races_again_for_the_whole_room_through_the_level_sync_and_nobody_restarts_alone()
    {
        using var host = OnlineHost();
        OnlineRaceSettings.RaceSeconds = 2f;
        using var rival = new RawPlayer("Rival");
        // Makes the bare client follow the host's level loads, which it records in LevelLoads.
        rival.Net.AutomaticallySyncScene = true;
        var (manager, _) = OnlineRaceEndTests.RaceWithRival(host, rival, "Rematch");
        var session = Session(host);
        // As the lobby's login sets it.
        session.Client.AutomaticallySyncScene = true;
        // Ready starts out true, so the false at the end shows that the new race reset it.
        session.Client.SetPlayerProperties(new PropertyTable { [KX_NetLobbyManager.ReadyKey] = true });
        var prompt = Prompt(host);
        Assert.True(Until(host, () => manager.RaceFinished, 10, rival), "the race finishes");
        // One frame for the prompt to take up the finish.
        host.RunFrames(1);
        // Finished, but the rival still races: nothing to start yet.
        Assert.False(prompt.raceAgainButton!.Interactable);
        Assert.Equal(RaceAgainPrompt.WaitingForPlayers, prompt.waitingText!.Value);
        // Restarting alone would split the room, so online these buttons are hidden, and calling
        // Restart directly must change nothing either.
        Assert.All(prompt.restartButtons, b => Assert.False(b.Shown));
        manager.Restart();
        host.RunFrames(2);
        // A reloaded scene would have brought a new manager.
        Assert.Same(manager, KX_GameplayManager.Instance);

        // The bare client does not finish by itself; this entry is what makes the ranking
        // complete.
        rival.Net.SetPlayerProperties(new PropertyTable { [KX_GameplayManager.FinalPointsKey] = 500f });
        Assert.True(Until(host, () => prompt.raceAgainButton.Interactable, 5, rival), $"RACE AGAIN once everyone finished: {manager.RaceFinished} {manager.FinalRankingComplete} {session.Client.IsMasterClient} {string.Join(";", session.Client.PlayerList.Select(p => p.NickName + "=" + p.CustomProperties.GetValueOrDefault(KX_GameplayManager.FinalPointsKey)))}");
        Assert.True(prompt.raceAgainButton.SceneObject.ShownInHierarchy);
        Assert.False(prompt.waitingText.SceneObject.Shown);

        // Between races the room takes players back, and one joining now waits in the room rather than in the old race.
        Assert.True(Until(host, () => rival.Net.CurrentRoom is { IsOpen: true } room && room.CustomProperties.GetValueOrDefault(KX_NetLobbyManager.RacingKey) is false, 5, rival), "the room reopens between races");

        // Goes through the button's own event, so its wiring is tested along with the start.
        prompt.raceAgainButton.Clicked.Invoke();
        // The old manager has to be ruled out by comparison, because the old and the new race use
        // the same scene.
        Assert.True(Until(host, () => KX_GameplayManager.Instance is { raceStarted: true } next && next != manager, 10, rival), "the next race runs here");
        // The pattern needs a stored true; a missing entry gives null and does not match.
        Assert.True(Until(host, () => rival.Net.CurrentRoom is { IsOpen: false } room && room.CustomProperties.GetValueOrDefault(KX_NetLobbyManager.RacingKey) is true, 5, rival), "the room races, closed");
        // The condition can't come true, so this only lets half a second pass. A late reopening of
        // the room would show in the check below.
        Until(host, () => false, 0.5, rival);
        Assert.False(rival.Net.CurrentRoom!.IsOpen, "the room stays closed while it races");
        // The first race was loaded locally, not through the room, so this is the first and only
        // level the rival is sent.
        Assert.True(Until(host, () => rival.LevelLoads.Count == 1, 5, rival), "the rival was sent the same level");
        Assert.Equal(1, rival.LevelLoads[0].BuildIndex);
        var next = KX_GameplayManager.Instance!;
        // The two entries are reset differently: the points are removed, while Ready stays and
        // must read false, so a missing Ready would fail.
        Assert.False(next.RaceFinished);
        // Everyone readies again for the room's next start, and the last race's points are gone.
        Assert.True(Until(host, () => !session.Client.LocalPlayer.CustomProperties.ContainsKey(KX_GameplayManager.FinalPointsKey)
            && session.Client.LocalPlayer.CustomProperties.GetValueOrDefault(KX_NetLobbyManager.ReadyKey) is false, 5, rival), "Ready and points cleared");
    }

    /// <summary>
    /// The other side of the rematch: the bare client owns the room, and the game may only follow.
    /// </summary>
    [Fact]
    public void A_guest_waits_for_the_host_and_races_again_when_the_host_starts()
    {
        using var host = OnlineHost();
        OnlineRaceSettings.RaceSeconds = 2f;
        using var owner = new RawPlayer("Owner");
        // The game connects first because the owner joins the game's own embedded server.
        Connect(host);
        var session = Session(host);
        // Without this the owner's LoadLevel would not start the race here.
        session.Client.AutomaticallySyncScene = true;
        Assert.True(owner.Net.ConnectTo(session.EmbeddedServer!.LoopbackEndPoint));
        Assert.True(Until(host, () => owner.Net.IsConnectedAndReady, 10, owner), "the owner connects");
        Assert.True(owner.Net.CreateRoom("Theirs", new RoomOptions { MaxPlayers = 4 }));
        Assert.True(Until(host, () => owner.Net.InRoom, 10, owner), "the owner's room");
        Assert.True(session.Client.JoinRoom("Theirs"));
        Assert.True(Until(host, () => session.Client.InRoom, 10, owner), "the game joins");
        // Posted ahead of the race, so the ranking is complete as soon as the game's own finish
        // adds its points.
        owner.Net.SetPlayerProperties(new PropertyTable { [KX_GameplayManager.FinalPointsKey] = 100f });
        Assert.True(owner.Net.LoadLevel(1));
        Assert.True(Until(host, () => KX_GameplayManager.Instance is { raceStarted: true }, 10, owner), "the host's start races here");
        var first = KX_GameplayManager.Instance!;
        // Both are needed: the first is this game's own finish, the second that everyone has
        // posted.
        Assert.True(Until(host, () => first.RaceFinished && first.FinalRankingComplete, 10, owner), "the race ends for both");
        host.RunFrames(2);
        var prompt = Prompt(host);
        Assert.Equal(RaceAgainPrompt.WaitingForHost, prompt.waitingText!.Value);
        Assert.True(prompt.waitingText.SceneObject.ShownInHierarchy);
        Assert.False(prompt.raceAgainButton!.SceneObject.Shown);
        // A guest's request is refused by its return value, not only by the hidden button.
        Assert.False(first.RaceAgain());

        // The same level as before: a repeated index must still count as a new start.
        Assert.True(owner.Net.LoadLevel(1));
        Assert.True(Until(host, () => KX_GameplayManager.Instance is { raceStarted: true } next && next != first, 10, owner), "the next race runs here too");
    }

    /// <summary>
    /// The race between two messages: the host's start is already on its way when this player asks
    /// to leave.
    /// </summary>
    [Fact]
    public void A_player_on_its_way_out_of_the_room_is_not_pulled_into_the_next_race()
    {
        using var host = OnlineHost();
        using var owner = new RawPlayer("Owner");
        Connect(host);
        var session = Session(host);
        session.Client.AutomaticallySyncScene = true;
        Assert.True(owner.Net.ConnectTo(session.EmbeddedServer!.LoopbackEndPoint));
        Assert.True(Until(host, () => owner.Net.IsConnectedAndReady, 10, owner), "the owner connects");
        Assert.True(owner.Net.CreateRoom("Busy", new RoomOptions { MaxPlayers = 4 }));
        Assert.True(Until(host, () => owner.Net.InRoom, 10, owner), "the owner's room");
        Assert.True(session.Client.JoinRoom("Busy"));
        // The owner must have seen the join too, so that its start goes out to a room of two.
        Assert.True(Until(host, () => session.Client.InRoom && owner.Net.CurrentRoom!.PlayerCount == 2, 10, owner), "the game joins");

        using var log = new Engine.Logging.LogCapture();
        // The host's start reaches the server just before this player's leave.
        Assert.True(owner.Net.LoadLevel(1));
        // Sleeps instead of running frames, so the start has time to travel while the game does
        // nothing about it before it asks to leave.
        Thread.Sleep(50);
        Assert.True(session.Client.LeaveRoom());
        Assert.True(Until(host, () => session.Client.State == ClientState.Connected, 10, owner), "out of the room");
        // Lets a full second pass, in which a start handled too late would still load the race.
        Until(host, () => false, 1, owner);
        Assert.Null(KX_GameplayManager.Instance);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Quitting must pay out what was earned so far, including the drift still in progress.
    /// </summary>
    [Fact]
    public void Quitting_early_banks_the_coins_so_far_and_says_so_and_the_live_board_shows_running_points()
    {
        using var host = OnlineHost();
        using var rival = new RawPlayer("Rival");
        var (manager, copy) = OnlineRaceEndTests.RaceWithRival(host, rival, "Short");
        var session = Session(host);
        // The board sorts by banked plus running points, so it shows that sum too.
        rival.TotalPoints = 500;
        rival.CurrentPoints = 400;
        var hud = KX_UICanvasManager.Instance!;
        // 500 banked plus 400 running gives 900.
        Assert.True(Until(host, () => hud.allNetworkPlayerScores.Any(l => l.player == copy && l.playerScore!.Value == "900"), 5, rival), "the rival's line reads 900");

        var mine = manager.currentPlayerCar!.GetComponent<KX_PlayerManager>()!;
        // 30.9 banked and 7 running make 37.9, which pays 37: the fraction is dropped, where
        // rounding would give 38.
        mine.totalDriftCoins = 30.9f;
        mine.currentDriftCoins = 7f;
        // Read before quitting, with the starting money as fallback for a store without an entry.
        int wallet = host.Store.GetInt("Currency", KX_Settings.Instance!.startCurrency);
        manager.Quit();
        // Scene 0 alone is not enough: the selection panel shows that the player is back in the
        // online lobby, not just in the main menu.
        Assert.True(Until(host, () => host.Scenes.ActiveScene.BuildIndex == 0 && KX_NetLobbyManager.Instance is { selectionPanel.ShownInHierarchy: true }, 10, rival),
            $"back in the lobby: scene {host.Scenes.ActiveScene.BuildIndex}, {session.Client.State}, lobby {KX_NetLobbyManager.Instance?.IsAlive} menu {KX_MainMenuManager.Instance?.MenuStarted} online {KX_MainMenuManager.Instance?.onlineMenu?.ShownInHierarchy}");
        Assert.Equal(wallet + 37, host.Store.GetInt("Currency", 0));
        Assert.True(Until(host, () => KX_UIInformer.Instance?.infoText?.Value == "Left the race early: 37 coins banked", 2, rival), "the lobby says what was banked");
        // Quitting gives up the room, not the connection.
        Assert.True(session.Client.IsConnected);
    }

    /// <summary>
    /// As with quitting, the coins are kept, but here nobody asked to leave and the connection is
    /// gone as well.
    /// </summary>
    [Fact]
    public void Losing_the_server_mid_race_banks_the_coins_says_so_and_the_lobby_tries_to_reconnect()
    {
        using var host = OnlineHost();
        using var rival = new RawPlayer("Rival");
        var (manager, _) = OnlineRaceEndTests.RaceWithRival(host, rival, "Fragile");
        var session = Session(host);
        var mine = manager.currentPlayerCar!.GetComponent<KX_PlayerManager>()!;
        // 37.4 pays 37.
        mine.totalDriftCoins = 37.4f;
        int wallet = host.Store.GetInt("Currency", KX_Settings.Instance!.startCurrency);
        // The game hosts the server itself, so disposing it cuts off both players in the middle of
        // the race.
        session.EmbeddedServer!.Dispose();
        Assert.True(Until(host, () => host.Scenes.ActiveScene.BuildIndex == 0 && KX_NetLobbyManager.Instance is { IsAlive: true }, 15, rival), "back in the menu");
        Assert.Equal(wallet + 37, host.Store.GetInt("Currency", 0));
        Assert.True(Until(host, () => KX_UIInformer.Instance?.infoText?.Value == "The server shut down: 37 coins banked", 2, rival), "the lobby says what was banked");
        Assert.True(session.ReconnectWanted);
        var lobby = KX_NetLobbyManager.Instance!;
        // Either panel will do, as it depends on how far the new attempt to connect has got.
        Assert.True(lobby.loginPanel!.ShownInHierarchy || lobby.connectingPanel!.ShownInHierarchy, "a way forward: logging in again");
    }
}
