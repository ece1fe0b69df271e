namespace Kavelo.Client.Platform;

/// <summary>
/// The chat service as the game sees it: log-in with a user id and named parameters, channels, one's own online
/// status, status updates of the other subscribers of a shared channel, and private messages. Traffic is handed
/// to the game only in <see cref="Service"/>, which the game calls once a frame on the main loop.
/// </summary>
public interface IChatService
{
    bool IsConnected { get; }
    string UserId { get; }

    void Connect(string userId, IReadOnlyDictionary<string, string> parameters);
    void Disconnect();
    /// <summary>Raises the notifications that have arrived since the last call.</summary>
    void Service();
    void Subscribe(IReadOnlyList<string> channels);
    void SetOnlineStatus(int status);
    void SendPrivateMessage(string userId, string text);

    Signal Connected { get; }
    Signal<string> Disconnected { get; }
    Signal<IReadOnlyList<string>> Subscribed { get; }
    /// <summary>Sender, text and the private channel's name.</summary>
    Signal<(string Sender, string Message, string Channel)> PrivateMessage { get; }
    /// <summary>User, status, whether a status message came with it, and the message.</summary>
    Signal<(string User, int Status, bool GotMessage, string? Message)> StatusUpdate { get; }
}
