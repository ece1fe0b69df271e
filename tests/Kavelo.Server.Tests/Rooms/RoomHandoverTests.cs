using Kavelo.Protocol.Match;
using Kavelo.Protocol.Rooms;
using Kavelo.Rules;
using Kavelo.Server.Rooms;
using Kavelo.Server.Rooms.Delivery;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Serialization;
using Orleans.Storage;
using Orleans.TestingHost;

namespace Kavelo.Server.Tests.Rooms;

/// <summary>A room kept in the cluster's storage outlives the node it lived on: another node takes its match up where it was.</summary>
public sealed class RoomHandoverTests : IAsyncLifetime
{
    private readonly SharedRoomStorage _storage = new();
    private InProcessTestCluster _cluster = null!;

    public async Task InitializeAsync()
    {
        var builder = new InProcessTestClusterBuilder(3);
        builder.ConfigureSilo((_, silo) => silo.Services.AddRoomGrainServices()
            .Configure<RoomServiceOptions>(o => o.AdmissionLag = TimeSpan.Zero)
            .AddKeyedSingleton<IGrainStorage>(RoomGrain.StorageName, (s, _) => _storage.For(s.GetRequiredService<Serializer>())));
        _cluster = builder.Build();
        await _cluster.DeployAsync();
    }

    public async Task DisposeAsync() => await _cluster.DisposeAsync();

    private sealed record Member(string UserId, RecordingRelay Relay, RoomJoiner Joiner, IGrainFactory Grains)
    {
        public IRoomGrain Room(string name) => Grains.GetGrain<IRoomGrain>(name);
        public long LastHeard => Relay.Notices.Items.Select(n => n.Sequence).DefaultIfEmpty(0).Max();
    }

    private Member On(int node, string userId)
    {
        var silo = _cluster.Silos[node];
        var grains = silo.ServiceProvider.GetRequiredService<IGrainFactory>();
        var relay = new RecordingRelay();
        return new Member(userId, relay, new RoomJoiner(userId, "Player" + userId, new MemberAddress("connection-" + userId, grains.CreateObjectReference<IClientRelay>(relay), silo.SiloAddress)), grains);
    }

    /// <summary>The match as the room's steps give it, played through the rules here.</summary>
    private static async Task<(MatchState State, string Steps)> MatchSeenBy(Member member, string room, string[] users)
    {
        var outcome = await member.Room(room).MatchSteps(member.UserId);
        Assert.Null(outcome.Refusal);
        var record = new PlayRecord
        {
            Mode = MatchMode.Classic,
            ClockSeconds = MatchState.DefaultClock(users.Length),
            Seats = users.Order(StringComparer.Ordinal).Select(u => new PlayRecordSeat(u, false, u)).ToList(),
            Steps = outcome.Steps!.Steps,
        };
        var replay = new RecordReplay(record);
        while (!replay.AtEnd)
            Assert.True(replay.Next().Accepted);
        return (replay.State, outcome.Steps.Steps);
    }

    /// <summary>Whoever holds the turn rolls or moves its last movable pawn; a turn passing on goes to the next seat, whose roll is its sign.</summary>
    private static async Task Play(Member[] members, string room, int actions)
    {
        var users = members.Select(m => m.UserId).ToArray();
        for (var n = 0; n < actions; n++)
        {
            var (state, _) = await MatchSeenBy(members[0], room, users);
            var seat = state.Current;
            if (state.Phase == MatchPhase.TurnEnding)
                do seat = (seat + 1) % state.Seats.Count; while (!state.Seats[seat].CanPlay);
            var holder = members.Single(m => m.UserId == state.Seats[seat].UserId);
            var outcome = state.Phase != MatchPhase.Choosing
                ? await holder.Room(room).RollDice(holder.UserId, seat)
                : await holder.Room(room).Raise(holder.UserId, MatchEventCodes.PawnClick, new Dictionary<string, WireValue>
                {
                    [MatchEventKeys.PlayerIndex] = WireValue.Of(seat),
                    [MatchEventKeys.ClickedPawn] = WireValue.Of(state.Movable(seat, state.Seats[seat].Waiting)[^1]),
                    [MatchEventKeys.MoveValue] = WireValue.Of(state.Seats[seat].Waiting),
                });
            Assert.True(outcome.Refusal is null, outcome.Refusal);
        }
    }

