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
        // The reader checks the JSON's shape but leaves a string's bytes to be checked when it is read, too late for a clean refusal.
        using var buffer = new MemoryStream();
        await request.Body.CopyToAsync(buffer);
        if (!System.Text.Unicode.Utf8.IsValid(buffer.GetBuffer().AsSpan(0, (int)buffer.Length)))
            throw GameRefusal.BadInput("The body is not valid UTF-8");
        try
        {
            using var document = JsonDocument.Parse(buffer.GetBuffer().AsMemory(0, (int)buffer.Length));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw GameRefusal.BadInput("Send a JSON object");
            return new AdminBody(document.RootElement.Clone());
        }
        catch (JsonException)
        {
            throw GameRefusal.BadInput("Send a JSON object");
        }
    }

    /// <summary>A body made of a form's fields, so that the console's forms are checked by the same rules; empty fields are left out.</summary>
    public static AdminBody FromFields(IEnumerable<KeyValuePair<string, string?>> fields)
    {
        var values = fields.Where(f => !string.IsNullOrWhiteSpace(f.Value)).ToDictionary(f => f.Key, f => f.Value!.Trim());
        return new AdminBody(JsonSerializer.SerializeToElement(values));
    }

    public bool Has(string name) => root.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    public string? Text(string name)
    {
        if (!root.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            return null;
        if (v.ValueKind != JsonValueKind.String)
            return v.GetRawText();
        try
        {
            return v.GetString();
        }
        catch (InvalidOperationException)
        {
            // An escaped lone surrogate such as "\ud800" is no text.
            throw GameRefusal.BadInput($"{name} is not valid text");
        }
    }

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
