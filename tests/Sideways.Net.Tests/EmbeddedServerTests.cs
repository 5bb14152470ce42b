/*
 * Exercises the embedded relay server with real clients in one process: connecting, sharing a
 * room, streaming a view and telling callback targets about players. The server runs on its own
 * threads, so nothing here pumps it, but the clients raise their events only when dispatched,
 * which the wait helper does for the clients passed to it. Two small helpers record what arrives:
 * one writes or reads a pair of values in a view's stream, the other counts players entering. The
 * steps build on each other, from room to car to third player.
 */
using System.Numerics;
using Sideways.Net.Protocol;
using Sideways.Net.Relay;
using Sideways.Net.Tests.Support;

namespace Sideways.Net.Tests;

public sealed class EmbeddedServerTests
{
    /// <summary>Writes and reads its own values in a shared stream, like the car's several observed components.</summary>
    private sealed class Part(string name, float value) : INetViewObserver
    {
        public readonly List<(string, float)> Seen = new();

        /// <summary>
        /// Reads must mirror the writes in type and order, since the observers share one stream:
        /// each takes the next string and float. A failed read records nothing.
        /// </summary>
        public void OnSerializeView(ViewStream stream)
        {
            if (stream.IsWriting)
            {
                stream.SendNext(name);
                stream.SendNext(value);
            }
            else if (stream.TryReceiveNext(out string n) && stream.TryReceiveNext(out float v)) Seen.Add((n, v));
        }
    }

    private sealed class Counting : INetCallbacks
    {
        public int Entered;
        /// <summary>
        /// Runs after the count is raised, inside the callback itself, which lets a test change the
        /// registered targets in the middle of an event.
        /// </summary>
        public Action? OnEnter;
        public void OnPlayerEntered(NetPlayer player)
        {
            Entered++;
            OnEnter?.Invoke();
        }
    }

    /// <summary>
    /// Dispatches the given clients while waiting. A client left out gets no events, so the
    /// condition must depend only on those passed.
    /// </summary>
    private static void Until(Func<bool> condition, string what, params NetClient[] clients) =>
        Deadline.Until(condition, what, NetHarness.DefaultTimeout, () => { foreach (var c in clients) c.Dispatch(); });

    [Fact]
    public void The_embedded_server_runs_on_its_own_threads_and_serves_several_observers_and_callback_targets()
    {
        using var server = RelayServer.StartEmbedded();
        Assert.NotNull(server);
        using var a = new NetClient { NickName = "Host", EmbeddedServerEndPoint = server.LoopbackEndPoint };
        using var b = new NetClient { NickName = "Guest", EmbeddedServerEndPoint = server.LoopbackEndPoint };
        Assert.True(a.ConnectToBestServer());
        Assert.True(b.ConnectToBestServer());
        Until(() => a.IsConnectedAndReady && b.IsConnectedAndReady, "both connected", a, b);
        Assert.True(a.CreateRoom("Embedded"));
        Until(() => a.InRoom, "room", a, b);

        // A second target registered from inside a callback hears only later events.
        var first = new Counting();
        var late = new Counting();
        first.OnEnter = () => a.AddCallbackTarget(late);
        a.AddCallbackTarget(first);
        Assert.True(b.JoinRoom("Embedded"));
        Until(() => first.Entered == 1, "first target told", a, b);
        Assert.Equal(0, late.Entered);

        // Both clients register the template before it is instantiated, so that B can build its
        // copy when the car arrives.
        foreach (var c in new[] { a, b }) c.RegisterTemplate("Car");
        var car = a.Instantiate("Car", Vector3.Zero, Quaternion.Identity)!;
        car.Synchronization = ViewSynchronization.Reliable; // the other view tests cover the sequenced path
        car.Observers.Add(new Part("sync", 1));
        car.Observers.Add(new Part("score", 2));
        // The readers start with an empty name and 0, so whatever they record can only have come
        // from the stream.
        var readers = new[] { new Part("", 0), new Part("", 0) };
        Until(() => b.GetView(car.ViewId) is not null, "car on B", a, b);
        b.GetView(car.ViewId)!.Observers.AddRange(readers);
        Until(() => readers[1].Seen.Count > 0, "stream read by both observers", a, b);
        // Observers are matched by position: the first reader gets the first writer's pair, the
        // second the next pair.
        Assert.Equal(("sync", 1f), readers[0].Seen[0]);
        Assert.Equal(("score", 2f), readers[1].Seen[0]);

        // Both targets go before the third player joins. Waiting until A's room counts 3 proves A
        // has handled that join, so the unchanged counts at the end mean the removal worked.
        a.RemoveCallbackTarget(first);
        a.RemoveCallbackTarget(late);
        var c2 = new NetClient { NickName = "Third", EmbeddedServerEndPoint = server.LoopbackEndPoint };
        using (c2)
        {
            Assert.True(c2.ConnectToBestServer());
            Until(() => c2.IsConnectedAndReady, "third connected", a, b, c2);
            Assert.True(c2.JoinRoom("Embedded"));
            Until(() => a.CurrentRoom!.PlayerCount == 3, "third in", a, b, c2);
            Assert.Equal(3, server.PlayerCount);
        }
        Assert.Equal(1, first.Entered);
        Assert.Equal(0, late.Entered);
    }
}
