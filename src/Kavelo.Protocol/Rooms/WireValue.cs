using System.Globalization;
using System.Runtime.Serialization;
using System.Text.Json.Serialization;
using Orleans;

namespace Kavelo.Protocol.Rooms;

/// <summary>A room property or event value: a 32-bit integer, a text, or (room properties only) a 64-bit float.</summary>
[GenerateSerializer, Immutable, MessagePack.MessagePackFormatter(typeof(Compact.WireValueFormatter))]
public sealed record WireValue
{
    [Id(0)]
    public WireValueKind Kind { get; init; }

    [Id(1), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public int Int { get; init; }

    [Id(2), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Text { get; init; }

    [Id(3), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public double Number { get; init; }

    public static WireValue Of(int value) => new() { Kind = WireValueKind.Int, Int = value };

    public static WireValue Of(string value) => new() { Kind = WireValueKind.Text, Text = value };

    public static WireValue Of(double value) => new() { Kind = WireValueKind.Number, Number = value };

    /// <summary>True when the kind is known and only the field of that kind is set.</summary>
    [JsonIgnore, IgnoreDataMember]
    public bool IsWellFormed => Kind switch
    {
        WireValueKind.Int => Text is null && Number == 0,
        WireValueKind.Text => Text is not null && Int == 0 && Number == 0,
        WireValueKind.Number => Text is null && Int == 0 && double.IsFinite(Number),
        _ => false,
    };

    public override string ToString() => Kind switch
    {
        WireValueKind.Int => Int.ToString(CultureInfo.InvariantCulture),
        WireValueKind.Number => Number.ToString("R", CultureInfo.InvariantCulture),
        _ => Text ?? "",
    };
}
