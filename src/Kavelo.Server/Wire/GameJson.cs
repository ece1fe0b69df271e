using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kavelo.Server.Wire;

/// <summary>Answers with the wire's own key names, untouched by naming policies.</summary>
public static class GameJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = null,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static IResult Answer(object body, int status = StatusCodes.Status200OK) =>
        Results.Json(body, Options, statusCode: status);

    /// <summary>Dates as ISO 8601 in UTC, which any general date reader parses.</summary>
    public static string Date(long unixMs) => DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture);
}
