/*
 * Runs room and user grains on three silos to check what must hold across nodes: delivery order,
 * the choice of master client, per-user limits and disconnection. A NodeMember ties one user to
 * one silo, so its calls leave from there and its notices arrive at a relay registered there.
 * RoomAcrossNodes puts such members in one room, and tests then wait on the recorded notices. User
 * limits are tested by reaching the same grain through each silo in turn.
 */
using Kavelo.Protocol.Rooms;
using Kavelo.Server.Chat;
using Kavelo.Server.Rooms;
using Kavelo.Server.Rooms.Delivery;
using Microsoft.Extensions.DependencyInjection;
using Orleans.TestingHost;

namespace Kavelo.Server.Tests.Rooms;

/// <summary>Rooms on a three-silo Orleans cluster in one process, with members on different nodes.</summary>
public sealed class ThreeNodeClusterTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test and runs InitializeAsync first, so
    /// each test has its own cluster and may stop a silo without harming the others.
    /// </summary>
    private InProcessTestCluster _cluster = null!;

    public async Task InitializeAsync()
    {
        var builder = new InProcessTestClusterBuilder(3);
        builder.ConfigureSilo((_, silo) => silo.Services.AddRoomGrainServices());
        _cluster = builder.Build();
        await _cluster.DeployAsync();
    }

    public async Task DisposeAsync() => await _cluster.DisposeAsync();

    /// <summary>A member whose connection lives on one node: its calls and its notices go through that silo.</summary>
    private sealed class NodeMember
    {
        public NodeMember(InProcessSiloHandle silo, string userId)
        {
            Grains = silo.ServiceProvider.GetRequiredService<IGrainFactory>();
            UserId = userId;
            // Orleans holds a local observer object only weakly, so the Relay property must keep
            // it alive while notices are expected. Its initializer has run before this constructor
            // body, so it is set here.
            var reference = Grains.CreateObjectReference<IClientRelay>(Relay);
            Joiner = new RoomJoiner(userId, "Player" + userId, new MemberAddress("connection-" + userId, reference, silo.SiloAddress));
        }

        public IGrainFactory Grains { get; }
        public string UserId { get; }
        public RecordingRelay Relay { get; } = new();
        public RoomJoiner Joiner { get; }

        public IRoomGrain Room(string name) => Grains.GetGrain<IRoomGrain>(name);
    }

    /// <summary>
    /// The first node listed is the creator's, and the others join one after another, so the array
    /// order is also the joining order. User ids start at 500.
    /// </summary>
    private async Task<(NodeMember[] Members, string Room)> RoomAcrossNodes(params int[] nodes)
    {
        var name = "cluster-" + Rooms.Unique();
        var members = nodes.Select((node, i) => new NodeMember(_cluster.Silos[node], (500 + i).ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        Assert.True((await members[0].Room(name).Create(Rooms.Public(Rooms.Unique()) with { Name = name }, members[0].Joiner)).Succeeded);
        foreach (var member in members.Skip(1))
            Assert.True((await member.Room(name).Join(member.Joiner, null)).Succeeded);
        return (members, name);
    }

    [Fact]
    public async Task Every_event_reaches_every_other_member_on_every_node_once_and_in_order()
    {
        const int perSender = 20;
        // Silo 1 has two members, which covers receivers on the same node as well as on different
        // ones.
        var (members, room) = await RoomAcrossNodes(0, 1, 2, 1);

        // Each sender awaits one event before raising the next, so its own order is fixed, while
        // the four senders interleave freely.
        await Task.WhenAll(members.Select(async (member, sender) =>
        {
            for (var n = 0; n < perSender; n++)
                await member.Room(room).Raise(member.UserId, Rooms.Chat, new Dictionary<string, WireValue> { ["s"] = WireValue.Of(sender), ["n"] = WireValue.Of(n) });
        }));
        // Both fences go out after all chat events have been accepted. Two are needed because a
        // sender does not receive its own event: member 1 waits for the one from member 0, and the
        // rest wait for the later one from member 1.
        await members[0].Room(room).Raise(members[0].UserId, Rooms.Fence, null);
        await members[1].Room(room).Raise(members[1].UserId, Rooms.Fence, null);

        for (var receiver = 0; receiver < members.Length; receiver++)
        {
            var fenceFrom = members[receiver == 1 ? 0 : 1].UserId;
            var notices = await members[receiver].Relay.Notices.WaitUntil(l => l.Any(n => n.Event is { Code: Rooms.Fence } e && e.SenderUserId == fenceFrom));
            var moves = notices.Where(n => n.Event?.Code == Rooms.Chat).ToList();

            // Each of the three other members sent 20, which makes 60.
            Assert.Equal(3 * perSender, moves.Count);
            // One comparison covers both order and repeats: for 4, 5, 5 the expected side would be
            // 4, 5, and for 5, 4 it would be 4, 5.
            Assert.Equal(moves.Select(m => m.Sequence).Distinct().Order(), moves.Select(m => m.Sequence));
            Assert.DoesNotContain(moves, m => m.Event!.SenderUserId == members[receiver].UserId);
            // Within one sender the numbers must run from 0 to 19 without a gap, as they were
            // raised.
            foreach (var bySender in moves.GroupBy(m => m.Event!.Data!["s"].Int))
                Assert.Equal(Enumerable.Range(0, perSender), bySender.Select(m => m.Event!.Data!["n"].Int));
            Assert.Equal(notices.Select(n => n.Sequence).Order(), notices.Select(n => n.Sequence));
        }
    }

    [Fact]
    public async Task The_master_client_moves_on_when_its_node_stops()
    {
        var (members, room) = await RoomAcrossNodes(0, 1, 2);
        var (creator, master, survivor) = (members[0], members[1], members[2]);
        // Once the creator has left, the member on silo 1 becomes master. The test waits for that
        // switch before stopping the silo, so the next one can only come from the stop.
        await creator.Room(room).Leave(creator.UserId, becomeInactive: false);
        await survivor.Relay.Notices.WaitUntil(l => l.Any(n => n.Kind == RoomNoticeKind.MasterClientSwitched && n.Player!.UserId == master.UserId));

        await _cluster.StopSiloAsync(_cluster.Silos[1]);

        var switched = await survivor.Relay.Notices.WaitUntil(l => l.Any(n => n.Kind == RoomNoticeKind.MasterClientSwitched && n.Player!.UserId == survivor.UserId));
        // Losing its node does not count as leaving: the old master stays in the room, and the
        // last assertion finds it there as inactive.
        Assert.DoesNotContain(switched, n => n.Kind == RoomNoticeKind.PlayerLeft && n.Player!.UserId == master.UserId);
        // Rejoining gives the survivor a fresh view of the room, which must agree with the
        // notices.
        var back = await survivor.Room(room).Rejoin(survivor.Joiner, 0);
        Assert.Equal(back.Room!.LocalActorNumber, back.Room.MasterActorNumber);
        Assert.True(back.Room.Players.Single(p => p.UserId == master.UserId).IsInactive);
    }

    private IUserGrain UserSeenFrom(int node, string userId) =>
        _cluster.Silos[node].ServiceProvider.GetRequiredService<IGrainFactory>().GetGrain<IUserGrain>(userId);

    [Fact]
    public async Task A_users_limits_count_what_it_sends_through_every_node_together()
    {
        var at = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        var properties = new List<bool>();
        // Eleven calls spread over three nodes are at most four per node. Counting per node would
        // therefore let all of them through; only a shared count refuses the eleventh. The time
        // never changes, so no allowance returns in between.
        for (var i = 0; i < 11; i++)
            properties.Add(await UserSeenFrom(i % 3, "610").TakePropertySet(at, 10));
        Assert.Equal([.. Enumerable.Repeat(true, 10), false], properties);

        var messages = new List<ChatLimit>();
        // Two messages go through each node, and the sixth passes the limit of 5.
        for (var i = 0; i < 6; i++)
            messages.Add(await UserSeenFrom(i % 3, "611").TakePrivateMessage("612", at, 5, 30));
        Assert.Equal([.. Enumerable.Repeat(ChatLimit.None, 5), ChatLimit.Flood], messages);
    }

    [Fact]
    public async Task An_ended_sign_in_is_answered_once_the_node_of_each_connection_has_closed_it()
    {
        // Both connections belong to one user but live on silos 1 and 2, while Disconnect is
        // called through silo 0.
        var rooms = new NodeMember(_cluster.Silos[1], "620");
        var chat = new NodeMember(_cluster.Silos[2], "620");
        var user = UserSeenFrom(0, "620");
        await user.ConnectRooms(rooms.Joiner.Address);
        await user.ConnectChat(chat.Joiner.Address);

        await user.Disconnect("This account is banned");

        // The relays are read without waiting on purpose: Disconnect may complete only after both
        // nodes have closed their connection, and a wait here would hide an early answer.
        Assert.Equal(["connection-620: This account is banned"], rooms.Relay.Closed.Items);
        Assert.Equal(["connection-620: This account is banned"], chat.Relay.Closed.Items);
    }
}
