/*
 * Checks how remote calls, instantiated objects and value streams travel through a room: who may
 * send them, what is kept for late joiners, and what waits until a client has the view. Clients
 * connects players with the car template registered; a test then puts them in a room, acts on one
 * of them and reads the outcome from the Recorder lists of the others. CarStream plays both ends
 * of a stream, writing on the owner's side and collecting on the receivers'. Instantiated objects
 * bring their view to the other clients, while a scene view must be registered by each client
 * itself.
 */
using System.Numerics;
using Sideways.Net.Protocol;
using Sideways.Net.Tests.Support;

namespace Sideways.Net.Tests;

public sealed class ViewTests
{
    private sealed class CarStream(float speed) : INetViewObserver
    {
        public float Speed = speed;
        public readonly List<float> Received = new();

        public void OnSerializeView(ViewStream stream)
        {
            if (stream.IsWriting)
            {
                stream.SendNext(Speed);
                stream.SendNext(new Vector3(Speed, 0, 0));
                return;
            }
            // Values come out in the order they were sent, so the float must stay the first one
            // written. The vector behind it is left unread here; the Recorder checks both.
            if (stream.TryReceiveNext(out float s)) Received.Add(s);
        }
    }

    /// <summary>
    /// ToArray connects the clients right here, in order and once; a lazy sequence would connect
    /// new ones each time it was walked. The template is registered before any room is joined, so
    /// cached objects can be created on arrival.
    /// </summary>
    private static TestClient[] Clients(NetHarness h, params string[] names) =>
        names.Select(n =>
        {
            var c = h.Connected(n);
            c.Net.RegisterTemplate("Player Cars/Coupe");
            return c;
        }).ToArray();

    [Fact]
    public void Buffered_calls_and_instantiations_reach_late_joiners_in_order_and_vanish_with_their_sender()
    {
        using var h = new NetHarness();
        var (a, b) = (Clients(h, "A")[0], Clients(h, "B")[0]);
        h.Room("Cache", a, b);
        var manager = a.Net.RegisterSceneView(1);
        b.Net.RegisterSceneView(1);

        var car = b.Net.Instantiate("Player Cars/Coupe", new Vector3(1, 2, 3), Quaternion.Identity, 0, ["red", 3]);
        Assert.NotNull(car);
        // B is actor 2 and its first object gets id 2000, the number the checks below rely on.
        Assert.Equal(2000, car.ViewId);
        Assert.True(car.IsMine);
        // The flag after the target asks the relay to keep the call for late joiners. "NotKept"
        // below passes false and never reaches C.
        Assert.True(b.Net.Rpc(1, "NetworkPlayerSpawned", RpcTarget.All, true, car.ViewId));
        // Fixes the order in which the relay stores the two calls on view 1. Without this wait A's
        // call could come first, and the order C is checked for below would be left to chance.
        h.WaitFor(() => a.Events.Calls.Count == 1, "A sees B's call before answering");
        Assert.True(a.Net.Rpc(1, "RPCChat", RpcTarget.All, true, "A", "hello"));
        Assert.True(b.Net.Rpc(car.ViewId, "Honk", RpcTarget.Others, true));
        Assert.True(a.Net.Rpc(1, "NotKept", RpcTarget.All, false));

        // Four calls for A: NetworkPlayerSpawned, its own RPCChat and NotKept, and Honk.
        h.WaitFor(() => a.Events.Instantiations.Count == 1 && a.Events.Calls.Count == 4, "A sees the car and the calls");
        var seen = a.Events.Instantiations[0];
        Assert.Equal(("Player Cars/Coupe", 2000, 2, new Vector3(1, 2, 3)), (seen.Template, seen.View.ViewId, seen.OwnerActor, seen.Position));
        Assert.Equal(["red", 3], seen.Data);
        Assert.False(seen.View.IsMine);
        Assert.Equal(2, seen.View.Owner!.ActorNumber);
        Assert.Equal((2, 2000), (a.Events.Calls[0].Sender, a.Events.Calls[0].Args[0]));
        // B gets the three calls sent to All. Honk went to Others, which leaves out its sender.
        h.WaitFor(() => b.Events.Calls.Count == 3, "B gets the All calls, its own included");
        Assert.DoesNotContain(b.Events.Calls, c => c.Method == "Honk");

        // The late joiner registers its scene view after joining; the buffered calls wait for it.
        var c = Clients(h, "C")[0];
        Assert.True(c.Net.JoinRoom("Cache"));
        // The car's own call follows its creation, though not always in the same read of the socket.
        h.WaitFor(() => c.Net.InRoom && c.Events.Instantiations.Count == 1 && c.Events.Calls.Count >= 1, "C gets the cached car and its call");
        // Honk belongs to the car, whose view came with the cached instantiation. The two calls
        // for view 1 are held back until C registers it, so order is kept within a view but not
        // between views.
        Assert.Equal(["Honk"], c.Events.Calls.Select(x => x.Method));
        c.Net.RegisterSceneView(1);
        h.WaitFor(() => c.Events.Calls.Count == 3, "buffered scene calls delivered once the view exists");
        Assert.Equal(["Honk", "NetworkPlayerSpawned", "RPCChat"], c.Events.Calls.Select(x => x.Method));
        Assert.Equal([2, 2, 1], c.Events.Calls.Select(x => x.Sender));

        // B leaves: its car is destroyed everywhere and its buffered calls are gone.
        Assert.True(b.Net.LeaveRoom());
        h.WaitFor(() => a.Events.Destroyed.Contains(2000) && c.Events.Destroyed.Contains(2000), "B's car destroyed");
        Assert.Null(a.Net.GetView(2000));
        var d = Clients(h, "D")[0];
        d.Net.RegisterSceneView(1);
        Assert.True(d.Net.JoinRoom("Cache"));
        // D registered view 1 before joining, so a kept call from B would have been delivered too.
        // One call means that NetworkPlayerSpawned and Honk went with B.
        h.WaitFor(() => d.Net.InRoom && d.Events.Calls.Count == 1, "D gets only A's buffered call");
        Assert.Equal("RPCChat", d.Events.Calls[0].Method);
        Assert.Empty(d.Events.Instantiations);
        Assert.Same(manager, a.Net.GetView(1));
    }

