/*
 * Tests how property tables are replaced, first on PropertyTable alone and then across the
 * network. A replacement is expressed as a change set in which null means "remove this key", so
 * merging that set into the old table must give the new one. The theory checks this on small
 * tables written as text and parsed by Table. The second test follows player and room properties
 * through a server, including the rule that only the master may drop a master-only key.
 */
using Sideways.Net.Protocol;
using Sideways.Net.Tests.Support;

namespace Sideways.Net.Tests;

public sealed class PropertyTests
{
    /// <summary>
    /// Arguments are the old table, the replacement and the expected changes with keys in ordinal
    /// order. With "a=1 b=2" replaced by "a=1", the unchanged a is left out and the missing b
    /// becomes "b=null"; an empty result means nothing changed.
    /// </summary>
    [Theory]
    [InlineData("a=1 b=2", "a=1", "b=null")]
    [InlineData("a=1 b=2", "a=1 b=3 c=4", "b=3 c=4")]
    [InlineData("a=1", "a=1", "")]
    [InlineData("", "a=1", "a=1")]
    [InlineData("a=1 b=2", "", "a=null b=null")]
    [InlineData("a=1 b=2", "a=null b=2", "a=null")]
    public void The_change_set_of_a_replacement_removes_what_the_new_table_lacks(string before, string replacement, string expected)
    {
        var changes = Table(before).ChangesTo(Table(replacement));
        Assert.Equal(expected, string.Join(" ", changes.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}={kv.Value?.ToString() ?? "null"}")));
        var after = Table(before);
        after.Merge(changes);
        // Nulls in the replacement are filtered out first, since a null means the key is absent:
        // "a=null b=2" must leave only b=2 after the merge.
        Assert.Equal(Table(replacement).Where(kv => kv.Value is not null).OrderBy(kv => kv.Key), after.OrderBy(kv => kv.Key));
    }

    private static PropertyTable Table(string text)
    {
        var table = new PropertyTable();
        foreach (var pair in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The list pattern accepts exactly one '=' per pair, so a mistyped case throws instead
            // of quietly testing another table.
            var (key, value) = pair.Split('=') is [var k, var v] ? (k, v) : throw new ArgumentException(pair);
            table[key] = value == "null" ? null : int.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
        }
        return table;
    }

    [Fact]
    public void Player_and_room_tables_can_be_replaced_as_well_as_merged()
    {
        using var h = new NetHarness();
        var a = h.NewClient("Alice");
        // Before connecting the table is replaced here, and the server starts from it.
        a.Net.SetPlayerProperties(new PropertyTable { ["Ready"] = true, ["Car"] = 3 });
        // Replacing drops Car, which a merge would have kept.
        Assert.True(a.Net.ReplacePlayerProperties(new PropertyTable { ["Ready"] = false }));
        Assert.Equal(["Ready"], a.Net.LocalPlayer.CustomProperties.Keys);
        Assert.True(a.Net.ConnectTo(h.EndPoint));
        h.WaitFor(() => a.Net.IsConnectedAndReady, "Alice connected");
        var b = h.Connected("Bob");
        var options = new RoomOptions
        {
            CustomRoomProperties = new PropertyTable { ["scene"] = "CityDay", ["mode"] = 1, ["seed"] = 7 },
            CustomRoomPropertiesForLobby = ["scene"],
            MasterOnlyProperties = ["seed"],
        };
        Assert.True(a.Net.CreateRoom("Props", options));
        h.WaitFor(() => a.Net.InRoom, "room created");
        Assert.True(b.Net.JoinRoom("Props"));
        h.WaitFor(() => b.Net.CurrentRoom?.PlayerCount == 2, "Bob in");
        // Alice created the room, so she is actor 1. Bob seeing only Ready shows that the table
        // replaced before connecting is the one the server passed on.
        Assert.Equal(["Ready"], b.Net.CurrentRoom!.Players[1].CustomProperties.Keys);

        // In the room: merge, then replace; both ends end with the replaced table.
        a.Net.SetPlayerProperties(new PropertyTable { ["Car"] = 5, ["Ready"] = true });
        h.WaitFor(() => b.Net.CurrentRoom!.Players[1].CustomProperties.Count == 2, "merge reaches Bob");
        a.Net.ReplacePlayerProperties(new PropertyTable { ["Ready"] = false });
        // The merge and the replacement log the same text, hence the count of two. The merge adds
        // Car and turns Ready true; the replacement removes Car and turns Ready false, so both
        // touch the same two keys.
        h.WaitFor(() => new[] { a, b }.All(x => x.Events.Log.Count(l => l == "player props 1 Car,Ready") == 2), "replacement reaches both as a change set");
        foreach (var seen in new[] { b.Net.CurrentRoom!.Players[1], a.Net.LocalPlayer })
            Assert.Equal([("Ready", (object?)false)], seen.CustomProperties.Select(kv => (kv.Key, kv.Value)));

        // A non-master's replacement that would drop a master-only key is refused; one that keeps it goes through.
        var lobby = h.Connected("Watcher");
        Assert.True(lobby.Net.JoinLobby());
        h.WaitFor(() => lobby.Net.RoomList.Count == 1, "room listed");
        // This table lacks mode and seed. Only seed is master-only, and dropping it gets the whole
        // request refused.
        Assert.True(b.Net.ReplaceRoomProperties(new PropertyTable { ["scene"] = "Port" }));
        h.WaitFor(() => b.Events.Has("failed SetRoomProperties NotAllowed"), "non-master may not drop the seed");
        // Here seed keeps its value 7, so the change set doesn't touch it. Only scene changes and
        // mode goes, which leaves two keys.
        Assert.True(b.Net.ReplaceRoomProperties(new PropertyTable { ["scene"] = "Port", ["seed"] = 7 }));
        h.WaitFor(() => a.Net.CurrentRoom!.CustomProperties.Count == 2 && b.Net.CurrentRoom!.CustomProperties.Count == 2, "replacement applied");
        foreach (var room in new[] { a.Net.CurrentRoom!, b.Net.CurrentRoom! })
            Assert.Equal(["scene=Port", "seed=7"], room.CustomProperties.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}={kv.Value}"));
        // Scene is the one key published to the lobby through CustomRoomPropertiesForLobby, so its
        // new value must reach the watcher as well.
        h.WaitFor(() => lobby.Net.RoomList.Single().CustomProperties.GetValueOrDefault("scene") as string == "Port", "the lobby sees the new scene");
        Assert.True(a.Net.ReplaceRoomProperties(new PropertyTable()));
        h.WaitFor(() => b.Net.CurrentRoom!.CustomProperties.Count == 0, "the master may clear everything");
    }
}
