/*
 * Checks LossyPacketLayer in use and at construction. Two clients, each behind its own layer, join
 * one room on a server without a layer, and thirty reliable calls from the first must reach the
 * second in order. A separate theory checks that the constructor rejects unusable settings.
 */
using Sideways.Net.Tests.Support;

namespace Sideways.Net.Tests;

public sealed class LossyPacketLayerTests
{
    [Fact]
    public void Two_players_behind_loss_and_delay_each_way_still_get_every_reliable_call_in_order()
    {
        // A loss of 0.2 with a delay between 100 and 250 is what makes the long waits below
        // necessary. The harness is declared after both layers, so it is disposed before them.
        using var a = new LossyPacketLayer(0.2, 100, 250, seed: 7);
        using var b = new LossyPacketLayer(0.2, 100, 250, seed: 8);
        using var h = new NetHarness();
        var slow = TimeSpan.FromSeconds(30);
        var first = h.NewClient("Ayla", new NetClientOptions { PacketLayer = a });
        var second = h.NewClient("Bora", new NetClientOptions { PacketLayer = b });
        foreach (var c in new[] { first, second }) Assert.True(c.Net.ConnectTo(h.EndPoint));
        h.WaitFor(() => first.Net.IsConnectedAndReady && second.Net.IsConnectedAndReady, "both connect through the layer", slow);
        Assert.True(first.Net.CreateRoom("Rough"));
        h.WaitFor(() => first.Net.InRoom, "the room is made", slow);
        Assert.True(second.Net.JoinRoom("Rough"));
        h.WaitFor(() => first.Net.CurrentRoom?.PlayerCount == 2 && second.Net.InRoom, "both in the room", slow);

        first.Net.RegisterSceneView(1);
        second.Net.RegisterSceneView(1);
        for (int i = 0; i < 30; i++) Assert.True(first.Net.Rpc(1, "Seq", RpcTarget.Others, false, i));
        h.WaitFor(() => second.Events.Calls.Count(c => c.Method == "Seq") == 30, "every call arrives", slow);
        // Comparing the whole sequence with 0 to 29 fails on a swapped pair, which the count in
        // the wait above would let through.
        Assert.Equal(Enumerable.Range(0, 30), second.Events.Calls.Where(c => c.Method == "Seq").Select(c => (int)c.Args[0]!));
        // Proves that the layers interfered, so a quiet run can't pass as evidence of reliability.
        Assert.True(a.Dropped > 0 && b.Dropped > 0 && a.Delayed > 0, "the layers dropped and delayed datagrams");
    }

    /// <summary>
    /// The cases are a negative loss, a loss of exactly 1.0, a minimum delay above the maximum, and
    /// a negative minimum. The upper bound for loss is therefore exclusive.
    /// </summary>
    [Theory]
    [InlineData(-0.1, 0, 0)]
    [InlineData(1.0, 0, 0)]
    [InlineData(0.1, 200, 100)]
    [InlineData(0.1, -5, 10)]
    public void Nonsense_settings_are_refused(double loss, int min, int max) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new LossyPacketLayer(loss, min, max));
}