    [Fact]
    public async Task A_match_goes_on_from_its_last_step_on_another_node_when_its_node_stops_and_its_member_there_catches_up_on_return()
    {
        var room = "handover-" + Rooms.Unique();
        Member[] members = [On(0, "701"), On(1, "702"), On(2, "703")];
        var (away, stays) = (members[0], members[1]);
        // Counted as the hub counts a room its creator makes.
        Assert.Null(await stays.Grains.GetGrain<IUserGrain>(away.UserId).ClaimRoom(room, 10, 1, _cluster.Silos[0].SiloAddress));
        Assert.True((await away.Room(room).Create(Rooms.Public(Rooms.Unique(), 3) with { Name = room }, away.Joiner)).Succeeded);
        foreach (var m in members.Skip(1))
            Assert.True((await m.Room(room).Join(m.Joiner, null)).Succeeded);
        Assert.Equal(1, _cluster.Silos[0].ServiceProvider.GetRequiredService<RoomCensus>().Rooms);
        Assert.Null((await away.Room(room).Raise(away.UserId, MatchEventCodes.SetTurn, new Dictionary<string, WireValue> { [MatchEventKeys.Turn] = WireValue.Of(away.UserId) })).Refusal);
        await Play(members, room, 8);

        // Relayed events are not written as they go; a match's step is, and a stopping node writes its rooms as they stand.
        var awayHeard = away.LastHeard;
        var writes = _storage.Writes;
        for (var i = 0; i < 5; i++)
            Assert.Null((await stays.Room(room).Raise(stays.UserId, Rooms.Chat, new Dictionary<string, WireValue> { ["n"] = WireValue.Of(i) })).Refusal);
        Assert.Equal(writes, _storage.Writes);

        var (before, stepsBefore) = await MatchSeenBy(stays, room, members.Select(m => m.UserId).ToArray());
        var heard = stays.LastHeard;
        await _cluster.StopSiloAsync(_cluster.Silos[0]);

        // Taken up elsewhere: every step is there, and the member of the stopped node is away with its place held.
        var (after, stepsAfter) = await MatchSeenBy(stays, room, members.Select(m => m.UserId).ToArray());
        Assert.Equal(stepsBefore, stepsAfter);
        Assert.Equal((before.Phase, before.Current), (after.Phase, after.Current));
        var told = await stays.Relay.Notices.WaitUntil(l => l.Any(n => n.Kind == RoomNoticeKind.PlayerAway && n.Player!.UserId == away.UserId));
        // Still its creator's open room, though the node it was counted on is gone.
        Assert.Equal("At most 1 rooms of yours may be open at once", await stays.Grains.GetGrain<IUserGrain>(away.UserId).ClaimRoom("another-" + room, 10, 1, _cluster.Silos[0].SiloAddress));
        Assert.All(told.Where(n => n.Kind == RoomNoticeKind.PlayerAway), n => Assert.True(n.Sequence > heard));

        // Its member comes back through a live node with what it heard, and hears what it missed.
        var back = On(1, away.UserId);
        var rejoined = await back.Room(room).Rejoin(back.Joiner, awayHeard);
        Assert.True(rejoined.Succeeded, rejoined.Message);
        Assert.Equal(Enumerable.Range(0, 5), rejoined.Missed.Where(n => n.Event?.Code == Rooms.Chat).Select(n => n.Event!.Data!["n"].Int));
        Assert.Equal(rejoined.Missed.Select(n => n.Sequence).Order(), rejoined.Missed.Select(n => n.Sequence));
        Assert.All(rejoined.Missed, n => Assert.True(n.Sequence > awayHeard));

        members[0] = back;
        await Play(members, room, 8);
        var (ended, stepsLater) = await MatchSeenBy(stays, room, members.Select(m => m.UserId).ToArray());
        Assert.StartsWith(stepsBefore, stepsLater);
        Assert.True(ended.Steps.Count > before.Steps.Count + 4);
        var sequences = stays.Relay.Notices.Items.Select(n => n.Sequence).ToList();
        Assert.Equal(sequences.Distinct().Order(), sequences);
    }

