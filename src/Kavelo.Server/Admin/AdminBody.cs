using System.Globalization;
using System.Text.Json;
using Kavelo.Server.Money;
using Kavelo.Server.Refusals;

namespace Kavelo.Server.Admin;

/// <summary>A JSON object sent by the operator; amounts may be given as numbers or as text.</summary>
public sealed class AdminBody(JsonElement root)
{
    public static async Task<AdminBody> ReadAsync(HttpRequest request)
    {
        try
        {
            using var document = await JsonDocument.ParseAsync(request.Body);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw GameRefusal.BadInput("Send a JSON object");
            return new AdminBody(document.RootElement.Clone());
        }
        catch (JsonException)
        {
            throw GameRefusal.BadInput("Send a JSON object");
        }
    }

    public bool Has(string name) => root.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    public string? Text(string name) =>
        !root.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null ? null
        : v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();

    public string RequiredText(string name) =>
        Text(name) is { Length: > 0 } text ? text.Trim() : throw GameRefusal.BadInput($"{name} is missing");

    public long? Amount(string name) => Text(name) is { } text
        ? Paise.Parse(text.Trim()) ?? throw GameRefusal.BadInput($"{name} is not an amount")
        : null;

    /// <summary>A signed amount, for corrections.</summary>
    public long SignedAmount(string name)
    {
        var text = RequiredText(name);
        var negative = text.StartsWith('-');
        var paise = Paise.Parse(negative ? text[1..] : text) ?? throw GameRefusal.BadInput($"{name} is not an amount");
        return negative ? -paise : paise;
    }

    public int? Int(string name) => Text(name) is { } text
        ? int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : throw GameRefusal.BadInput($"{name} is not a whole number")
        : null;

    public bool? Bool(string name) => Text(name) switch
    {
        null => null,
        "true" or "1" => true,
        "false" or "0" => false,
        _ => throw GameRefusal.BadInput($"{name} is not true or false"),
    };
}
