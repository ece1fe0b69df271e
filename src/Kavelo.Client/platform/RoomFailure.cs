namespace Kavelo.Client.Platform;

/// <summary>Why a create or join was refused: the service's return code and message.</summary>
public sealed record RoomFailure(short ReturnCode, string Message)
{
    public const short NoRandomMatchFound = 32760;
    public const short GameDoesNotExist = 32758;
    public const short GameFull = 32765;
    public const short GameClosed = 32764;
    public const short GameIdAlreadyExists = 32766;
}
