/*
 * Runs rooms on a three-node in-process cluster and checks what survives when the node holding a
 * room stops, dies or loses its claim to the stored row. Members are created on chosen nodes with
 * On, and the match is driven by Play, which replays the room's stored steps through the rules to
 * find out who must act next. The nodes share one storage object that can hold, fail or damage
 * writes, so a test can stop a room at an exact point. Tests then compare the room's steps with
 * the notices each member's relay recorded. Marks such as LastHeard must be read before the
 * disturbance they are compared across.
 */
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
    /// <summary>
    /// Lives in the test and not in a node, so its rows remain when a node goes. It also counts
    /// writes and records what happened to them, which the tests wait on.
    /// </summary>
    private readonly SharedRoomStorage _storage = new();
    // The rooms' clock stands still: no turn clock step comes between a test's own.
    private readonly RoomClock _clock = new(new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero)));
    /// <summary>
    /// Set in InitializeAsync. The test framework makes a new instance of the class for each test,
    /// so a node stopped in one test is not missing in the next.
    /// </summary>
    private InProcessTestCluster _cluster = null!;

    public async Task InitializeAsync()
    {
        var builder = new InProcessTestClusterBuilder(3);
        // Runs for each of the three nodes: they get the same clock and storage objects, while the
        // storage view is built with the node's own serializer.
        builder.ConfigureSilo((_, silo) => silo.Services.AddRoomGrainServices()
            .AddSingleton(_clock)
            .Configure<RoomServiceOptions>(o => o.AdmissionLag = TimeSpan.Zero)
            .AddKeyedSingleton<IGrainStorage>(RoomGrain.StorageName, (s, _) => _storage.For(s.GetRequiredService<Serializer>())));
        _cluster = builder.Build();
        await _cluster.DeployAsync();
    }

    public async Task DisposeAsync() => await _cluster.DisposeAsync();

    /// <summary>
    /// One user as connected through one node: calls go out by that node's grain factory, and
    /// notices come in to the relay. Once the node is gone the relay's record can still be read,
    /// but calls need a new Member from On.
    /// </summary>
    private sealed record Member(string UserId, RecordingRelay Relay, RoomJoiner Joiner, IGrainFactory Grains)
    {
        public IRoomGrain Room(string name) => Grains.GetGrain<IRoomGrain>(name);
        /// <summary>
        /// The highest sequence number, not that of the last item, and 0 when nothing was heard.
        /// Rejoin takes this number to decide what was missed.
        /// </summary>
        public long LastHeard => Relay.Notices.Items.Select(n => n.Sequence).DefaultIfEmpty(0).Max();
    }

    /// <summary>
    /// Each call makes a fresh relay with no notices, so a user who comes back starts an empty
    /// record. The connection name depends on the user alone: user 701 is "connection-701" before
    /// and after its return.
    /// </summary>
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
        // The member must be in the room and on a live node. The room hands out only its steps, so
        // the state is rebuilt from them.
        var outcome = await member.Room(room).MatchSteps(member.UserId);
        Assert.Null(outcome.Refusal);
        // Seats are numbered by ordinal order of user id, not by order of joining, so callers may
        // pass the users in any order. Mode, clock and seats have to match the room's, or the
        // replay would reach another state.
        var record = new PlayRecord
        {
            Mode = MatchMode.Classic,
            ClockSeconds = MatchState.DefaultClock(users.Length),
            Seats = users.Order(StringComparer.Ordinal).Select(u => new PlayRecordSeat(u, false, u)).ToList(),
            Steps = outcome.Steps!.Steps,
        };
        // A step the rules do not accept fails the test here, so each use of this method also
        // checks that the steps replay.
        var replay = new RecordReplay(record);
        while (!replay.AtEnd)
            Assert.True(replay.Next().Accepted);
        return (replay.State, outcome.Steps.Steps);
    }

    /// <summary>The next step of the match, ready to send: whoever holds the turn rolls or moves its last movable pawn; a turn passing on goes to the next seat, whose roll is its sign.</summary>
    private static async Task<(Member Holder, Func<Task<RoomCallOutcome>> Send)> NextStep(Member[] members, string room)
    {
        // Asks through the last member, which is not on node 0, the node the tests take down.
        var (state, _) = await MatchSeenBy(members[^1], room, members.Select(m => m.UserId).ToArray());
        // With three seats and seat 2 ending its turn, the search tries seat 0 and moves on past
        // seats that cannot play. It needs at least one that can, or it would not end.
        var seat = state.Current;
        if (state.Phase == MatchPhase.TurnEnding)
            do seat = (seat + 1) % state.Seats.Count; while (!state.Seats[seat].CanPlay);
        var holder = members.Single(m => m.UserId == state.Seats[seat].UserId);
        if (state.Phase != MatchPhase.Choosing)
            return (holder, async () => await holder.Room(room).RollDice(holder.UserId, seat));
        // A roll is waiting to be used. The state must offer a movable pawn for it, as the last
        // entry of an empty list would throw.
        var data = new Dictionary<string, WireValue>
        {
            [MatchEventKeys.PlayerIndex] = WireValue.Of(seat),
            [MatchEventKeys.ClickedPawn] = WireValue.Of(state.Movable(seat, state.Seats[seat].Waiting)[^1]),
            [MatchEventKeys.MoveValue] = WireValue.Of(state.Seats[seat].Waiting),
        };
        // The call is returned unsent so that a test can hold writes or start it without awaiting.
        // It is fixed to the state read above, so no other step may come in between.
        return (holder, async () => await holder.Room(room).Raise(holder.UserId, MatchEventCodes.PawnClick, data));
    }

    /// <summary>
    /// Counts single actions, rolls and pawn moves alike, not turns. The state is read again before
    /// each one, since the previous action decides who acts next.
    /// </summary>
    private static async Task Play(Member[] members, string room, int actions)
    {
        for (var n = 0; n < actions; n++)
        {
            var outcome = await (await NextStep(members, room)).Send();
            Assert.True(outcome.Refusal is null, outcome.Refusal);
        }
    }

    /// <summary>A room of these members, the first its creator on node 0 and the others on the next nodes, its match started.</summary>
    private async Task<Member[]> Started(string room, params string[] users)
    {
        // Members are spread round the three nodes, so a fourth would share node 0 with the
        // creator.
        var members = users.Select((u, i) => On(i % _cluster.Silos.Count, u)).ToArray();
        // The room is given its name explicitly because that name is also the key by which members
        // reach it.
        Assert.True((await members[0].Room(room).Create(Rooms.Public(Rooms.Unique(), users.Length) with { Name = room }, members[0].Joiner)).Succeeded);
        foreach (var m in members.Skip(1))
            Assert.True((await m.Room(room).Join(m.Joiner, null)).Succeeded);
        // Raising the turn event for the creator starts the match; without it there would be no
        // steps to play.
        Assert.Null((await members[0].Room(room).Raise(members[0].UserId, MatchEventCodes.SetTurn, new Dictionary<string, WireValue> { [MatchEventKeys.Turn] = WireValue.Of(members[0].UserId) })).Refusal);
        return members;
    }

    /// <summary>The dice values a member's board was shown, in order.</summary>
    private static List<int> RollsHeard(Member member) =>
        member.Relay.Notices.Items.Where(n => n.Event?.Code == MatchEventCodes.DiceRotate).Select(n => n.Event!.Data![MatchEventKeys.DiceValue].Int).ToList();

    /// <summary>
    /// The room's side of the comparison with RollsHeard: values in step order, without pawn moves.
    /// </summary>
    private static List<int> Rolls(MatchState state) => state.Steps.Where(s => s.Kind == PlayStepKind.Roll).Select(s => s.Value).ToList();

    private async Task KillNode(int node)
    {
        // The address and the watching node are taken before the kill, while the index still means
        // this node.
        var gone = _cluster.Silos[node].SiloAddress;
        var watching = _cluster.Silos[(node + 1) % _cluster.Silos.Count].ServiceProvider.GetRequiredService<IClusterMembershipService>();
        await _cluster.KillSiloAsync(_cluster.Silos[node]);
        // Bounds the wait for the cluster to declare the node dead; running out cancels the loop
        // and fails the test.
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        // Returning earlier could let a test call the room while the cluster still counts the dead
        // node as a live one.
        await foreach (var snapshot in watching.MembershipUpdates.WithCancellation(bound.Token))
            if (snapshot.GetSiloStatus(gone) == SiloStatus.Dead)
                return;
    }

    /// <summary>Each member was shown every roll of the room taken up after its node died, and no other.</summary>
    private static async Task AssertBoardsAgreeWithTheRoom(Member[] members, Member asker, string room)
    {
        // The asker must be on a live node, but the members compared may include the one whose
        // node died, as its relay's record is held by the test.
        var (state, _) = await MatchSeenBy(asker, room, members.Select(m => m.UserId).ToArray());
        foreach (var member in members)
            Assert.Equal(Rolls(state), RollsHeard(member));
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
        // Shows that the room lives on node 0, which the rest of the test depends on when it stops
        // that node.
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
        // An orderly stop, unlike KillNode: the room is written on the way out, which is how the
        // unwritten chats can be among the missed notices later.
        await _cluster.StopSiloAsync(_cluster.Silos[0]);

        // Taken up elsewhere: every step is there, and the member of the stopped node is away with its place held.
        var (after, stepsAfter) = await MatchSeenBy(stays, room, members.Select(m => m.UserId).ToArray());
        Assert.Equal(stepsBefore, stepsAfter);
        Assert.Equal((before.Phase, before.Current), (after.Phase, after.Current));
        var told = await stays.Relay.Notices.WaitUntil(l => l.Any(n => n.Kind == RoomNoticeKind.PlayerAway && n.Player!.UserId == away.UserId));
        // Still its creator's open room, though the node it was counted on is gone.
        Assert.Equal("At most 1 rooms of yours may be open at once", await stays.Grains.GetGrain<IUserGrain>(away.UserId).ClaimRoom("another-" + room, 10, 1, _cluster.Silos[0].SiloAddress));
        // Numbering goes on from where the old node left it; a restart from a lower number would
        // break catching up by sequence.
        Assert.All(told.Where(n => n.Kind == RoomNoticeKind.PlayerAway), n => Assert.True(n.Sequence > heard));

        // Its member comes back through a live node with what it heard, and hears what it missed.
        var back = On(1, away.UserId);
        var rejoined = await back.Room(room).Rejoin(back.Joiner, awayHeard);
        Assert.True(rejoined.Succeeded, rejoined.Message);
        Assert.Equal(Enumerable.Range(0, 5), rejoined.Missed.Where(n => n.Event?.Code == Rooms.Chat).Select(n => n.Event!.Data!["n"].Int));
        Assert.Equal(rejoined.Missed.Select(n => n.Sequence).Order(), rejoined.Missed.Select(n => n.Sequence));
        Assert.All(rejoined.Missed, n => Assert.True(n.Sequence > awayHeard));

        // Play sends through the holder's own node, so the member of the stopped node has to be
        // replaced before it can act again.
        members[0] = back;
        await Play(members, room, 8);
        var (ended, stepsLater) = await MatchSeenBy(stays, room, members.Select(m => m.UserId).ToArray());
        // The earlier steps must be an unchanged prefix: the match was continued, not started
        // again.
        Assert.StartsWith(stepsBefore, stepsLater);
        Assert.True(ended.Steps.Count > before.Steps.Count + 4);
        var sequences = stays.Relay.Notices.Items.Select(n => n.Sequence).ToList();
        // Passes only for strictly rising numbers. Gaps are allowed, as a sender does not hear its
        // own move: 3, 5, 6 passes, while 3, 5, 5 and 5, 3 fail.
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
        // Several steps are needed, since reversing a single one would change nothing.
        await Play(members, room, 4);
        // Its steps out of order: the kept match does not replay through the rules.
        _storage.Damage = r => r with { Referee = r.Referee with { Steps = [.. r.Referee.Steps.Reverse()] } };

        await _cluster.StopSiloAsync(_cluster.Silos[0]);

        // This is the first call after the stop, so it makes another node take the room up and
        // find the match unusable. The caller gets a refusal, not an exception.
        Assert.Equal("Not in this room", (await members[1].Room(room).MatchSteps(members[1].UserId)).Refusal);
        // Exactly one closing with the room-lost reason is expected per member. The first member
        // is left out because its node is gone.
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
        // The started match is kept as a single row, which gives the final wait something to see
        // removed.
        Assert.Equal(1, _storage.Rows);

        // Leaving without becoming inactive holds no place, so the room ends with the second
        // departure.
        foreach (var m in members)
            await m.Room(room).Leave(m.UserId, becomeInactive: false);

        // The condition ignores the list it is given and reads the row count again at each storage
        // change, as the row may go after the last leave was answered.
        await _storage.Changes.WaitUntil(_ => _storage.Rows == 0);
    }

    [Fact]
    public async Task Bots_announced_before_a_node_stops_are_not_announced_again_by_the_room_taken_up_elsewhere()
    {
        var room = "handover-" + Rooms.Unique();
        Member[] members = [On(0, "741"), On(1, "742"), On(2, "743")];
        // Four places for three members leave one for a bot.
        Assert.True((await members[0].Room(room).Create(Rooms.Public(Rooms.Unique(), 4) with { Name = room }, members[0].Joiner)).Succeeded);
        foreach (var m in members.Skip(1))
            Assert.True((await m.Room(room).Join(m.Joiner, null)).Succeeded);
        Assert.Null((await members[0].Room(room).Raise(members[0].UserId, MatchEventCodes.AddBot, null)).Refusal);
        var stays = members[1];
        // The member's own request has the same event code, so the sender number is what singles
        // out the service's announcement.
        static bool ServiceBots(RoomNotice n) => n.Event is { Code: MatchEventCodes.AddBot, SenderActorNumber: RoomGrain.ServiceActor };
        await stays.Relay.Notices.WaitUntil(l => l.Any(ServiceBots));

        await _cluster.StopSiloAsync(_cluster.Silos[0]);

        // Asks again from another member, so the room taken up has to know that its bots were
        // already announced.
        Assert.Null((await stays.Room(room).Raise(stays.UserId, MatchEventCodes.AddBot, null)).Refusal);
        // A later notice from a room-mate: whatever the service announced before it has arrived too.
        Assert.Null((await members[2].Room(room).Raise(members[2].UserId, Rooms.Chat, new Dictionary<string, WireValue> { ["n"] = WireValue.Of(1) })).Refusal);
        var heard = await stays.Relay.Notices.WaitUntil(l => l.Any(n => n.Event?.Code == Rooms.Chat));
        // This relay was connected before and after the stop, so one match means one announcement
        // over both lives of the room.
        Assert.Single(heard, ServiceBots);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_step_is_heard_only_once_its_write_is_over_while_a_relayed_event_waits_for_none_and_a_failed_write_is_made_good(bool fails)
    {
        var room = "handover-" + Rooms.Unique();
        var members = await Started(room, "751", "752", "753");
        await Play(members, room, 5);
        // Held before the step is sent, so its write cannot slip through. The failure flag decides
        // how that write ends once released.
        _storage.HoldWrites();
        _storage.Failing = fails;

        // Chat changes nothing kept: it goes out past the held writes.
        Assert.Null((await members[1].Room(room).Raise(members[1].UserId, Rooms.Chat, new Dictionary<string, WireValue> { ["n"] = WireValue.Of(1) })).Refusal);
        // The sender is left out, as it would wait for an echo that does not come.
        foreach (var m in members.Where(m => m != members[1]))
            await m.Relay.Notices.WaitUntil(l => l.Any(n => n.Event?.Code == Rooms.Chat));
        // No write was even attempted for the chat.
        Assert.DoesNotContain("held", _storage.Changes.Items);
        // Taken after the chat has arrived, so any higher number later belongs to the step.
        var heard = members.Select(m => m.LastHeard).ToArray();

        var (holder, send) = await NextStep(members, room);
        // Not awaited: the call cannot finish until the writes are released further down.
        var step = send();
        // Without this wait the checks below could pass merely because the step had not reached
        // its write yet.
        await _storage.Changes.WaitUntil(l => l.Contains("held"));
        Assert.False(step.IsCompleted);
        Assert.Equal(heard, members.Select(m => m.LastHeard));

        _storage.ReleaseWrites();
        var outcome = await step;
        Assert.Null(outcome.Refusal);
        // A move is not echoed to its sender.
        for (var i = 0; i < members.Length; i++)
            if (members[i] != holder)
                await members[i].Relay.Notices.WaitUntil(l => l.Any(n => n.Sequence > heard[i]));
        if (fails)
        {
            // A room that cannot write goes on from memory, and writes at its next call once it can.
            Assert.Contains("failed", _storage.Changes.Items);
            var writes = _storage.Writes;
            _storage.Failing = false;
            Assert.Null((await members[1].Room(room).Raise(members[1].UserId, Rooms.Chat, new Dictionary<string, WireValue> { ["n"] = WireValue.Of(2) })).Refusal);
            // The chat needs no write of its own; the one extra write is for the step that failed
            // to be stored.
            Assert.Equal(writes + 1, _storage.Writes);
        }

        // A killed node writes nothing as it goes, so the room taken up shows what the storage
        // held already.
        await KillNode(0);
        await AssertBoardsAgreeWithTheRoom(members, members[1], room);
    }

    [Fact]
    public async Task A_step_whose_write_dies_with_its_node_was_heard_by_nobody_and_is_played_again_on_the_room_taken_up()
    {
        var room = "handover-" + Rooms.Unique();
        var members = await Started(room, "761", "762", "763");
        await Play(members, room, 6);
        var (before, stepsBefore) = await MatchSeenBy(members[1], room, members.Select(m => m.UserId).ToArray());
        var heard = members.Select(m => m.LastHeard).ToArray();

        _storage.HoldWrites();
        // The task is dropped on purpose, because its node dies while the write is held.
        _ = (await NextStep(members, room)).Send();
        await _storage.Changes.WaitUntil(l => l.Contains("held"));
        // The room's call is stuck in its write: the writes after it, the room's taken up elsewhere, go through.
        _storage.AbandonHeldWrites();
        await KillNode(0);

        // The room taken up stands where every board stands.
        var (after, stepsAfter) = await MatchSeenBy(members[1], room, members.Select(m => m.UserId).ToArray());
        Assert.Equal(stepsBefore, stepsAfter);
        Assert.Equal((before.Phase, before.Current), (after.Phase, after.Current));
        await members[1].Relay.Notices.WaitUntil(l => l.Any(n => n.Kind == RoomNoticeKind.PlayerAway && n.Player!.UserId == members[0].UserId));
        // Higher numbers are allowed for other notices, such as the one saying a player is away;
        // only events would reveal the lost step.
        Assert.All(members, m => Assert.DoesNotContain(m.Relay.Notices.Items, n => n.Sequence > heard[Array.IndexOf(members, m)] && n.Kind == RoomNoticeKind.Event));
        await AssertBoardsAgreeWithTheRoom(members, members[1], room);

        // The step is played again there, and the members on live nodes hear it after all they heard before.
        var back = On(1, members[0].UserId);
        Assert.True((await back.Room(room).Rejoin(back.Joiner, heard[0])).Succeeded);
        // The array order does not affect play, as seats follow user ids.
        Member[] live = [back, members[1], members[2]];
        await Play(live, room, 3);
        var (later, stepsLater) = await MatchSeenBy(members[1], room, live.Select(m => m.UserId).ToArray());
        Assert.StartsWith(stepsBefore, stepsLater);
        // The returned member is skipped: its new relay has heard only the rolls since its return,
        // not the whole match.
        foreach (var m in live.Skip(1))
        {
            var sequences = m.Relay.Notices.Items.Select(n => n.Sequence).ToList();
            Assert.Equal(sequences.Distinct().Order(), sequences);
            Assert.Equal(Rolls(later), RollsHeard(m));
        }
    }

    [Fact]
    public async Task A_property_change_whose_write_dies_with_its_node_was_heard_by_nobody_and_the_room_taken_up_lacks_it()
    {
        var room = "handover-" + Rooms.Unique();
        var members = await Started(room, "771", "772", "773");
        var heard = members.Select(m => m.LastHeard).ToArray();

        _storage.HoldWrites();
        // Sent from node 1 to the room on node 0 and not awaited, as the held write keeps it from
        // completing.
        _ = members[1].Room(room).SetProperties(members[1].UserId, new Dictionary<string, WireValue> { ["colour"] = WireValue.Of("red") });
        await _storage.Changes.WaitUntil(l => l.Contains("held"));
        _storage.AbandonHeldWrites();
        await KillNode(0);

        var back = On(1, members[0].UserId);
        var rejoined = await back.Room(room).Rejoin(back.Joiner, heard[0]);
        Assert.True(rejoined.Succeeded, rejoined.Message);
        // Both the room's current properties and the missed notices must lack the change, so a
        // returning member cannot learn of it either way.
        Assert.False(rejoined.Room!.Properties.ContainsKey("colour"));
        Assert.DoesNotContain(rejoined.Missed, n => n.Kind == RoomNoticeKind.PropertiesChanged);
        Assert.All(members, m => Assert.DoesNotContain(m.Relay.Notices.Items, n => n.Kind == RoomNoticeKind.PropertiesChanged && n.Sequence > heard[Array.IndexOf(members, m)]));

        // Set again on the room taken up, it is kept and heard.
        Assert.Null((await members[1].Room(room).SetProperties(members[1].UserId, new Dictionary<string, WireValue> { ["colour"] = WireValue.Of("red") })).Refusal);
        // Waits on a member other than the one that set the property, which shows the change was
        // sent out and not just accepted.
        await members[2].Relay.Notices.WaitUntil(l => l.Any(n => n.Properties?.ContainsKey("colour") == true));
    }

    [Fact]
    public async Task A_copy_whose_room_was_taken_up_elsewhere_refuses_the_step_it_cannot_keep_and_the_room_lacks_it()
    {
        var room = "handover-" + Rooms.Unique();
        var members = await Started(room, "781", "782", "783");
        await Play(members, room, 3);
        var (_, stepsBefore) = await MatchSeenBy(members[1], room, members.Select(m => m.UserId).ToArray());

        // From here the running copy can no longer store its row, just as if another node had
        // taken the room over, though no node is stopped.
        _storage.MoveRowsOn();
        var (_, send) = await NextStep(members, room);
        // The step is refused because it could not be kept; accepting it would leave the caller
        // with a move the stored room lacks.
        Assert.Equal(RoomGrain.RoomMoved, (await send()).Refusal);

        // The room as kept goes on without it.
        var (_, stepsAfter) = await MatchSeenBy(members[1], room, members.Select(m => m.UserId).ToArray());
        Assert.Equal(stepsBefore, stepsAfter);
        // Further actions are accepted, so the refusal did not leave the room stuck.
        await Play(members, room, 2);
    }
}