    [Fact]
    public void Without_clean_up_a_leavers_objects_and_buffered_calls_stay_for_late_joiners()
    {
        using var h = new NetHarness();
        var (a, b) = (Clients(h, "A")[0], Clients(h, "B")[0]);
        h.Room("Keep", new RoomOptions { CleanupCacheOnLeave = false }, a, b);
        var car = b.Net.Instantiate("Player Cars/Coupe", Vector3.One, Quaternion.Identity)!;
        Assert.True(b.Net.Rpc(car.ViewId, "Paint", RpcTarget.Others, true, "blue"));
        h.WaitFor(() => a.Events.Calls.Count == 1, "A sees the paint call");
        Assert.True(b.Net.LeaveRoom());
        h.WaitFor(() => a.Events.Has("left 2 B"), "B gone");
        // A has handled B's leaving by now, so an empty list means that the car was kept and not
        // merely that the news is late.
        Assert.Empty(a.Events.Destroyed);
        Assert.NotNull(a.Net.GetView(car.ViewId));

        var c = Clients(h, "C")[0];
        Assert.True(c.Net.JoinRoom("Keep"));
        h.WaitFor(() => c.Events.Instantiations.Count == 1 && c.Events.Calls.Count == 1, "C gets the car and its call");
        // Owner and sender still read 2 although that player is gone; the Owner object on the view
        // is null, as the next check shows. Code that shows a sender's name must allow for that.
        Assert.Equal((2, "Paint", 2), (c.Events.Instantiations[0].OwnerActor, c.Events.Calls[0].Method, c.Events.Calls[0].Sender));
        Assert.Null(c.Events.Instantiations[0].View.Owner); // its owner has left
        Assert.True(a.Net.IsMasterClient);
        Assert.True(a.Net.Destroy(car.ViewId)); // the master may clean up what was left behind
        h.WaitFor(() => c.Events.Destroyed.Contains(car.ViewId), "master destroys the orphan");
    }

    [Fact]
    public void Destroy_and_unregistered_templates_and_calls_to_the_master()
    {
        using var h = new NetHarness();
        // B skips the Clients helper on purpose: without the template it cannot create A's car.
        var (a, b) = (Clients(h, "A")[0], h.Connected("B-no-templates"));
        h.Room("Destroy", a, b);
        b.Net.RegisterSceneView(5);
        a.Net.RegisterSceneView(5);

        var car = a.Net.Instantiate("Player Cars/Coupe", Vector3.Zero, Quaternion.Identity)!;
        // An unregistered template is turned down in the call itself, which returns null.
        Assert.Null(a.Net.Instantiate("Not/Registered", Vector3.Zero, Quaternion.Identity));
        Assert.True(a.Net.Rpc(car.ViewId, "Ignored", RpcTarget.Others, false));
        Assert.True(b.Net.Rpc(5, "ToMaster", RpcTarget.MasterClient, false, 1.5f));
        h.WaitFor(() => a.Events.Calls.Count == 1, "the master gets the call");
        Assert.Equal(("ToMaster", 2, 1.5f), (a.Events.Calls[0].Method, a.Events.Calls[0].Sender, a.Events.Calls[0].Args[0]));
        // The log line is the one sign B gives: no callback comes for an object it cannot create,
        // so there is nothing in the Recorder to wait for.
        h.WaitFor(() => LogCapture.Contains("unregistered template 'Player Cars/Coupe'"), "B logs the unknown template");
        Assert.Empty(b.Events.Instantiations);
        Assert.Null(b.Net.GetView(car.ViewId));

        // B may not destroy A's car; A may.
        var c = Clients(h, "C")[0];
        Assert.True(c.Net.JoinRoom("Destroy"));
        h.WaitFor(() => c.Events.Instantiations.Count == 1, "C sees the car");
        // Refused on the client, so the car is still there in the next check without any pumping.
        Assert.False(c.Net.Destroy(car.ViewId));
        Assert.NotNull(c.Net.GetView(car.ViewId));
        Assert.True(a.Net.Destroy(car.ViewId));
        h.WaitFor(() => c.Events.Destroyed.Contains(car.ViewId), "A destroys its car");
        Assert.Null(a.Net.GetView(car.ViewId));
    }

