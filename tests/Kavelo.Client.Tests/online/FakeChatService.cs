/*
 * Plays the chat service for tests without a network. Connect, Subscribe and Arrive only queue
 * their answers, and Service raises them, so a client gets no signal from inside its own call.
 * What the client sends is kept in public properties, except private messages, which are dropped.
 */
using Kavelo.Client.Platform;

namespace Kavelo.Client.Tests.Online;

/// <summary>A chat service the test speaks for: what it would send is recorded, what arrives is queued until the service step.</summary>
internal sealed class FakeChatService : IChatService
{
    private readonly List<Action> _arrived = [];

    public bool IsConnected { get; private set; }
    public string UserId { get; private set; } = "";
    public IReadOnlyDictionary<string, string> Parameters { get; private set; } = new Dictionary<string, string>();
    public List<string> Subscriptions { get; } = [];
    public List<int> Statuses { get; } = [];
    public bool DisconnectCalled { get; private set; }
    /// <summary>The service is down: a connect is answered by a disconnection.</summary>
    public bool FailConnect { get; init; }

    public void Connect(string userId, IReadOnlyDictionary<string, string> parameters)
    {
        UserId = userId;
        Parameters = parameters;
        _arrived.Add(() =>
        {
            // IsConnected is set before the signal, so a handler that checks it already sees the
            // connection. On failure it is left unset and only Disconnected is raised.
            if (FailConnect)
            {
                Disconnected.Invoke("ConnectFailed");
                return;
            }
            IsConnected = true;
            Connected.Invoke();
        });
    }

    /// <summary>
    /// Only records the call: IsConnected does not change and no Disconnected signal follows.
    /// </summary>
    public void Disconnect() => DisconnectCalled = true;

    public void Service()
    {
        // Handlers can queue more answers while they run, as Connected leads to Subscribe. Working
        // from a copy avoids changing the list during the loop and leaves the new answers for the
        // next step.
        var due = _arrived.ToArray();
        _arrived.Clear();
        foreach (var a in due) a();
    }

    public void Subscribe(IReadOnlyList<string> channels)
    {
        Subscriptions.AddRange(channels);
        _arrived.Add(() => Subscribed.Invoke(channels));
    }

    public void SetOnlineStatus(int status) => Statuses.Add(status);
    public void SendPrivateMessage(string userId, string text) { }

    public void Arrive(Action<FakeChatService> notify) => _arrived.Add(() => notify(this));

    public Signal Connected { get; } = new();
    public Signal<string> Disconnected { get; } = new();
    public Signal<IReadOnlyList<string>> Subscribed { get; } = new();
    public Signal<(string Sender, string Message, string Channel)> PrivateMessage { get; } = new();
    public Signal<(string User, int Status, bool GotMessage, string? Message)> StatusUpdate { get; } = new();
}
