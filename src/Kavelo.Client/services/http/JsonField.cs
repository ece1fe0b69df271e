using System.Globalization;
using System.Text.Json;

namespace Kavelo.Client.Services.Http;

/// <summary>
/// One value of a JSON answer, read by the game's rules: an absent key reads as the empty text; <see cref="Text"/>
/// is a string's value or a number's or literal's text as received, so the number 1 and the string "1" read alike;
/// <see cref="StringEquals"/> is the exact test for top-level words, which a number never passes; numbers parse from
/// the text or throw <see cref="AnswerFormatException"/>.
/// </summary>
public readonly struct JsonField
{
    private readonly JsonElement _element;
    private readonly bool _exists;

    private JsonField(JsonElement element, bool exists, string path)
    {
        _element = element;
        _exists = exists;
        Path = path;
    }

    /// <summary>Where the value sits in the answer ("players.no_of_loose", "data[2].status"), for log lines.</summary>
    public string Path { get; }

    public static JsonField Absent(string path = "") => new(default, false, path);

    /// <summary>Reads JSON text; false when it is not JSON.</summary>
    public static bool TryParse(string text, out JsonField root)
    {
        try
        {
            root = new JsonField(JsonSerializer.Deserialize<JsonElement>(text), true, "");
            return true;
        }
        catch (JsonException)
        {
            root = Absent();
            return false;
        }
    }

    public bool Exists => _exists && _element.ValueKind != JsonValueKind.Undefined;
    public JsonValueKind Kind => Exists ? _element.ValueKind : JsonValueKind.Undefined;
    public bool IsObject => Kind == JsonValueKind.Object;
    public bool IsArray => Kind == JsonValueKind.Array;

    public JsonField this[string key]
    {
        get
        {
            var path = Path.Length == 0 ? key : $"{Path}.{key}";
            return IsObject && _element.TryGetProperty(key, out var v) ? new JsonField(v, true, path) : Absent(path);
        }
    }

    public JsonField this[int index]
    {
        get
        {
            var path = $"{Path}[{index}]";
            return IsArray && index >= 0 && index < _element.GetArrayLength() ? new JsonField(_element[index], true, path) : Absent(path);
        }
    }

    /// <summary>The rows of an array; none when the value is absent or not an array.</summary>
    public IReadOnlyList<JsonField> Items
    {
        get
        {
            if (!IsArray) return [];
            var path = Path;
            return _element.EnumerateArray().Select((e, i) => new JsonField(e, true, $"{path}[{i}]")).ToArray();
        }
    }

    /// <summary>The value as text: a string's content, a number or literal as written, "" for absent and null.</summary>
    public string Text => Kind switch
    {
        JsonValueKind.String => _element.GetString()!,
        JsonValueKind.Undefined or JsonValueKind.Null => "",
        _ => _element.GetRawText(),
    };

    /// <summary>Exact test of a word: true only for a JSON string equal to it, case included.</summary>
    public bool StringEquals(string word) => Kind == JsonValueKind.String && string.Equals(_element.GetString(), word, StringComparison.Ordinal);

    /// <summary>Test of the value's text, so that the number 4 equals "4".</summary>
    public bool TextEquals(string word) => string.Equals(Text, word, StringComparison.Ordinal);

    /// <summary>The text as a base-10 whole number.</summary>
    public int ToInt()
        => int.TryParse(Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new AnswerFormatException(Path, Text, "a whole number");

    public long ToLong()
        => long.TryParse(Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new AnswerFormatException(Path, Text, "a whole number");

    /// <summary>The text as a decimal amount with "." as the separator.</summary>
    public decimal ToAmount()
        => decimal.TryParse(Text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new AnswerFormatException(Path, Text, "an amount");

    /// <summary>The amount as the float the shared wallet copies hold.</summary>
    public float ToFloat() => (float)ToAmount();

    public override string ToString() => Exists ? _element.GetRawText() : "(absent)";
}
