/*
 * Plays the lobby's flows from login to race and back, with a real client and relay on loopback. A
 * test acts through the lobby's methods, buttons or keys, then waits, because most results need a
 * trip to the relay before the panels show them. Checks made without a wait cover what must change
 * at once, such as a panel opening. Other players are bare clients, so a test can act as host,
 * guest or rival and also see the room from their side.
 */
using Sideways.Engine.Interface;
using System.Text.RegularExpressions;
using Sideways.Game.Online;
using Sideways.Net;
using Sideways.Net.Protocol;
using Sideways.Game.Garage.Components;
using Sideways.Game.Online.Components;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Tests.Online;

/// <summary>The lobby's flows against the game's own relay on loopback, with bare clients as the other players.</summary>
public class LobbyTests
{
    /// <summary>
    /// The pair sits on the limit: three characters are refused with a message, four connect.
    /// </summary>
    [Theory]
    [InlineData("Ayl", false)]
    [InlineData("Ayla", true)]
    public void A_nickname_needs_four_characters_to_connect(string nickname, bool connects)
    {
        using var f = new LobbyFixture();
        Assert.True(f.Lobby.loginPanel!.Shown);
        f.Lobby.playerNameInput!.Text = nickname;
        f.Lobby.LoginButton();
        if (!connects)
        {
            Assert.Equal(KX_NetLobbyManager.ShortNicknameMessage, f.Informer);
            // Half a second of frames, so that a connect started in spite of the message would
            // show.
            f.Run(0.5);
            Assert.Equal(ClientState.Disconnected, f.Client.State);
            Assert.True(f.Lobby.loginPanel.Shown);
            return;
        }
        Assert.True(f.Lobby.connectingPanel!.Shown);
        f.Wait("connected, in the lobby, on the selection panel", () => f.Client.InLobby && f.Lobby.selectionPanel!.Shown);
        Assert.Equal(nickname, f.Client.NickName);
        // Ready has to be present and false after login, not just missing.
        Assert.Equal(false, f.Client.LocalPlayer.CustomProperties["Ready"]);
        Assert.True(f.Client.AutomaticallySyncScene);
        // One frame lets the labels catch up with the state just reached.
        f.Host.RunFrames(1);
        Assert.Equal("Status: In the lobby", f.Lobby.connectionStatusText!.Value);
        Assert.Equal("Player: " + nickname, f.Lobby.playerNameText!.Value);
    }

    /// <summary>
    /// Numbers outside the range go to its nearer end, so 1 gives 2 and 9 gives 4. Text that is no
    /// number gives 2, and so does 300, which is more than a byte can hold.
    /// </summary>
    [Theory]
    [InlineData("1", 2)]
    [InlineData("", 2)]
    [InlineData("x", 2)]
    [InlineData("300", 2)]
    [InlineData("3", 3)]
    [InlineData("9", 4)]
    public void A_new_room_holds_the_typed_player_count_clamped_to_two_to_four_and_names_its_level(string typed, int expected)
    {
        using var f = new LobbyFixture();
        // The level is chosen before the room is made; index 3 is the one whose scene is "Port".
        f.Host.Store.SetInt("SelectedLevelIndex", 3);
        f.Login();
        f.CreateRoom("Counted", typed);
        var room = f.Client.CurrentRoom!;
        Assert.Equal(expected, room.MaxPlayers);
        Assert.Equal("Port", room.CustomProperties["scene"]);
        Assert.Equal(["scene"], room.PropertiesListedInLobby);
        Assert.True(room.IsOpen && room.IsVisible && room.CleanupCacheOnLeave);
    }