    [Fact]
    public void Streams_flow_from_the_owner_only_and_wait_for_views_that_do_not_exist_yet()
    {
        using var h = new NetHarness();
        var (a, b, c) = (Clients(h, "A")[0], Clients(h, "B")[0], Clients(h, "C")[0]);
        h.Room("Streams", a, b, c);
        var aCar = a.Net.Instantiate("Player Cars/Coupe", Vector3.Zero, Quaternion.Identity)!;
        aCar.Observer = new CarStream(42);
        h.WaitFor(() => b.Events.Instantiations.Count == 1 && c.Events.Instantiations.Count == 1, "everyone has A's car");
        // The speed of -1 is a marker: if B or C ever wrote a stream for A's car, that value would
        // turn up where 42 is expected.
        var onB = new CarStream(-1);
        b.Events.Instantiations[0].View.Observer = onB;
        var onC = new CarStream(-1);
        c.Events.Instantiations[0].View.Observer = onC;

        // Three samples each, to show that the stream keeps flowing and is not sent just once.
        h.WaitFor(() => onB.Received.Count >= 3 && onC.Received.Count >= 3, "A's stream arrives at B and C");
        Assert.All(onB.Received, s => Assert.Equal(42, s));
        var sample = b.Events.Streams.First(s => s.ViewId == aCar.ViewId);
        Assert.Equal((1, 42f, new Vector3(42, 0, 0)), (sample.Sender, sample.Values[0], sample.Values[1]));

        // A raw peer in the room streams A's car and a scene view while not the master: the relay drops both.
        var raw = h.Raw();
        var w = new WireWriter();
        w.WriteKind(MessageKind.JoinRoom);
        w.WriteString("Streams");
        raw.Send(w);
        h.WaitFor(() => h.Server.PlayersInRoom("Streams") == 4, "raw peer in the room");
        var before = c.Events.Streams.Count(s => s.Sender == 4);
        foreach (var viewId in new[] { aCar.ViewId, 7 })
        {
            w.Reset().WriteKind(MessageKind.ViewStream);
            w.WriteCount(viewId);
            w.WriteValueList([999f]);
            // Sent reliable and ordered, the same way as the marker call that follows. Once the
            // marker has reached C, the relay has dealt with both streams, so their absence is
            // proof and not a matter of timing.
            raw.Send(w, LiteNetLib.DeliveryMethod.ReliableOrdered);
        }
        // A call from the raw peer is stamped with its real actor number, whatever it claims.
        w.Reset().WriteKind(MessageKind.RemoteCall);
        // The fields are view id, method, target, keep flag and arguments. None of them names a
        // sender; C learns that from the relay.
        w.WriteCount(aCar.ViewId);
        w.WriteString("Marker");
        w.WriteByte((byte)RpcTarget.All);
        w.WriteBool(false);
        w.WriteValueList([1]);
        raw.Send(w);
        h.WaitFor(() => c.Events.Calls.Any(x => x.Method == "Marker"), "marker call arrives after the streams");
        Assert.Equal(4, c.Events.Calls.Single(x => x.Method == "Marker").Sender);
        Assert.Equal(before, c.Events.Streams.Count(s => s.Sender == 4));
        Assert.DoesNotContain(999f, onC.Received);
        // Streams the sender has no right to are dropped without ending its connection.
        Assert.False(raw.WasDisconnected);

        // Calls and streams for a scene view nobody registered yet wait, in order, and go when it appears.
        var sceneView = a.Net.RegisterSceneView(3);
        for (var i = 0; i < 5; i++) Assert.True(a.Net.Rpc(3, "Step", RpcTarget.Others, false, i));
        // The view has no observer on A yet, so nothing but the five calls can be waiting.
        h.WaitFor(() => b.Net.PendingFor(3) == 5, "calls for view 3 queued on B");
        // Set only once the calls are queued, so that the streams line up behind them and the
        // count rises past 5.
        sceneView.Observer = new CarStream(7);
        h.WaitFor(() => b.Net.PendingFor(3) > 5, "streams for view 3 queued behind them");
        Assert.DoesNotContain(b.Events.Calls, x => x.Method == "Step");
        var onB3 = new CarStream(-1);
        b.Net.RegisterSceneView(3).Observer = onB3;
        h.WaitFor(() => b.Events.Calls.Count(x => x.Method == "Step") == 5 && onB3.Received.Count > 0, "queued calls delivered");
        Assert.Equal([0, 1, 2, 3, 4], b.Events.Calls.Where(x => x.Method == "Step").Select(x => (int)x.Args[0]!));

        // Leaving the room drops whatever still waits.
        for (var i = 0; i < 3; i++) Assert.True(a.Net.Rpc(9, "Lost", RpcTarget.Others, false, i));
        h.WaitFor(() => c.Net.PendingFor(9) == 3, "calls for view 9 wait on C");
        Assert.True(c.Net.LeaveRoom());
        h.WaitFor(() => !c.Net.InRoom && c.Net.State == ClientState.Connected, "C left");
        Assert.True(c.Net.JoinRoom("Streams"));
        h.WaitFor(() => c.Net.InRoom, "C back");
        // Checked after the rejoin: the three calls were sent without the keep flag, so the relay
        // does not send them again, and C's own queue was emptied on leaving.
        Assert.Equal(0, c.Net.PendingFor(9));
        c.Net.RegisterSceneView(9);
        // Gives a leftover call the chance to be delivered to the new view, so that the check
        // below means something.
        h.Pump();
        Assert.DoesNotContain(c.Events.Calls, x => x.Method == "Lost");
    }

