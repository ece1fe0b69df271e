/*
 * Drives the chat manager through a fake service: connecting, surviving a scene change, reading
 * invitations, tracking friends' status and reconnecting with growing pauses. The constructor
 * registers the factory and the menu, loads the menu, connects, and runs the frames needed to
 * finish, so each test starts online as user 101. Tests then queue incoming messages with Arrive,
 * which also runs the frame that delivers them, and read the result from GameManager.
 */
using Kavelo.Client.Account;
using Kavelo.Client.Online;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Logging;

namespace Kavelo.Client.Tests.Online;

public class ChatServiceManagerTests
{
    private readonly HeadlessHost _host = new("phone");
    private readonly List<FakeChatService> _made = [];
    private readonly ChatServiceManager _chat;
    /// <summary>
    /// Read when a fake is made, so a change affects the next connection and not the clients that
    /// already exist.
    /// </summary>
    private bool _serviceDown;

    public ChatServiceManagerTests()
    {
        AccountSetup.UseMemory(_host.Device, log: Log);
        // The manager asks for a new client at each connection attempt. Keeping them in order lets
        // tests count attempts and treat the last one as current.
        _host.Device.Set<ChatServiceManager.Factory>(() =>
        {
            var made = new FakeChatService { FailConnect = _serviceDown };
            _made.Add(made);
            return made;
        });
        // The id has to be set before connecting, as it is sent as both the user id and the
        // username parameter.
        _host.Run(() => GameManager.Instance.MyPlayFabId = "101");
        _host.Device.Scenes.Register("menu", () =>
        {
            var root = new Node("menu");
            root.CreateChild("Chat").AddComponent<ChatServiceManager>();
            return root;
        });
        _host.Device.Scenes.LoadSceneNow("menu");
        _host.Frame();
        _chat = _host.Run(() => ChatServiceManager.Instance)!;
        _host.Run(_chat.ConnectToChatService);
        // Two frames are needed: the first delivers the connection, in answer to which the manager
        // subscribes, and the second delivers the subscription, after which it sets its status.
        _host.Frame();
        _host.Frame();
    }

    private MemoryLogSink Log { get; } = new();
    private FakeChatService Client => _made[^1];
    private GameManager Game => _host.Run(() => GameManager.Instance);

    private void Arrive(Action<FakeChatService> notify)
    {
        // The fake only queues the notification, so without the frame below the manager would not
        // have seen it yet.
        Client.Arrive(notify);
        _host.Frame();
    }

    [Fact]
    public void Connecting_subscribes_to_the_invitation_channel_and_goes_online()
    {
        Assert.Equal("101", Client.UserId);
        Assert.Equal("101", Client.Parameters["username"]);
        Assert.Equal("", Client.Parameters["token"]);
        Assert.Equal(["invitationChannel"], Client.Subscriptions);
        Assert.Equal([2], Client.Statuses);
        Assert.Same(Client, Game.chatClient);
        Assert.True(Log.Contains("Subscribed to CHAT - set online status!"));
    }

    [Fact]
    public void The_chat_client_outlives_the_menu_and_a_second_copy_removes_itself()
    {
        // The menu scene builds another Chat node on every load. The first one has moved under the
        // persistent root, so the newcomer must go and leave one manager.
        _host.Device.Scenes.LoadSceneNow("menu");
        _host.Frame();
        Assert.Same(_chat, _host.Run(() => ChatServiceManager.Instance));
        Assert.Single(_host.Device.PersistentRoot.Children, n => n.Name == "Chat");
        Assert.DoesNotContain(_host.Device.Scenes.Root!.Children, n => n.Name == "Chat");
    }

    /// <summary>
    /// Columns are sender, text, expected stake and expected InvitationId. A complete invitation
    /// sets the stake to 50. One with no fourth field, or with a stake that is not a number, keeps
    /// the old stake and records the sender. A message from the player's own id, or one that is no
    /// invitation, changes nothing.
    /// </summary>
    public static TheoryData<string, string, int, string> Invitations => new()
    {
        { "202", "INVITE_TO_PLAY_PRIVATE;123456;50;Asha", 50, "" },
        { "202", "INVITE_TO_PLAY_PRIVATE;123456;50", 7, "202" },
        { "202", "INVITE_TO_PLAY_PRIVATE;123456;lots;Asha", 7, "202" },
        { "101", "INVITE_TO_PLAY_PRIVATE;123456;50;Asha", 7, "" },
        { "202", "hello there", 7, "" },
    };

    [Theory]
    [MemberData(nameof(Invitations))]
    public void Invitations_read_the_stake_from_the_third_field(string sender, string text, int payout, string invitationId)
    {
        // A stake that differs from the 50 in the messages makes an untouched value visible.
        _host.Run(() => Game.PayoutCoins = 7);
        Arrive(c => c.PrivateMessage.Invoke((sender, text, sender + ":101")));
        Assert.Equal(payout, Game.PayoutCoins);
        Assert.Equal(invitationId, Game.InvitationId);
    }

    [Fact]
    public void A_status_update_for_a_listed_user_changes_that_entry()
    {
        Arrive(c => c.StatusUpdate.Invoke(("202", 2, false, null)));
        Arrive(c => c.StatusUpdate.Invoke(("303", 2, false, null)));
        Arrive(c => c.StatusUpdate.Invoke(("202", 0, false, null)));
        // The second update for 202 changes its entry in place: it stays first and no third entry
        // appears.
        Assert.Equal([["202", "0"], ["303", "2"]], Game.FriendsStatus);
        Assert.True(Log.Contains("Status change for: 202 to: 0"));
    }

    [Fact]
    public void While_the_service_is_down_the_pause_before_each_new_connection_doubles_and_starts_over_once_connected()
    {
        // Set before the disconnection, so that every client made for a reconnect fails.
        _serviceDown = true;
        Arrive(c => c.Disconnected.Invoke("network"));
        var created = new List<double>();
        // The constructor's client is not timed, so nine clients give eight times and seven
        // pauses. Small steps keep each time close to the real creation, so that rounding gives
        // whole seconds.
        Assert.True(_host.RunUntil(() =>
        {
            if (created.Count < _made.Count - 1) created.Add(_host.Now);
            return _made.Count >= 9;
        }, 300, maxStep: 0.05));
        var pauses = created.Zip(created.Skip(1), (a, b) => Math.Round(b - a)).ToList();
        // Doubling 16 would give 32, but the pause is capped at 30 and stays there.
        Assert.Equal([1, 2, 4, 8, 16, 30, 30], pauses);
        Assert.True(Log.Contains("Chat disconnected - Reconnect"));

        _serviceDown = false;
        var count = _made.Count;
        // The pause now stands at its cap of 30 s, so the limit has to be longer than that.
        Assert.True(_host.RunUntil(() => _made.Count > count, 60));
        _host.Frame();
        _host.Frame();
        Assert.True(Client.IsConnected);
        count = _made.Count;
        Arrive(c => c.Disconnected.Invoke("network"));
        var at = _host.Now;
        Assert.True(_host.RunUntil(() => _made.Count > count, 60));
        // The successful connection reset the pause: the first retry comes after half a second
        // instead of 30.
        Assert.Equal(0.5, _host.Now - at, 1);
    }
}