    [Fact]
    public void The_room_list_shows_open_rooms_marks_full_ones_and_drops_closed_hidden_and_removed_ones()
    {
        using var f = new LobbyFixture();
        f.Login();
        f.Lobby.ShowRoomsButton();
        Assert.True(f.Lobby.roomListPanel!.Shown);
        f.Other("Open1", "Open", create: 4);
        var full = f.Other("Full1", "Packed", create: 2);
        f.Other("Full2", "Packed");
        var closing = f.Other("Clos", "Closing", create: 4);
        var hiding = f.Other("Hide", "Hidden", create: 4);
        var going = f.Other("Gone", "Leaving", create: 4);
        string[] all = ["Open", "Packed", "Closing", "Hidden", "Leaving"];
        // All five must have been listed once, or a room that never appeared would later pass for
        // one that was dropped.
        f.Wait("every room listed", () => all.All(f.Lobby.roomListEntries.ContainsKey));

        var open = f.Lobby.roomListEntries["Open"].GetComponent<KX_UI_RoomListLine>()!;
        Assert.Equal(("Open", "PORT", "1 / 4"), (open.RoomNameText!.Value, open.MapNameText!.Value, open.RoomPlayersText!.Value));
        Assert.True(open.JoinRoomButton!.Interactable);
        Assert.Equal("Join", open.JoinRoomButton.SceneObject.GetComponentInChildren<Engine.Interface.Text>()!.Value);
        // The room is listed as soon as its first player makes it, so the second one may show
        // later. The row is looked up again on each poll, in case an update replaces it.
        f.Wait("the full room shows both players", () => f.Lobby.roomListEntries["Packed"].GetComponent<KX_UI_RoomListLine>()!.RoomPlayersText!.Value == "2 / 2");
        var packed = f.Lobby.roomListEntries["Packed"].GetComponent<KX_UI_RoomListLine>()!;
        Assert.False(packed.JoinRoomButton!.Interactable);
        Assert.Equal("Full", packed.JoinRoomButton.SceneObject.GetComponentInChildren<Engine.Interface.Text>()!.Value);

        // Three ways out of the list: closed to joins, hidden from the lobby, and removed when its
        // only player leaves.
        closing.Net.SetRoomOpen(false);
        hiding.Net.SetRoomVisible(false);
        going.Net.LeaveRoom();
        f.Wait("closed, hidden and removed rooms leave the list", () => f.Lobby.roomListEntries.Keys.Order().SequenceEqual(["Open", "Packed"]));
        // Only living rows count, since a destroyed one may still be among the children.
        Assert.Equal(2, f.Lobby.roomListContent!.Transform.Children.Count(c => c.SceneObject.IsAlive));
        // The cache behind the rows must forget the closed room too, not just its row.
        Assert.False(f.Lobby.cachedRoomList.ContainsKey("Closing"));
        _ = full;
    }

    [Fact]
    public void The_host_sees_start_only_when_every_listed_player_is_ready_and_kick_buttons_only_on_the_others()
    {
        using var f = new LobbyFixture();
        f.Login("Host1");
        f.CreateRoom("Readiness");
        // Some frames pass first, so a start button shown by a late update would be caught.
        f.Run(0.3);
        // Alone and not ready: no start; the host's own line has no kick button.
        Assert.False(f.Lobby.startGameButton!.Shown);
        Assert.False(f.KickShown("Host1"));
        // The image is black while the player is not ready, and mid-grey once Ready has come back.
        Assert.Equal(new Sideways.Engine.Rendering.Color4(0, 0, 0, 1), f.Lobby.readyOnImage!.Color);

        var rival = f.Other("Rival", "Readiness");
        f.Wait("the rival is listed", () => f.Lobby.playerListEntries.ContainsKey("Rival"));
        Assert.True(f.KickShown("Rival"));
        Assert.False(f.KickShown("Host1"));
        Assert.Equal(KX_UI_PlayerListLine.NotReadyText, f.Line("Rival").PlayerReadyText!.Value);

        f.Lobby.ReadyButton();
        f.Wait("the host's Ready comes back", () => f.Line("Host1").isPlayerReady);
        Assert.Equal(new Sideways.Engine.Rendering.Color4(0.5f, 0.5f, 0.5f, 1), f.Lobby.readyOnImage.Color);
        // One ready player of two is not enough, even when that player is the host.
        Assert.False(f.Lobby.startGameButton.Shown);

        rival.Net.SetPlayerProperties(new PropertyTable { ["Ready"] = true });
        f.Wait("both ready: start shown", () => f.Lobby.startGameButton.Shown);
        Assert.Equal(KX_UI_PlayerListLine.ReadyText, f.Line("Rival").PlayerReadyText!.Value);

        rival.Net.SetPlayerProperties(new PropertyTable { ["Ready"] = false });
        f.Wait("the rival un-readies: start hidden", () => !f.Lobby.startGameButton.Shown);

        // A host alone and ready may start: the room closes.
        rival.Net.LeaveRoom();
        f.Wait("the rival has left", () => !f.Lobby.playerListEntries.ContainsKey("Rival"));
        // The rival's missing Ready left with it, so the host's own, set earlier, is enough. No
        // wait here: the button must be right as soon as the line is gone.
        Assert.True(f.Lobby.startGameButton.Shown);
        f.Lobby.StartGameButton();
        // The joining panel opens at the click, while closing the room needs the server's answer.
        Assert.True(f.Lobby.joiningPanel!.Shown);
        f.Wait("the host closed the room", () => f.Client.CurrentRoom is { IsOpen: false });
    }

