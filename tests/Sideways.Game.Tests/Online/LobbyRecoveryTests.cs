/*
 * Takes a lobby that has already logged in through what can happen next: leaving and returning, a
 * doubled click, a refused join and a second visit. Each test has its own LobbyFixture, calls the
 * methods behind the lobby's buttons and waits for the client and the panels to agree. Bare
 * clients from Other own the rooms to join, and what they observe confirms what the lobby sent.
 */
using Sideways.Net;
using Sideways.Net.Protocol;
using Sideways.Game.Garage.Components;
using Sideways.Game.Online.Components;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Tests.Online;

/// <summary>The lobby after the first race: coming back, clicking twice, full rooms, taken names, what it remembers.</summary>
public class LobbyRecoveryTests
{
    [Fact]
    public void A_connected_client_between_states_gets_the_selection_and_log_in_leads_on_instead_of_hanging()
    {
        using var f = new LobbyFixture();
        f.Login();
        // Leaving the lobby (as after a race) is a moment between states, not a lost connection.
        Assert.True(f.Client.LeaveLobby());
        // No frame has run since the call, so the client is still Leaving. Running one here could
        // finish the leave and lose the state under test.
        Assert.Equal(ClientState.Leaving, f.Client.State);
        f.Lobby.ConnectMasterServer();
        Assert.False(f.Lobby.loginPanel!.Shown);
        Assert.True(f.Lobby.selectionPanel!.Shown);

        // Were the login panel up anyway, LOG IN goes on rather than waiting for a connect that was refused.
        f.Wait("out of the lobby", () => f.Client.State == ClientState.Connected);
        f.Lobby.OpenMenu(f.Lobby.loginPanel);
        // The client is connected already, so the click must lead straight to the selection, with
        // no connecting panel to get stuck on.
        f.Lobby.LoginButton();
        Assert.False(f.Lobby.connectingPanel!.Shown);
        Assert.True(f.Lobby.selectionPanel.Shown);
    }

    [Fact]
    public void Join_clicked_twice_leaves_the_player_in_the_room_with_its_buttons()
    {
        using var f = new LobbyFixture();
        f.Login("Twice");
        // With two places, the first join fills the room and leaves none for a second.
        var host = f.Other("Host1", "Double", create: 2);
        f.Lobby.ShowRoomsButton();
        f.Wait("the room is listed", () => f.Lobby.roomListEntries.ContainsKey("Double"));
        f.Lobby.JoinListedRoom("Double");
        // No frame runs between the two calls, so the second comes before the first is answered.
        f.Lobby.JoinListedRoom("Double");
        f.Wait("in the room", () => f.Client.InRoom && f.Lobby.playerListPanel!.Shown);
        // A second of frames gives a late answer to the second join time to arrive and do its
        // damage, if it can.
        f.Run(1);
        Assert.True(f.Lobby.playerListPanel!.Shown, "still on the room's panel once the second join was settled");
        Assert.Equal(0, f.Client.QueuedRequests);
        // Seeing Ready arrive at the host proves the player is really in the room, beyond what its
        // own panel shows.
        f.Lobby.ReadyButton();
        f.Wait("the host sees the guest ready", () => host.Net.PlayerList.Any(p => p.NickName == "Twice" && p.CustomProperties.GetValueOrDefault("Ready") is true));
    }

