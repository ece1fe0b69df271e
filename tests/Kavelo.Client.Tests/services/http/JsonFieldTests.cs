/*
 * Checks how JsonField reads server answers, mostly from tables. Each row gives a JSON text and a
 * path, At walks the path to a field, and the test reads that field as an exact string, as text or
 * as a number. A step missing on the way does not throw in these rows: the resulting field reads
 * as empty text, and only reading it as a number fails.
 */
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Http;

namespace Kavelo.Client.Tests.Services.Http;

public sealed class JsonFieldTests
{
    /// <summary>Follows "a.b[2].c" from the root.</summary>
    private static JsonField At(string json, string path)
    {
        // Only the literal "not json" may fail to parse, so a typing error in a table row is
        // caught here instead of passing for a missing value.
        Assert.True(JsonField.TryParse(json, out var field) || json == "not json");
        foreach (var part in path.Split('.', StringSplitOptions.RemoveEmptyEntries))
        {
            var name = part.Contains('[') ? part[..part.IndexOf('[')] : part;
            field = field[name];
            // For "data[1]" the name is "data", and the slice from behind the bracket up to the
            // last character gives "1". A part can hold one index only.
            if (part.Contains('[')) field = field[int.Parse(part[(part.IndexOf('[') + 1)..^1])];
        }
        return field;
    }

    /// <summary>
    /// In the "exact" rows only a JSON string with the same case and spacing matches, so the number
    /// 1 is not "1". The "text" rows also match numbers and booleans as they are written, and a
    /// missing or null value equals the empty text.
    /// </summary>
    public static TheoryData<string, string, string, string, bool> Comparisons => new()
    {
        // answer, value, test, word, passes
        { """{"status":"Success"}""", "status", "exact", "Success", true },
        { """{"status":"success"}""", "status", "exact", "Success", false },
        { """{"status":"Success"}""", "status", "exact", "success", false },
        { """{"status":"Success "}""", "status", "exact", "Success", false },
        { """{"status":1}""", "status", "exact", "1", false },
        { """{"status":"1"}""", "status", "exact", "1", true },
        { """{"message":"Players Details Updated Successfully"}""", "message", "exact", "Players Details Updated Successfully", true },
        { """{}""", "status", "exact", "Success", false },
        { "not json", "status", "exact", "Success", false },
        { """{"players":{"banned":1}}""", "players.banned", "text", "1", true },
        { """{"players":{"banned":"1"}}""", "players.banned", "text", "1", true },
        { """{"players":{"banned":"0"}}""", "players.banned", "text", "1", false },
        { """{"data":[{"status":"1"},{"status":4}]}""", "data[1].status", "text", "4", true },
        { """{"bot":{"boat_status":0}}""", "bot.boat_status", "text", "0", true },
        { """{"bot":{}}""", "bot.boat_status", "text", "0", false },
        { """{"bot":{}}""", "bot.boat_status", "text", "", true },
        { """{"bot":{"boat_status":null}}""", "bot.boat_status", "text", "", true },
        { """{"players":"none"}""", "players.banned", "text", "", true },
        { """{"wallet":{"current_amount":100.50}}""", "wallet.current_amount", "text", "100.50", true },
        { """{"a":true}""", "a", "text", "true", true },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void Reading_rules_compare_top_level_words_exactly_and_inner_values_as_text(string json, string path, string test, string word, bool passes)
    {
        var field = At(json, path);
        Assert.Equal(passes, test == "exact" ? field.StringEquals(word) : field.TextEquals(word));
    }

    /// <summary>
    /// Quoted and bare numbers read alike. A whole number must be plain digits with an optional
    /// minus and fit an int, so 99999999999 fails against the limit of 2147483647. An amount may
    /// have a decimal point, but no comma or exponent.
    /// </summary>
    public static TheoryData<string, string, string, string?> Numbers => new()
    {
        // answer, value, read as, expected (null: does not parse)
        { """{"n":"12"}""", "n", "whole", "12" },
        { """{"n":12}""", "n", "whole", "12" },
        { """{"n":"-7"}""", "n", "whole", "-7" },
        { """{"n":"12.0"}""", "n", "whole", null },
        { """{"n":" 3"}""", "n", "whole", null },
        { """{"n":"3a"}""", "n", "whole", null },
        { """{}""", "n", "whole", null },
        { """{"n":"99999999999"}""", "n", "whole", null },
        { """{"n":"100.5"}""", "n", "amount", "100.5" },
        { """{"n":100.50}""", "n", "amount", "100.50" },
        { """{"n":"20"}""", "n", "amount", "20" },
        { """{"n":"1,5"}""", "n", "amount", null },
        { """{"n":"1e3"}""", "n", "amount", null },
        { """{"n":""}""", "n", "amount", null },
        { """{"data":[]}""", "data[0].amount", "amount", null },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Numbers_parse_from_their_text_or_stop_the_handling(string json, string path, string readAs, string? expected)
    {
        var field = At(json, path);
        // The read is wrapped in a delegate so that it runs inside Assert.Throws.
        Func<object> read = readAs == "whole" ? () => field.ToInt() : () => field.ToAmount();
        if (expected == null)
        {
            var error = Assert.Throws<AnswerFormatException>(read);
            // The error must name the full path, even "data[0].amount" where the array has no
            // element 0.
            Assert.Equal(path, error.Path);
        }
        else
        {
            // The invariant culture keeps the decimal point on every machine. The trailing zero of
            // 100.50 has to survive, which a decimal keeps and a double would lose.
            Assert.Equal(expected, Convert.ToString(read(), System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void Rows_of_an_array_come_in_order_and_anything_else_has_none()
    {
        JsonField.TryParse("""{"data":[{"notes":"a"},{"notes":"b"}],"players":{}}""", out var root);

        Assert.Equal(["a", "b"], root["data"].Items.Select(r => r["notes"].Text));
        // A row knows its own index, so an error about one of its values can point to the row.
        Assert.Equal("data[1].notes", root["data"].Items[1]["notes"].Path);
        // An object and a missing field both give no rows, so callers can loop without checking
        // first.
        Assert.Empty(root["players"].Items);
        Assert.Empty(root["missing"].Items);
    }
}