    [Fact]
    public void A_guest_never_sees_start_or_kick_buttons_and_its_start_changes_nothing()
    {
        using var f = new LobbyFixture();
        f.Login("Guest");
        var host = f.Other("Owner", "Theirs", create: 4, ready: true);
        host.Net.SetPlayerProperties(new PropertyTable { ["Ready"] = true });
        f.Lobby.ShowRoomsButton();
        f.Wait("the room is listed", () => f.Lobby.roomListEntries.ContainsKey("Theirs"));
        f.Host.RunFrames(1); // the line hooks its button up when it starts
        // Goes through the row's button, not JoinListedRoom, so the button's hookup is tested as
        // well.
        f.Lobby.roomListEntries["Theirs"].GetComponent<KX_UI_RoomListLine>()!.JoinRoomButton!.Clicked.Invoke();
        f.Wait("the guest is in the room", () => f.Client.InRoom && f.Lobby.playerListPanel!.Shown);
        f.Lobby.ReadyButton();
        f.Wait("both listed as ready", () => f.Lobby.playerListEntries.Count == 2 && f.Lobby.playerListEntries.Values.All(l => l.isPlayerReady));
        // With everyone ready, a host would see start here, so being a guest is what hides it.
        Assert.False(f.Lobby.startGameButton!.Shown);
        Assert.DoesNotContain(f.Lobby.playerListEntries.Values, l => l.kickButton!.Shown);

        // Called directly, as the button is hidden. An open room with no level afterwards shows
        // that nothing was started.
        f.Lobby.StartGameButton();
        f.Run(0.5);
        Assert.True(f.Client.CurrentRoom!.IsOpen);
        Assert.Null(f.Client.CurrentRoom.CurrentLevel);
    }

    [Fact]
    public void The_rooms_host_kick_takes_the_player_out_through_the_server_and_it_is_told()
    {
        using var f = new LobbyFixture();
        f.Login("Victim");
        var host = f.Other("Owner", "Strict", create: 4);
        var guest = f.Other("Guest", "Strict");
        Assert.True(f.Client.JoinRoom("Strict"));
        f.Wait("in the room with both", () => f.Lobby.playerListEntries.Count == 3);
        // Read while in the room, because the number belongs to the player's stay there.
        int victim = f.Client.LocalPlayer.ActorNumber;

        // A guest cannot; the host can, and the server carries it out whatever the kicked client does.
        Assert.False(guest.Net.RemovePlayer(victim));
        // True does not mean the player is gone yet; the waits below look for that on all three
        // clients.
        Assert.True(host.Net.RemovePlayer(victim));
        f.Wait("the kicked player leaves and is told", () => !f.Client.InRoom && f.Lobby.selectionPanel!.Shown && f.Informer == KX_NetLobbyManager.KickedMessage);
        Assert.Equal(false, f.Client.LocalPlayer.CustomProperties["Ready"]);
        // Two of the three are left, the owner and the guest, and each must see that for itself.
        f.Wait("the others see it go", () => host.Net.CurrentRoom!.PlayerCount == 2 && guest.Net.CurrentRoom!.PlayerCount == 2);

        // Straight back in is refused, and says so.
        f.Lobby.JoinListedRoom("Strict");
        // Only the start of the message is compared, as the server's reason goes on after the
        // room's name.
        f.Wait("the rejoin is refused", () => f.Informer.StartsWith("Could not join the room: You were removed from room 'Strict'", StringComparison.Ordinal));
        Assert.False(f.Client.InRoom);
        Assert.True(f.Lobby.selectionPanel!.Shown);
    }

    [Fact]
    public void The_hosts_kick_dialog_names_the_player_and_the_server_removes_it()
    {
        using var f = new LobbyFixture();
        f.Login("Boss");
        f.CreateRoom("Mine");
        var rival = f.Other("Rival", "Mine");
        f.Wait("the rival is listed", () => f.Lobby.playerListEntries.ContainsKey("Rival"));
        // The line's KickPlayer only opens the dialog. The lobby's KickPlayer, called below, is
        // the confirmation that asks the server.
        f.Line("Rival").KickPlayer();
        Assert.True(f.Lobby.kickPlayerPanel!.Shown);
        Assert.Equal("Kick Player Rival?", f.Lobby.kickPlayerPanel.GetComponentInChildren<Engine.Interface.Text>()!.Value);
        f.Lobby.KickPlayer();
        Assert.False(f.Lobby.kickPlayerPanel.Shown);
        f.Wait("the rival is out of the room", () => !rival.Net.InRoom && !f.Lobby.playerListEntries.ContainsKey("Rival"));
        // The room's name here tells a removal from an ordinary leave, which InRoom alone cannot.
        Assert.Equal("Mine", rival.Net.RemovedFromRoom);
    }