    [Fact]
    public async Task A_room_whose_kept_match_does_not_replay_ends_and_every_member_still_connected_is_told_at_once()
    {
        var room = "handover-" + Rooms.Unique();
        Member[] members = [On(0, "711"), On(1, "712"), On(2, "713")];
        Assert.True((await members[0].Room(room).Create(Rooms.Public(Rooms.Unique(), 3) with { Name = room }, members[0].Joiner)).Succeeded);
        foreach (var m in members.Skip(1))
            Assert.True((await m.Room(room).Join(m.Joiner, null)).Succeeded);
        Assert.Null((await members[0].Room(room).Raise(members[0].UserId, MatchEventCodes.SetTurn, new Dictionary<string, WireValue> { [MatchEventKeys.Turn] = WireValue.Of(members[0].UserId) })).Refusal);
        await Play(members, room, 4);
        // Its steps out of order: the kept match does not replay through the rules.
        _storage.Damage = r => r with { Referee = r.Referee with { Steps = [.. r.Referee.Steps.Reverse()] } };

        await _cluster.StopSiloAsync(_cluster.Silos[0]);

        Assert.Equal("Not in this room", (await members[1].Room(room).MatchSteps(members[1].UserId)).Refusal);
        foreach (var m in members.Skip(1))
            Assert.Equal([$"connection-{m.UserId}: {RoomGrain.RoomLost}"], await m.Relay.Closed.WaitUntil(l => l.Count > 0));
        var back = On(1, members[0].UserId);
        Assert.Equal(RoomReturnCode.RoomNotFound, (await back.Room(room).Rejoin(back.Joiner, 0)).Code);
    }

    [Fact]
    public async Task A_room_that_ends_leaves_nothing_kept()
    {
        var room = "handover-" + Rooms.Unique();
        Member[] members = [On(0, "731"), On(1, "732")];
        Assert.True((await members[0].Room(room).Create(Rooms.Public(Rooms.Unique(), 2) with { Name = room }, members[0].Joiner)).Succeeded);
        Assert.True((await members[1].Room(room).Join(members[1].Joiner, null)).Succeeded);
        await members[0].Room(room).Raise(members[0].UserId, MatchEventCodes.SetTurn, new Dictionary<string, WireValue> { [MatchEventKeys.Turn] = WireValue.Of(members[0].UserId) });
        Assert.Equal(1, _storage.Rows);

        foreach (var m in members)
            await m.Room(room).Leave(m.UserId, becomeInactive: false);

        await _storage.Changes.WaitUntil(_ => _storage.Rows == 0);
    }

    [Fact]
    public async Task Bots_announced_before_a_node_stops_are_not_announced_again_by_the_room_taken_up_elsewhere()
    {
        var room = "handover-" + Rooms.Unique();
        Member[] members = [On(0, "741"), On(1, "742"), On(2, "743")];
        Assert.True((await members[0].Room(room).Create(Rooms.Public(Rooms.Unique(), 4) with { Name = room }, members[0].Joiner)).Succeeded);
        foreach (var m in members.Skip(1))
            Assert.True((await m.Room(room).Join(m.Joiner, null)).Succeeded);
        Assert.Null((await members[0].Room(room).Raise(members[0].UserId, MatchEventCodes.AddBot, null)).Refusal);
        var stays = members[1];
        static bool ServiceBots(RoomNotice n) => n.Event is { Code: MatchEventCodes.AddBot, SenderActorNumber: RoomGrain.ServiceActor };
        await stays.Relay.Notices.WaitUntil(l => l.Any(ServiceBots));

        await _cluster.StopSiloAsync(_cluster.Silos[0]);

        Assert.Null((await stays.Room(room).Raise(stays.UserId, MatchEventCodes.AddBot, null)).Refusal);
        // A later notice from a room-mate: whatever the service announced before it has arrived too.
        Assert.Null((await members[2].Room(room).Raise(members[2].UserId, Rooms.Chat, new Dictionary<string, WireValue> { ["n"] = WireValue.Of(1) })).Refusal);
        var heard = await stays.Relay.Notices.WaitUntil(l => l.Any(n => n.Event?.Code == Rooms.Chat));
        Assert.Single(heard, ServiceBots);
    }
}
