namespace Kavelo.Server.Refusals;

/// <summary>A request the rules refuse; answered as {"status", "message"} with its HTTP status, and nothing it did is kept.</summary>
public sealed class GameRefusal(int httpStatus, string message, string status = "fail") : Exception(message)
{
    public int HttpStatus { get; } = httpStatus;
    public string Status { get; } = status;

    /// <summary>For a 429: how long until a retry can succeed.</summary>
    public int? RetryAfterSeconds { get; init; }

    public static GameRefusal BadInput(string message) => new(StatusCodes.Status400BadRequest, message);
    public static GameRefusal Forbidden(string message) => new(StatusCodes.Status403Forbidden, message);
    public static GameRefusal NotFound(string message) => new(StatusCodes.Status404NotFound, message);
}