    /// <summary>
    /// The expected numbers are places in the list: "eu" is 0, "ussc" is 12, and 13, the last of
    /// 14, means no fixed region. The unknown "mars" also shows 13, but the client must keep
    /// "mars".
    /// </summary>
    [Theory]
    [InlineData("", 13)]
    [InlineData("ussc", 12)]
    [InlineData("eu", 0)]
    [InlineData("mars", 13)]
    public void The_region_dropdown_starts_on_the_fixed_region_and_keeps_its_own_value_for_an_unknown_one(string fixedRegion, int shown)
    {
        using var f = new LobbyFixture(fixedRegion);
        Assert.Equal(shown, f.Lobby.regionDropdown!.Value);
        // Set without notification: an unknown region stays as it was.
        Assert.Equal(fixedRegion, f.Client.FixedRegion);
        Assert.Equal(14, f.Lobby.regionDropdown.Options.Count);
        // Unlike the initial value, a later change does notify, so the client's region follows: 4
        // gives "jp" and 13 clears it.
        f.Lobby.regionDropdown.Value = 4;
        Assert.Equal("jp", f.Client.FixedRegion);
        f.Lobby.regionDropdown.Value = 13;
        Assert.Equal("", f.Client.FixedRegion);
    }

    [Fact]
    public void The_latency_label_is_empty_outside_a_room_and_shows_the_round_trip_inside()
    {
        using var f = new LobbyFixture();
        var latency = f.Host.Objects.FindFirst<KX_LatencyText>()!;
        f.Login();
        // More than a second outside a room, so a label that wrote a ping there would be caught.
        f.Run(1.3);
        Assert.Equal("", latency.text!.Value);
        f.CreateRoom("Timing");
        // Loopback can answer within a millisecond, so both "Ping < 1 ms" and "Ping 12 ms" are
        // accepted.
        f.Wait("the label shows the measured round trip", () => Regex.IsMatch(latency.text.Value, @"^Ping (< 1|\d+) ms$"), 4);
        f.Lobby.LeaveRoom();
        f.Wait("out of the room the label is empty again", () => !f.Client.InRoom && latency.text.Value == "", 3);
    }

    [Fact]
    public void The_hosts_start_loads_the_level_and_quitting_the_race_comes_back_to_the_lobby()
    {
        using var f = new LobbyFixture();
        f.Host.Store.SetInt("SelectedLevelIndex", 2);
        f.Login("Racer");
        f.CreateRoom("Loop");
        f.Lobby.ReadyButton();
        f.Wait("ready: start shown", () => f.Lobby.startGameButton!.Shown);
        f.Lobby.StartGameButton();
        // Three things must hold together: the race has started, it is an online one, and the
        // scene is the level stored above. Loading takes longer than a lobby step, hence the 15 s.
        f.Wait("the level of the room races", () => KX_GameplayManager.Instance is { raceStarted: true, offlineMode: false } && f.Host.Scenes.ActiveScene.BuildIndex == 2, 15);
        KX_GameplayManager.Instance!.Quit();
        f.Wait("back in the menu, on the lobby's selection panel", () =>
            f.Host.Scenes.ActiveScene.BuildIndex == 0 && KX_NetLobbyManager.Instance is { selectionPanel.ShownInHierarchy: true }, 15);
        // Quitting gives up the room but keeps the connection, so the player need not log in
        // again.
        Assert.True(f.Client.IsConnectedAndReady);
        Assert.False(f.Client.InRoom);
    }