    [Fact]
    public void Calls_for_views_that_never_appear_are_bounded_in_total_and_the_rest_still_arrive()
    {
        // 20 MB for one peer at once: far past what the relay lets one peer leave unread by default.
        using var h = new NetHarness(new Relay.RelaySettings { MaxMessagesPerSecond = 1_000_000, MessageBurst = 1_000_000, MaxQueuedPacketsPerPeer = 32_768 });
        var a = h.Connected("Sender");
        var b = h.Connected("Target");
        h.Room("Junk", a, b);
        // 2,000 ints are 8,000 bytes in memory, so 2,500 such calls make the 20 MB mentioned
        // above.
        var payload = new int[2000];
        // 2,500 calls over 900 scene views nobody has: each view stays far below its own bound.
        const int calls = 2500;
        // The ids run from 100 to 999. As 2,500 is twice 900 plus 700, views 100 to 799 get three
        // calls each and 800 to 999 get two.
        for (var i = 0; i < calls; i++) Assert.True(a.Net.Rpc(100 + i % 900, "Junk", RpcTarget.Others, false, payload));
        Assert.True(a.Net.Rpc(NetworkViewIdOfB, "Real", RpcTarget.Others, false, 1));
        b.Net.RegisterSceneView(NetworkViewIdOfB);
        h.WaitFor(() => b.Events.Calls.Any(c => c.Method == "Real"), "a call for a view that exists still arrives");
        // At most 1,024 of the 2,500 calls may wait, in at most 524,288 bytes. The lower bound of
        // 1 makes sure the queue was not simply thrown away.
        Assert.InRange(b.Net.PendingTotal, 1, 1024);
        Assert.InRange(b.Net.PendingBytes, 1, 512 * 1024);
        Assert.True(LogCapture.Contains("call(s) or stream(s) for views this client does not have"));

        // What waits still reaches a view that turns up, and the totals shrink with it.
        var before = b.Net.PendingTotal;
        var waiting = b.Net.PendingFor(100);
        // View 100 was sent three calls, at i = 0, 900 and 1800. At least one must have outlived
        // the bounds, or the steps below would prove nothing.
        Assert.True(waiting > 0);
        b.Net.RegisterSceneView(100);
        h.WaitFor(() => b.Events.Calls.Count(c => c.Method == "Junk") == waiting, "view 100 gets its calls");
        // The total falls by exactly the calls handed over, so delivery must keep the count in
        // step with the queues.
        Assert.Equal(before - waiting, b.Net.PendingTotal);
        Assert.True(b.Net.LeaveRoom());
        h.WaitFor(() => b.Net.State == ClientState.Connected, "left");
        Assert.Equal((0, 0L), (b.Net.PendingTotal, b.Net.PendingBytes));
    }

    /// <summary>
    /// Lies outside 100 to 999, so the real call never shares a view with the junk.
    /// </summary>
    private const int NetworkViewIdOfB = 42;
}
