namespace Kavelo.Client.Platform;

/// <summary>Why a create or join was refused: the service's return code and message.</summary>
public sealed record RoomFailure(short ReturnCode, string Message)
{
    // The same numbers as the room service's wire return codes.
    public const short NoRandomMatchFound = 1;
    public const short GameDoesNotExist = 4;
    public const short GameFull = 2;
    public const short GameClosed = 3;
    public const short GameIdAlreadyExists = 5;
}
