using Orleans;

namespace Kavelo.Protocol.Rooms;

/// <summary>The state of a room as one member sees it; <see cref="LastSequence"/> is the room's sequence number when it was taken.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomSnapshot
{
    [Id(0)] public string Name { get; init; } = "";
    [Id(1)] public int MaxPlayers { get; init; }
    [Id(2)] public bool IsOpen { get; init; }
    [Id(3)] public bool IsVisible { get; init; }
    [Id(4)] public IReadOnlyDictionary<string, WireValue> Properties { get; init; } = new Dictionary<string, WireValue>();
    [Id(5)] public IReadOnlyList<string> LobbyPropertyKeys { get; init; } = [];
    [Id(6)] public IReadOnlyList<RoomPlayer> Players { get; init; } = [];
    [Id(7)] public int MasterActorNumber { get; init; }
    [Id(8)] public int LocalActorNumber { get; init; }
    [Id(9)] public long LastSequence { get; init; }

    /// <summary>True when the notice is of this room and newer than this snapshot, so <see cref="Apply"/> changes it.</summary>
    public bool Takes(RoomNotice notice) => notice.RoomName == Name && notice.Sequence > LastSequence;

    /// <summary>The room after the notice; this snapshot unchanged when it does not <see cref="Takes"/> it.</summary>
    public RoomSnapshot Apply(RoomNotice notice)
    {
        if (!Takes(notice))
            return this;
        var room = this with { LastSequence = notice.Sequence };
        return notice.Kind switch
        {
            RoomNoticeKind.PlayerEntered or RoomNoticeKind.PlayerChanged or RoomNoticeKind.PlayerAway when notice.Player is { } p => room with { Players = Upsert(p) },
            // A member whose place is held stays listed, marked inactive.
            RoomNoticeKind.PlayerLeft when notice.Player is { } p => room with
            {
                Players = p.IsInactive ? Upsert(p) : Players.Where(x => x.ActorNumber != p.ActorNumber).ToList(),
            },
            RoomNoticeKind.MasterClientSwitched when notice.Player is { } p => room with { MasterActorNumber = p.ActorNumber },
            RoomNoticeKind.PropertiesChanged when notice.Properties is { } changed => room with { Properties = Merge(changed) },
            RoomNoticeKind.FlagsChanged => room with { IsOpen = notice.IsOpen, IsVisible = notice.IsVisible },
            _ => room,
        };
    }

    private List<RoomPlayer> Upsert(RoomPlayer player)
    {
        var list = Players.ToList();
        var index = list.FindIndex(p => p.ActorNumber == player.ActorNumber);
        if (index >= 0)
            list[index] = player;
        else
            list.Add(player);
        return list;
    }

    private Dictionary<string, WireValue> Merge(IReadOnlyDictionary<string, WireValue> changed)
    {
        var merged = new Dictionary<string, WireValue>(Properties, StringComparer.Ordinal);
        foreach (var (key, value) in changed)
            merged[key] = value;
        return merged;
    }
}
