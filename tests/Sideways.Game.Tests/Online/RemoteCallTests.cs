/*
 * Sends remote calls from two clients in one room to a probe component and checks what its
 * handlers were given. The game's own client and a bare rival both call `Shout`, which also takes
 * the call info, while the rival's `Count` takes only its argument.
 */
using Sideways.Engine.Core;
using Sideways.Game.Online;
using Sideways.Net;
using static Sideways.Game.Tests.Online.OnlineFixture;

namespace Sideways.Game.Tests.Online;

public class RemoteCallTests
{
    private sealed class CallProbe : Component
    {
        public readonly List<(string Text, NetMessageInfo Info)> Shouts = [];
        public readonly List<int> Counts = [];

        [NetRpc] public void Shout(string text, NetMessageInfo info) => Shouts.Add((text, info));
        [NetRpc] public void Count(int n) => Counts.Add(n);
    }

    [Fact]
    public void A_handler_that_asks_for_the_call_info_sees_the_sender_the_server_stamped()
    {
        using var host = GameFixture.NewHost(frameTime: 0.02f);
        Connect(host);
        CreateRoom(host, "Calls");
        var session = Session(host);
        using var rival = new RawPlayer("Rival");
        rival.Join(host, session.EmbeddedServer!.LoopbackEndPoint, "Calls");
        var probe = new SceneObject(host, "Lobby").AddComponent<CallProbe>();
        // Ties the probe to the lobby view id before any call is sent, since the calls name only
        // that id and a method.
        session.RegisterSceneView(probe.SceneObject, NetworkSession.LobbyViewId);

        rival.Net.Rpc(NetworkSession.LobbyViewId, "Shout", RpcTarget.All, false, "from the rival");
        rival.Net.Rpc(NetworkSession.LobbyViewId, "Count", RpcTarget.All, false, 5);
        session.Client.Rpc(NetworkSession.LobbyViewId, "Shout", RpcTarget.All, false, "from the host");
        // The two shouts come from different clients, so no order between them is assumed: this
        // waits for the totals, and the checks below pick each shout by its text.
        Assert.True(Until(host, () => probe.Shouts.Count == 2 && probe.Counts.Count == 1, 5, rival), "three calls arrive");

        var byRival = probe.Shouts.Single(s => s.Text == "from the rival").Info;
        Assert.Equal((rival.Net.LocalPlayer.ActorNumber, "Rival", false, false),
            (byRival.Sender.ActorNumber, byRival.Sender.NickName, byRival.Sender.IsMasterClient, byRival.Sender.IsLocal));
        var byHost = probe.Shouts.Single(s => s.Text == "from the host").Info;
        Assert.True(byHost.Sender.IsLocal && byHost.Sender.IsMasterClient);
        Assert.Equal(NetworkSession.LobbyViewId, byHost.View.ViewId);
        Assert.Equal([5], probe.Counts);
    }
}
