namespace Kavelo.Protocol.Chat;

/// <summary>Notifications the chat hub sends to a client.</summary>
public static class ChatClientMethods
{
    /// <summary>(ChatStatusUpdate)</summary>
    public const string StatusUpdated = nameof(StatusUpdated);
    /// <summary>(ChatMessage)</summary>
    public const string PrivateMessage = nameof(PrivateMessage);
    /// <summary>(string reason)</summary>
    public const string Closing = nameof(Closing);
}
