/*
 * Holds each value as an int or a string and converts on reading: GetString formats a number,
 * GetInt parses a text. Set, Remove and Clear return whether the map changed, which lets a caller
 * skip a needless write. ToJson and FromJson carry the map to and from UTF-8 bytes and keep the
 * two kinds apart as JSON numbers and JSON strings.
 */
using System.Globalization;
using System.Text.Json;

namespace Kavelo.Client.Services.Storage;

/// <summary>The key-value map behind the preference stores, with its JSON form (strings and whole numbers).</summary>
internal sealed class PreferenceValues
{
    /// <summary>
    /// Values must be int or string: Text, GetInt and ToJson cast whatever is not an int to string,
    /// so another type given to Set would throw there later.
    /// </summary>
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public int Count => _values.Count;

    public string GetString(string key) => _values.TryGetValue(key, out var v) ? Text(v) : "";

    public int GetInt(string key, int defaultValue)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        if (v is int i) return i;
        // A stored "-3" gives -3, while " 12", "1.5" or a number beyond the int range gives the
        // default.
        return int.TryParse((string)v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed) ? parsed : defaultValue;
    }

    public bool Has(string key) => _values.ContainsKey(key);

    /// <summary>Returns whether anything changed.</summary>
    public bool Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        // Equality includes the type: the text "5" set over the number 5 is a change, although
        // GetString reads the same for both.
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return false;
        _values[key] = value;
        return true;
    }

    public bool Remove(string key) => _values.Remove(key);

    public bool Clear()
    {
        if (_values.Count == 0) return false;
        _values.Clear();
        return true;
    }

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            // Sorted, so equal contents give equal bytes whatever order the keys were set in.
            foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (value is int i) writer.WriteNumber(key, i);
                else writer.WriteString(key, (string)value);
            }
            writer.WriteEndObject();
        }
        // The writer is disposed by now, which flushes its last output into the buffer.
        return buffer.ToArray();
    }

    /// <summary>Reads the JSON form; throws <see cref="FormatException"/> when it is not one.</summary>
    public static PreferenceValues FromJson(ReadOnlySpan<byte> json)
    {
        var values = new PreferenceValues();
        JsonElement root;
        try
        {
            var reader = new Utf8JsonReader(json);
            root = JsonElement.ParseValue(ref reader);
        }
        catch (JsonException e)
        {
            throw new FormatException($"not JSON: {e.Message}", e);
        }
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"expected a JSON object, found {root.ValueKind}");
        foreach (var p in root.EnumerateObject())
        {
            // Assigning by index lets the last of several equal names win. The number 7 is
            // accepted; 1.5, 3000000000, true and null are refused.
            values._values[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString()!,
                JsonValueKind.Number when p.Value.TryGetInt32(out var i) => i,
                _ => throw new FormatException($"key '{p.Name}' holds {p.Value.ValueKind}, not a string or a whole number"),
            };
        }
        return values;
    }

    private static string Text(object v) => v is int i ? i.ToString(CultureInfo.InvariantCulture) : (string)v;
}