    [Fact]
    public void A_player_back_from_a_race_enters_the_next_room_not_ready()
    {
        using var f = new LobbyFixture();
        f.Login("Again");
        f.CreateRoom("First");
        f.Lobby.ReadyButton();
        f.Wait("ready: start shown", () => f.Lobby.startGameButton!.Shown);
        f.Lobby.StartGameButton();
        f.Wait("the race runs", () => KX_GameplayManager.Instance is { raceStarted: true, offlineMode: false }, 15);
        KX_GameplayManager.Instance!.Quit();
        // ShownInHierarchy also needs the panel's parents to be visible, so the lobby itself must
        // be open.
        f.Wait("back in the lobby", () => f.Host.Scenes.ActiveScene.BuildIndex == 0 && KX_NetLobbyManager.Instance is { selectionPanel.ShownInHierarchy: true }, 15);

        var host = f.Other("Host2", "Second", create: 4);
        f.Lobby.ShowRoomsButton();
        f.Wait("the room is listed", () => f.Lobby.roomListEntries.ContainsKey("Second"));
        f.Lobby.JoinListedRoom("Second");
        f.Wait("the host saw the newcomer arrive", () => host.PlayersEntered.Any(e => e.NickName == "Again"));
        // The properties noted on arrival are checked, since the player's current ones could hide
        // a Ready that was reset just after entering.
        var entered = host.PlayersEntered.First(e => e.NickName == "Again").Properties;
        Assert.NotEqual(true, entered.GetValueOrDefault("Ready"));
    }

    [Fact]
    public void A_full_room_and_a_taken_name_say_so()
    {
        using var f = new LobbyFixture();
        f.Login("Late");
        f.Other("Full1", "Packed", create: 2);
        f.Other("Full2", "Packed");
        f.Lobby.ShowRoomsButton();
        f.Wait("the full room is listed", () => f.Lobby.roomListEntries.ContainsKey("Packed"));
        // Called directly, because the row's own button cannot be pressed for a full room.
        f.Lobby.JoinListedRoom("Packed");
        f.Wait("told the room is full", () => f.Informer == KX_NetLobbyManager.RoomFullMessage);
        Assert.True(f.Lobby.selectionPanel!.Shown);
        var line = f.Lobby.roomListEntries["Packed"].GetComponent<KX_UI_RoomListLine>()!;
        Assert.Equal("2 / 2", line.RoomPlayersText!.Value);

        f.Lobby.CreateRoomMenuButton();
        f.Lobby.roomNameInput!.Text = "Packed";
        f.Lobby.CreateRoomButton();
        f.Wait("told the name is taken", () => f.Informer.StartsWith("A room of that name exists already", StringComparison.Ordinal));
        Assert.False(f.Client.InRoom);
    }

    [Fact]
    public void Demo_rooms_stay_out_of_the_race_list_and_race_rooms_show_their_levels_card_name()
    {
        using var f = new LobbyFixture();
        f.Login();
        f.Lobby.ShowRoomsButton();
        var demo = f.Other("Demo1");
        // Created on the client itself, because Other would give the room a race room's options.
        Assert.True(demo.Net.CreateRoom("Showroom", ZORV_NetManager.DemoRoomOptions()));
        f.Other("Racer", "Harbour", create: 4);
        f.Wait("the race room is listed", () => f.Lobby.roomListEntries.ContainsKey("Harbour"));
        // The demo room was requested before Harbour, and half a second more covers a late list
        // update.
        f.Run(0.5);
        Assert.False(f.Lobby.roomListEntries.ContainsKey("Showroom"));
        Assert.Equal("PORT", f.Lobby.roomListEntries["Harbour"].GetComponent<KX_UI_RoomListLine>()!.MapNameText!.Value);
    }

    [Fact]
    public void The_nickname_is_remembered_for_the_next_visit()
    {
        using var f = new LobbyFixture();
        f.Login("Remembered");
        Assert.Equal("Remembered", f.Host.Store.GetString(KX_NetLobbyManager.NickNameKey));
        // Disconnecting and loading the menu again makes a new visit on the same store, which is
        // where the name has to come from.
        f.Client.Disconnect();
        f.Host.Scenes.LoadScene(0);
        f.Host.RunFrames(2);
        KX_MainMenuManager.Instance!.SelectScene(1);
        f.Host.RunFrames(2);
        Assert.Equal("Remembered", f.Lobby.playerNameInput!.Text);
    }
}
