/*
 * Carries a master's room requests to the region's grain and turns its answers back into relay
 * types. Property tables cross as wire-format bytes, with an empty array standing for an empty
 * table.
 */
using Sideways.Net.Protocol;
using Sideways.Net.Relay;

namespace Sideways.Net.Directory;

/// <summary>A master's view of the region's directory grain.</summary>
public sealed class OrleansRoomDirectory(IGrainFactory grains, string region) : IRoomDirectory
{
    private readonly IRegionGrain _grain = grains.GetGrain<IRegionGrain>(region);

    public async Task<RoomPlacement> PlaceAsync(RoomRequest request)
    {
        // The grain's random join reads zero length as no property filter.
        var expected = request.Expected.Count == 0 ? [] : Encode(request.Expected);
        var answer = await _grain.Place(new PlaceRequest((byte)request.Kind, request.Room, expected, request.MaxPlayers, request.Client)).ConfigureAwait(false);
        // A refusal comes back as a nonzero code with empty room, server and address, not as an
        // exception.
        return new RoomPlacement((FailureCode)answer.Failure, answer.Message, answer.Room, answer.ServerId, answer.Address);
    }

    public async Task<IReadOnlyList<RoomInfo>> ListRoomsAsync()
    {
        var rooms = await _grain.ListRooms().ConfigureAwait(false);
        var reader = new WireReader();
        // The rooms share one reader, so each table is read out before the next Reset; ToList runs
        // the query here, once.
        return rooms.Select(r => new RoomInfo(r.Name, r.IsOpen, r.IsVisible, false,
            r.ListedProperties.Length == 0 ? new PropertyTable() : reader.Reset(r.ListedProperties, 0, r.ListedProperties.Length).ReadTable(),
            r.PlayerCount, r.MaxPlayers)).ToList();
    }

    internal static byte[] Encode(PropertyTable table)
    {
        var w = new WireWriter(64);
        w.WriteTable(table);
        return w.ToArray();
    }
}
