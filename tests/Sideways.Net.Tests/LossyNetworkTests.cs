/*
 * Runs a server and four clients, each behind its own lossy packet layer, and checks that reliable
 * calls arrive complete and in order while view streams keep flowing. The clients connect, meet in
 * one room, and each instantiates a "Car" whose Counter streams rising integers. Then each sends
 * forty numbered calls to the others. The checks run on the calls and streams that the test
 * clients recorded, after waits have confirmed that enough of them arrived.
 */
using System.Numerics;
using Sideways.Net.Protocol;
using Sideways.Net.Tests.Support;

namespace Sideways.Net.Tests;

public sealed class LossyNetworkTests
{
    /// <summary>
    /// A write sends the current value and then raises it, so one view's stream carries 0, 1, 2 and
    /// so on. The ordering check at the end of the test depends on no value being sent twice.
    /// </summary>
    private sealed class Counter(int start) : INetViewObserver
    {
        public int Next = start;
        public int Received;
        public void OnSerializeView(ViewStream stream)
        {
            if (stream.IsWriting) stream.SendNext(Next++);
            else if (stream.TryReceiveNext(out int _)) Received++;
        }
    }

    [Fact]
    public void Room_of_four_behind_drops_delays_and_duplicates_gets_every_reliable_message_in_order_and_keeps_streaming()
    {
        // Layer 0 goes to the server and layers 1 to 4 to the clients, with seeds 100 to 104. The
        // list is built outside the try so that the finally can dispose it after the harness,
        // which is scoped inside the try, has gone.
        var layers = Enumerable.Range(0, 5).Select(i => new LossyLayer(seed: 100 + i)).ToList();
        try
        {
            using var h = new NetHarness(serverLayer: layers[0]);
            var clients = Enumerable.Range(1, 4)
                .Select(i => h.NewClient($"P{i}", new NetClientOptions { PacketLayer = layers[i] }))
                .ToArray();
            var slow = TimeSpan.FromSeconds(30);
            foreach (var c in clients)
            {
                c.Net.RegisterTemplate("Car");
                Assert.True(c.Net.ConnectTo(h.EndPoint));
            }
            h.WaitFor(() => clients.All(c => c.Net.State == ClientState.Connected), "all connected through the lossy layer", slow);
            Assert.True(clients[0].Net.CreateRoom("Lossy"));
            h.WaitFor(() => clients[0].Net.InRoom, "room created", slow);
            foreach (var c in clients.Skip(1)) Assert.True(c.Net.JoinRoom("Lossy"));
            h.WaitFor(() => clients.All(c => c.Net.CurrentRoom?.PlayerCount == 4), "four in the room", slow);

            var counters = new List<Counter>();
            foreach (var c in clients)
            {
                c.Net.RegisterSceneView(1);
                var counter = new Counter(0);
                counters.Add(counter);
                c.Net.Instantiate("Car", Vector3.Zero, Quaternion.Identity)!.Observer = counter;
            }
            const int calls = 40;
            for (var i = 0; i < calls; i++)
                foreach (var c in clients)
                    Assert.True(c.Net.Rpc(1, "Seq", RpcTarget.Others, false, c.Net.LocalPlayer.ActorNumber, i));

            // RpcTarget.Others leaves out the sender, so a client expects 3 × 40 = 120 calls. An
            // exact count also keeps the wait from succeeding if a duplicate has slipped through.
            h.WaitFor(() => clients.All(c => c.Events.Calls.Count == 3 * calls), "every call delivered", slow);
            h.WaitFor(() => clients.All(c => c.Events.Streams.Select(s => s.Sender).Distinct().Count() == 3 && c.Events.Streams.Count >= 30),
                "streams from the three others keep arriving", slow);

            foreach (var c in clients)
            {
                // Args[0] is the sender's actor number and Args[1] the loop index. GroupBy keeps
                // arrival order inside a group, so comparing with 0 to 39 catches loss, repetition
                // and reordering per sender; the order between senders is left open.
                foreach (var sender in c.Events.Calls.GroupBy(x => (int)x.Args[0]!))
                    Assert.Equal(Enumerable.Range(0, calls), sender.Select(x => (int)x.Args[1]!));
            }
            // Streams are sequenced: a receiver never sees one sender's counter go backwards or repeat.
            foreach (var c in clients)
                foreach (var stream in c.Events.Streams.GroupBy(s => s.ViewId))
                {
                    // Pairing the list with itself shifted by one compares neighbours: 3, 5, 6
                    // gives (3,5) and (5,6) and passes, because gaps are allowed, while 3, 3 or 5,
                    // 4 fails.
                    var values = stream.Select(s => (int)s.Values[0]!).ToList();
                    Assert.True(values.Zip(values.Skip(1)).All(p => p.Second > p.First), $"view {stream.Key} stream out of order");
                }
            // Without this the test could pass on a layer that had disturbed nothing.
            Assert.All(layers, l => Assert.True(l.Dropped > 0 && l.Duplicated > 0, "the layer dropped and duplicated datagrams"));
        }
        finally
        {
            foreach (var layer in layers) layer.Dispose();
        }
    }
}
