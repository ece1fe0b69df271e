using System.Runtime.Serialization;
using System.Text.Json.Serialization;
using Orleans;

namespace Kavelo.Protocol.Rooms;

/// <summary>Answer to a create, join or rejoin: the room on success, a code and a message otherwise; a rejoin also carries what the member missed, in order.</summary>
[GenerateSerializer, Immutable]
public sealed record JoinResult
{
    [Id(0)] public RoomReturnCode Code { get; init; }
    [Id(1)] public string Message { get; init; } = "";
    [Id(2)] public RoomSnapshot? Room { get; init; }
    [Id(3)] public IReadOnlyList<RoomNotice> Missed { get; init; } = [];

    [JsonIgnore, IgnoreDataMember]
    public bool Succeeded => Code == RoomReturnCode.Ok;

    public static JoinResult Fail(RoomReturnCode code, string message) => new() { Code = code, Message = message };
}
