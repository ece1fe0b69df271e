using Kavelo.Protocol.Rooms;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Rooms;

/// <summary>
/// Whether this node takes a new room: not past <see cref="RoomServiceOptions.MaxRoomsPerNode"/> rooms, and not while
/// it runs its work later than <see cref="RoomServiceOptions.AdmissionLag"/>. Rooms already open always go on.
/// </summary>
internal sealed class RoomAdmission(RoomCensus census, NodeLoad load, IOptions<RoomServiceOptions> options)
{
    public static JoinResult Full => JoinResult.Fail(RoomReturnCode.ServerBusy, "The server is full; try again in a few minutes");

    public static JoinResult Busy => JoinResult.Fail(RoomReturnCode.ServerBusy, Protocol.PlayerMessages.ServerBusy);

    public int Rooms => census.Rooms;

    /// <summary>A first look, which counts nothing: the refusal a new room would get now, if any.</summary>
    public JoinResult? Refusal() =>
        census.Rooms >= options.Value.MaxRoomsPerNode ? Full : load.IsOverloaded(options.Value.AdmissionLag) ? Busy : null;

    /// <summary>Counts a new room in, or answers why not.</summary>
    public JoinResult? Admit() =>
        load.IsOverloaded(options.Value.AdmissionLag) ? Busy : census.TryOpen(options.Value.MaxRoomsPerNode) ? null : Full;

    /// <summary>Counts in a room taken up from another node: it goes on whatever this node's load.</summary>
    public void Adopted() => census.TryOpen(int.MaxValue);

    public void Closed() => census.Closed();
}