    [Fact]
    public void Losing_the_server_names_the_cause_and_goes_back_to_the_login()
    {
        using var f = new LobbyFixture();
        f.Login();
        f.CreateRoom("Doomed");
        // Disposing the relay in the middle of a room plays the part of a server that shuts down.
        f.Session.EmbeddedServer!.Dispose();
        f.Wait("the lobby is back on the login panel", () => f.Lobby.loginPanel!.Shown, 15);
        var cause = f.Client.LastDisconnectCause;
        // The cause must be the shutdown itself, not a general loss of connection, because the
        // message shown depends on it.
        Assert.Equal(Net.Protocol.DisconnectCause.ServerShutdown, cause);
        // A server that went away may come back: the lobby says so and tries again on its own.
        Assert.Equal("The server shut down; reconnecting…", f.Informer);
        Assert.True(f.Session.ReconnectWanted);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Quick_match_joins_an_open_room_or_makes_one(bool roomExists)
    {
        using var f = new LobbyFixture();
        f.Login("Quick");
        // Without this room there is nothing to join, so the match has to make one.
        if (roomExists) f.Other("Waiter", "Waiting", create: 4);
        // From outside the lobby, as after leaving a room: the lobby joins it again first.
        Assert.True(f.Client.LeaveLobby());
        f.Wait("out of the lobby", () => f.Client.State == ClientState.Connected);
        f.Lobby.QuickMatchingButton();
        Assert.True(f.Lobby.joinRandomRoomPanel!.Shown);
        f.Wait("in a room", () => f.Client.InRoom && f.Lobby.playerListPanel!.Shown);
        // Two lines are the waiter and this player; one line is this player alone, as master of a
        // new room.
        Assert.Equal(roomExists ? 2 : 1, f.Lobby.playerListEntries.Count);
        if (roomExists) Assert.Equal("Waiting", f.Client.CurrentRoom!.Name);
        else Assert.True(f.Client.IsMasterClient);
    }

    [Fact]
    public void Keys_move_between_the_panels_buttons_press_them_and_go_back()
    {
        using var f = new LobbyFixture();
        var navigation = f.Host.Objects.FindFirst<Sideways.Game.Online.Lobby.LobbyNavigation>()!;
        f.Login("Keys");
        // The selection panel has only just opened, so two frames let the focus settle on its
        // first button.
        f.Host.RunFrames(2);
        Assert.Equal("QUICK MATCH Button", navigation.Focused!.SceneObject.Name);
        Tap(f, "<Keyboard>/rightArrow");
        Assert.Equal("CREATE ROOM Button", navigation.Focused!.SceneObject.Name);
        Tap(f, "<Keyboard>/enter");
        Assert.True(f.Lobby.createRoomPanel!.Shown);
        // The focus follows to the newly opened panel, so the next key acts there and not on the
        // hidden one.
        Assert.Equal("Create Button", navigation.Focused!.SceneObject.Name);
        Tap(f, "<Keyboard>/escape");
        Assert.True(f.Lobby.selectionPanel!.Shown);
        // The first escape went from room creation to the selection; this one leaves the lobby for
        // the level cards.
        Tap(f, "<Keyboard>/escape");
        Assert.True(KX_MainMenuManager.Instance!.sceneSelectMenu!.Shown);
        // Enter on a level card opens the lobby again, and only that: the same key does not press on in it.
        Tap(f, "<Keyboard>/enter");
        // The panel can count as shown while the lobby around it is hidden, so its parents are
        // included in the check.
        Assert.True(f.Lobby.selectionPanel.ShownInHierarchy);
    }

    [Fact]
    public void Enter_that_ends_a_clicked_fields_edit_moves_on_from_that_field()
    {
        using var f = new LobbyFixture();
        var navigation = f.Host.Objects.FindFirst<Sideways.Game.Online.Lobby.LobbyNavigation>()!;
        f.Host.RunFrames(2);
        Assert.Equal("Login Button", navigation.Focused!.SceneObject.Name);
        // The fixture gives the host a scripted input, so this cast holds.
        var ui = (ScriptedInterfaceInput)f.Host.Interface!.Input;
        f.Lobby.playerNameInput!.ActivateInputField();
        f.Host.RunFrames(2);
        // Activating the field, as a click does, must move the navigation's focus to it; otherwise
        // Enter would go on from the login button.
        Assert.Same(f.Lobby.playerNameInput, navigation.Focused);
        // The window reads one Enter as both the field's key and the keyboard's.
        ui.Key(InterfaceKey.Enter);
        // No frame has run since the field's Enter was queued, so the first frame of this tap sees
        // both at once.
        Tap(f, "<Keyboard>/enter");
        Assert.False(f.Lobby.playerNameInput.IsFocused);
        Assert.Equal("Region Dropdown", navigation.Focused!.SceneObject.Name);
        // The login panel is still up, so the one Enter ended the edit and moved the focus without
        // also pressing LOG IN.
        Assert.True(f.Lobby.loginPanel!.ShownInHierarchy);
    }

    /// <summary>
    /// Press and release get a frame each, so the key is seen going down once and the next tap
    /// counts as a new press.
    /// </summary>
    private static void Tap(LobbyFixture f, string path)
    {
        f.Host.Input.Scripted.Press(path);
        f.Host.RunFrames(1);
        f.Host.Input.Scripted.Release(path);
        f.Host.RunFrames(1);
    }
}
