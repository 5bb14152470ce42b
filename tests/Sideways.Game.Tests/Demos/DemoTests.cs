/*
 * Covers the online demo: spawn points, spawn headings, the lobby's single manager, the nickname
 * check and the room chat. Lobby starts a host with scripted interface input and loads the lobby
 * scene, where ZORV_NetManager becomes reachable through its static Instance. The chat test
 * connects that manager, creates a room on the session's embedded server and joins it with a
 * RawPlayer, which records the calls it receives. From then on the host and the other player have
 * to be run together, which OnlineFixture.Until does while it waits.
 */
using Sideways.Engine.Hosting;
using Sideways.Engine.Interface;
using Sideways.Game.Boot;
using Sideways.Game.Online;
using Sideways.Game.Tests.Online;
using Sideways.Net;
using Sideways.Game.Demos.Components;
using Sideways.Game.Online.Components;

namespace Sideways.Game.Tests.Demos;

public class DemoTests
{
    /// <summary>
    /// Player numbers start at 1 and point indices at 0, so with four points player 5 is back at
    /// index 0.
    /// </summary>
    public static TheoryData<int, int> Wrapping => new() { { 1, 0 }, { 2, 1 }, { 3, 2 }, { 4, 3 }, { 5, 0 } };

    [Theory]
    [MemberData(nameof(Wrapping))]
    public void Players_take_the_spawn_point_of_their_number_wrapping_round_four_points(int player, int point) =>
        Assert.Equal(point, ZORV_NetDemo.SpawnIndex(player, 4));

    [Theory]
    [InlineData(0f, 0.7071f, 0f, 0.7071f)]
    [InlineData(0.3f, 0.5f, 0.2f, 0.79f)]
    public void A_spawn_rotation_keeps_only_its_heading_and_is_normalised(float x, float y, float z, float w)
    {
        // The result must have no X or Z part and a length of 1. The sign checks make sure that Y
        // and W are not flipped, and rounding to four digits absorbs float error.
        var q = DemoPose.Heading(new System.Numerics.Quaternion(x, y, z, w));
        Assert.Equal((0f, 0f, 1f), (q.X, q.Z, MathF.Round(q.Length(), 4)));
        Assert.True(q.Y * y >= 0 && q.W * w >= 0);
        // A quaternion of length zero cannot be normalised, so it has to give the identity instead
        // of NaN.
        Assert.Equal(System.Numerics.Quaternion.Identity, DemoPose.Heading(new System.Numerics.Quaternion(0, 0, 0, 0)));
    }

    /// <summary>
    /// The caller owns the host and must dispose it. The scripted interface input is what the chat
    /// test later casts to in order to press Enter.
    /// </summary>
    private static HeadlessHost Lobby()
    {
        var host = GameFixture.NewHost(ui: new ScriptedInterfaceInput());
        host.Scenes.LoadScene(BuildList.DemoLobbyPath);
        host.WaitUntil(() => ZORV_NetManager.Instance is { IsAlive: true }, 5, "the demo lobby");
        host.RunFrames(2);
        return host;
    }

    [Fact]
    public void A_second_manager_in_a_newly_loaded_scene_removes_itself()
    {
        using var host = Lobby();
        var first = ZORV_NetManager.Instance!;
        host.Scenes.LoadScene(BuildList.DemoLobbyPath);
        host.RunFrames(3);
        Assert.Same(first, ZORV_NetManager.Instance);
        Assert.True(first.IsAlive);
        // Inactive objects are counted too, so a duplicate that was merely switched off would
        // fail.
        Assert.Single(host.Objects.FindAll<ZORV_NetManager>(includeInactive: true));
    }

    [Fact]
    public void A_nickname_of_three_characters_is_refused()
    {
        using var host = Lobby();
        var m = ZORV_NetManager.Instance!;
        // Three characters is one below the minimum. Connect must stop before the client leaves
        // Disconnected and show the reason in the informer.
        m.nickPanel!.Text = "Ayl";
        m.Connect();
        Assert.Equal(ClientState.Disconnected, NetworkSession.Of(host)!.Client.State);
        Assert.Equal("4 Characters Needed At Least", Sideways.Game.Common.Components.KX_UIInformer.Instance?.infoText?.Value);
    }

