namespace Kavelo.Protocol.Chat;

/// <summary>Well-known online statuses; any other integer is passed through.</summary>
public static class ChatStatus
{
    public const int Offline = 0;
    public const int Invisible = 1;
    public const int Online = 2;
}
