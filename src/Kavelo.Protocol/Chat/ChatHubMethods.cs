namespace Kavelo.Protocol.Chat;

/// <summary>The chat hub's address and the methods a client calls on it.</summary>
public static class ChatHubMethods
{
    public const string Path = "/chat";

    /// <summary>(string[] channels); the statuses of the channels' other subscribers follow as status updates.</summary>
    public const string Subscribe = nameof(Subscribe);
    /// <summary>(string[] channels)</summary>
    public const string Unsubscribe = nameof(Unsubscribe);
    /// <summary>(int status, string? message)</summary>
    public const string SetOnlineStatus = nameof(SetOnlineStatus);
    /// <summary>(string toUserId, string text)</summary>
    public const string SendPrivateMessage = nameof(SendPrivateMessage);
    /// <summary>(); answers once the hub has taken the connection in, so messages to its user reach it from then on.</summary>
    public const string Ready = nameof(Ready);
}
