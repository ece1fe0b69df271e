/*
 * Keeps one chat connection going per device. ConnectToChatService replaces any earlier client
 * with one from the registered Factory, hooks the handlers and connects; Update then services it
 * each frame. A connection leads to the channel subscription, and the subscription to the online
 * status. A disconnection schedules ConnectToChatService again. Invitations and statuses are
 * written into GameManager, where other code can read them.
 */
using System.Globalization;
using Kavelo.Client.Account;
using Kavelo.Client.Platform;

namespace Kavelo.Client.Online;

/// <summary>
/// The chat client for the whole process: connects as the player, subscribes to the invitation channel, announces
/// the player as online, keeps the other users' statuses and reads private-room invitations. After a disconnection
/// it connects again after a pause that doubles from 0.5 s up to 30 s, so that a service that is down is not hammered.
/// </summary>
public sealed class ChatServiceManager : Component
{
    public const string InvitationChannel = "invitationChannel";
    public const string InvitationMarker = "INVITE_TO_PLAY_PRIVATE";
    public const string AppVersion = "1.4";
    public const int OnlineStatus = 2;
    public const double FirstPause = 0.5;
    public const double LongestPause = 30;

    public IChatService? _chatClient;

    /// <summary>
    /// Seconds before the next reconnect; doubled by each disconnection and set back only by a
    /// successful connection.
    /// </summary>
    private double _pause = FirstPause;
    private TimerHandle? _reconnect;

    /// <summary>The process's chat client object, once one has been created.</summary>
    public static ChatServiceManager? Instance => Device.Current.Get<ChatServiceManager>();

    /// <summary>How a new chat client is made on this device.</summary>
    public delegate IChatService Factory();

    protected override void Awake()
    {
        // The first live instance keeps the registration; a later one returns before Device.Set,
        // so it never replaces the running connection.
        if (Device.Get<ChatServiceManager>() is { IsDestroyed: false } other && other != this)
        {
            // A later screen's copy removes its whole scene object.
            Node.Destroy();
            return;
        }
        Device.Set(this);
        Device.DontDestroyOnLoad(Node);
    }

    protected override void OnDestroy()
    {
        // A destroyed duplicate also gets here, so the registration is cleared only when it is
        // this instance's own.
        if (Node.Device is { } device && device.Get<ChatServiceManager>() == this) device.Set<ChatServiceManager>(null);
    }

    protected override void Update() => _chatClient?.Service();

    public void ConnectToChatService()
    {
        // A direct call overtakes a scheduled reconnect, which would otherwise fire later and
        // replace the new client.
        _reconnect?.Cancel();
        _reconnect = null;
        if (_chatClient is { } old)
        {
            // Unhooked before Disconnect, so that closing the old client on purpose cannot reach
            // OnDisconnected and schedule another reconnect.
            Unhook(old);
            old.Disconnect();
        }
        var create = Device.Get<Factory>();
        if (create == null)
        {
            CustomLogger.ShowErrorLog("No chat service on this device");
            return;
        }
        var client = create();
        _chatClient = client;
        GameManager.Instance.chatClient = client;
        // Handlers are attached before Connect, so an event raised during that call is not missed.
        client.Connected.AddListener(OnConnected);
        client.Disconnected.AddListener(OnDisconnected);
        client.Subscribed.AddListener(OnSubscribed);
        client.PrivateMessage.AddListener(OnPrivateMessage);
        client.StatusUpdate.AddListener(OnStatusUpdate);
        // The id and token are read on each call, so a reconnect uses the current ones; they must
        // be set before the first call.
        var id = GameManager.Instance.MyPlayFabId;
        client.Connect(id, new Dictionary<string, string>
        {
            ["username"] = id,
            ["token"] = GameManager.Instance.ServiceAuthenticationToken,
            ["version"] = AppVersion,
        });
    }

    private void Unhook(IChatService client)
    {
        client.Connected.RemoveListener(OnConnected);
        client.Disconnected.RemoveListener(OnDisconnected);
        client.Subscribed.RemoveListener(OnSubscribed);
        client.PrivateMessage.RemoveListener(OnPrivateMessage);
        client.StatusUpdate.RemoveListener(OnStatusUpdate);
    }

    private void OnConnected()
    {
        CustomLogger.ShowLog("Chat connected as " + GameManager.Instance.MyPlayFabId);
        _pause = FirstPause;
        _chatClient?.Subscribe([InvitationChannel]);
    }

    private void OnSubscribed(IReadOnlyList<string> channels)
    {
        CustomLogger.ShowLog("Subscribed to CHAT - set online status!");
        _chatClient?.SetOnlineStatus(OnlineStatus);
    }

    private void OnDisconnected(string cause)
    {
        CustomLogger.ShowLog("Chat disconnected - Reconnect");
        // Repeated disconnections leave a single pending reconnect.
        _reconnect?.Cancel();
        _reconnect = Invoke(ConnectToChatService, _pause);
        // Doubled after scheduling, so the waits run 0.5, 1, 2, 4, 8, 16 and then 30 s, as 32 is
        // capped.
        _pause = Math.Min(_pause * 2, LongestPause);
    }

    private void OnPrivateMessage((string Sender, string Message, string Channel) m)
    {
        var gm = GameManager.Instance;
        if (m.Sender != gm.MyPlayFabId && m.Message.Contains(InvitationMarker, StringComparison.Ordinal))
        {
            gm.InvitationId = m.Sender;
            var fields = m.Message.Split(';');
            // The stake is the third of at least four parts split by ';':
            // "INVITE_TO_PLAY_PRIVATE;a;250;b" gives 250. With fewer parts, or a third that is not
            // a whole number, PayoutCoins keeps its value.
            if (fields.Length < 4) return;
            if (!int.TryParse(fields[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var stake)) return;
            gm.PayoutCoins = stake;
        }
        if (gm.InvitationId.Length > 0 && gm.InvitationId == m.Sender) gm.InvitationId = "";
    }

    private void OnStatusUpdate((string User, int Status, bool GotMessage, string? Message) u)
    {
        CustomLogger.ShowLog("STATUS UPDATE CHAT!");
        var status = u.Status.ToString(CultureInfo.InvariantCulture);
        CustomLogger.ShowLog("Status change for: " + u.User + " to: " + status);
        var list = GameManager.Instance.FriendsStatus;
        // An entry is an array of user then status, such as ["u1", "2"]. A known user's entry is
        // changed in place, so each user is added once.
        if (list.FirstOrDefault(e => e.Length > 0 && e[0] == u.User) is { } entry)
        {
            if (entry.Length > 1) entry[1] = status;
        }
        else
        {
            list.Add([u.User, status]);
        }
    }
}