    [Fact]
    public void Two_clients_in_the_demo_room_chat_through_the_relay_and_a_forged_name_is_ignored()
    {
        using var host = Lobby();
        var m = ZORV_NetManager.Instance!;
        m.nickPanel!.Text = "Host Player";
        m.Connect();
        var session = OnlineFixture.Session(host);
        Assert.True(OnlineFixture.Until(host, () => session.Client.State == ClientState.InLobby, 10), "the demo lobby connects");
        m.CreateRoom();
        Assert.True(OnlineFixture.Until(host, () => session.Client.InRoom && host.Scenes.ActiveScene.Name == "DemoCity", 15), "in the room, in the city");
        Assert.True(m.chatLinesPanel!.Shown);

        using var other = new RawPlayer("Ayla");
        // The chat view is registered before joining, so that chat calls addressed to this id can
        // be received and recorded in Calls.
        other.Net.RegisterSceneView(ZORV_NetManager.ChatViewId);
        other.Join(host, session.EmbeddedServer!.LoopbackEndPoint, session.Client.CurrentRoom!.Name);

        var field = Ui.CreateInputField(m.chatLinesPanel.Transform, "Test Field");
        field.Text = "hello from the host";
        m.Chat(field);
        Assert.True(OnlineFixture.Until(host, () => other.Calls.Any(c => c.Method == ZORV_NetManager.ChatCall), 10, other), "the other player hears the host");
        Assert.Equal(["Host Player", "hello from the host"], other.Calls.First(c => c.Method == ZORV_NetManager.ChatCall).Args);

        // Ayla sends a line under the host's name, then one under her own. When the genuine line
        // has arrived the forged one has had its chance, and the exact list below shows it was
        // dropped.
        other.Net.Rpc(ZORV_NetManager.ChatViewId, ZORV_NetManager.ChatCall, RpcTarget.All, false, "Host Player", "forged");
        other.Net.Rpc(ZORV_NetManager.ChatViewId, ZORV_NetManager.ChatCall, RpcTarget.All, false, "Ayla", "hi there");
        Assert.True(OnlineFixture.Until(host, () => m.ChatLines.Contains("Ayla : hi there"), 10, other), "the host hears the other player");
        Assert.Equal(["Host Player : hello from the host", "Ayla : hi there"], m.ChatLines);

        // The room's own chat field: a click elsewhere ends the edit and keeps the draft; Enter sends it.
        var chat = host.Objects.FindAll<InputField>(includeInactive: true).First(i => i.SceneObject.Name == "Chat Field");
        var ui = (ScriptedInterfaceInput)host.Interface!.Input;
        int heard = other.Calls.Count;
        chat.ActivateInputField();
        chat.Text = "a draft";
        host.RunFrames(1);
        // Typing is for the text: the car's input does not read the keys meanwhile.
        var inputs = host.Objects.FindAll<Vehicles.Components.VehicleInputManager>(includeInactive: true);
        // Assert.All passes on an empty list, so the list is first shown to hold something.
        Assert.NotEmpty(inputs);
        Assert.All(inputs, i => Assert.False(i.Enabled));
        chat.DeactivateInputField();
        // The condition is never true, so this runs both sides for the full half second, time
        // enough for an unwanted message to show up.
        OnlineFixture.Until(host, () => false, 0.5, other);
        Assert.Equal(heard, other.Calls.Count);
        Assert.Equal("a draft", chat.Text);
        Assert.All(inputs, i => Assert.True(i.Enabled));
        // Enter goes to the field being edited, so the field is activated again before the key is
        // sent.
        chat.ActivateInputField();
        host.RunFrames(1);
        ui.Key(InterfaceKey.Enter);
        Assert.True(OnlineFixture.Until(host, () => other.Calls.Count == heard + 1, 5, other), "Enter sends the line");
        Assert.Equal("a draft", other.Calls[^1].Args[1]);

        for (int i = 3; i <= 9; i++) other.Net.Rpc(ZORV_NetManager.ChatViewId, ZORV_NetManager.ChatCall, RpcTarget.All, false, "Ayla", "line " + i);
        Assert.True(OnlineFixture.Until(host, () => m.ChatLines.Contains("Ayla : line 9"), 10, other), "the ninth line arrives");
        host.RunFrames(1);
        Assert.Equal(7, m.ChatLines.Count);
        Assert.Equal("Ayla : line 3", m.ChatLines[0]);
    }
}
