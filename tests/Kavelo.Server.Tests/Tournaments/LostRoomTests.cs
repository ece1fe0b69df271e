/*
 * Drives a real server on a hand-moved clock to check what becomes of two paid entries when a
 * match's end is never recorded. TwoRegisteredAsync must come first, since StartedAsync reads the
 * cycle from the registrations it makes. StartedAsync then writes a start straight through
 * MatchRecorder, with no clients connected, and hands back an ended state that the test may or may
 * not record. The tests order or race SweepAsync, EndedAsync and the players' refund requests,
 * then compare the match record, the wallets and the refund entries in the ledger, which must all
 * tell the same story.
 */
using Kavelo.Rules;
using Kavelo.Server.Rooms.Referee;
using Kavelo.Server.Rooms.Tournaments;
using Kavelo.Server.Storage;
using Kavelo.Server.Tests.Support;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Kavelo.Server.Tests.Tournaments;

/// <summary>A tournament match whose room the server lost: void once it can no longer end, each fee back once, no prize.</summary>
public class LostRoomTests
{
    private static readonly MatchSeed Seed = new(new byte[MatchSeed.Length]);

    /// <summary>
    /// In whole currency units: a win is reported as "36" and shows in the wallet as 36_00 paise.
    /// </summary>
    private const decimal Prize = 36;
    // A two-seat match: its rules' clock, the room's hold time and the margin, all at their defaults.
    public const string NoBackgroundSweep = "--Kavelo:Tournaments:LostMatchSweepEvery=0";
    /// <summary>
    /// 1140 seconds from the start of play. The limit is inclusive: at 1139 a sweep does nothing,
    /// at 1140 it voids the match.
    /// </summary>
    private static readonly TimeSpan VoidAfter = TimeSpan.FromSeconds(480 + 60 + 600);

    /// <summary>
    /// Does not dispose the server it holds, so each test takes room.Server into its own await
    /// using.
    /// </summary>
    private sealed record Room(GameServer Server, long Tournament, string RoomNo, PlayerClient A, PlayerClient B)
    {
        /// <summary>
        /// Looked up at each use, so after RestartAsync it comes from the services the server has
        /// then.
        /// </summary>
        public LostMatches Lost => Server.Services.GetRequiredService<LostMatches>();

        /// <summary>
        /// Each use builds a new recorder, so a start and its end are tied together only by the
        /// record id passed between them.
        /// </summary>
        public MatchRecorder Recorder => new(Server.Services.GetRequiredService<IServiceScopeFactory>());

        /// <summary>
        /// SingleAsync throws unless the tournament has exactly one record, so each read also
        /// checks that no second match was recorded.
        /// </summary>
        public Task<MatchRecord> RecordAsync() => Server.WithDbAsync(db => db.MatchRecords.AsNoTracking().SingleAsync(m => m.TournamentId == Tournament));

        /// <summary>Each player's (play, bonus, winnings) in paise.</summary>
        public async Task<IReadOnlyList<(long, long, long)>> WalletsAsync() =>
            await Task.WhenAll(new[] { A, B }.Select(async p => await Server.WalletAsync(p.Id) is var w ? (w.PlayPaise, w.BonusPaise, w.WinningPaise) : default));

        /// <summary>
        /// Counts over the whole ledger, not per tournament. A fee paid as 19 + 1 comes back as two
        /// entries, one for each balance, so two full refunds make 4.
        /// </summary>
        public Task<int> RefundEntriesAsync() => Server.WithDbAsync(db => db.Ledger.CountAsync(e => e.UseOf == "refund"));
    }

    /// <summary>Two players paid 19 + 1 bonus into one room; the clock stands at the hand-over.</summary>
    private static async Task<Room> TwoRegisteredAsync()
    {
        // The tests sweep when they say so.
        var server = await GameServer.StartAsync(NoBackgroundSweep);
        var tournament = await server.CreateTournamentAsync(fee: 20, prize1: Prize, startsInSeconds: 300);
        var players = new List<PlayerClient>();
        var roomNo = "";
        for (var i = 0; i < 2; i++)
        {
            var p = await server.SignInAsync();
            // The credits equal the fee exactly, so registering empties the wallet. One refund
            // then reads (19_00, 1_00, 0), and a second one would show at once as a larger
            // balance.
            await server.CreditAsync(p.Id, "play_balance", 19);
            await server.CreditAsync(p.Id, "bonus_balance", 1);
            var (status, body) = await p.RegisterAsync(tournament, "19", "1");
            Assert.Equal(200, status);
            roomNo = body.GetProperty("room_no").GetString()!;
            players.Add(p);
        }
        // 295 of the 300 seconds before the cycle starts, so play can begin five seconds early.
        server.Clock.Advance(TimeSpan.FromSeconds(295));
        return new Room(server, tournament, roomNo, players[0], players[1]);
    }

    /// <summary>The referee's record of the start of play, written as the room writes it, and a state the rules have ended.</summary>
    private static async Task<(long Id, MatchState Ended)> StartedAsync(Room room)
    {
        var state = new MatchState(MatchMode.Classic, [new SeatSetup(room.A.IdText, false), new SeatSetup(room.B.IdText, false)]);
        // The record must carry the cycle the players registered for, so it is read back from
        // their registrations and not computed from the clock.
        var cycle = await room.Server.WithDbAsync(db => db.Registrations.Where(r => r.TournamentId == room.Tournament).Select(r => r.CycleStart).FirstAsync());
        var staked = new StakedRoom(room.Tournament, cycle, room.RoomNo, 2, "20", [room.A.IdText, room.B.IdText], cycle);
        var (id, refusal) = await room.Recorder.StartedAsync("room-" + Guid.NewGuid().ToString("N"), staked, [room.A.IdText, room.B.IdText], state, Seed, room.Server.Clock.GetUtcNow());
        Assert.Null(refusal);
        Assert.NotNull(id);
        // A starts at second 0 and B leaves at second 1. One player left in a two-seat match ends
        // it, without any turns having to be played.
        Assert.True(state.Start(state.SeatOf(room.A.IdText), 0).Accepted);
        state.Leave(state.SeatOf(room.B.IdText), 1);
        Assert.True(state.IsOver);
        // Only this local state is over. The stored record still has no ranking until a test
        // passes the state to EndedAsync.
        return (id.Value, state);
    }

    [Fact]
    public async Task A_match_lost_with_its_server_is_void_once_it_can_no_longer_end_and_gives_every_fee_back_once()
    {
        var room = await TwoRegisteredAsync();
        await using var _ = room.Server;
        // The restart happens inside this block, before the clients close. Were they to leave
        // first, the referee could end the match and rank it, and nothing would be lost.
        await using (var clients = await TournamentRoomClients.MeetAsync(room.Server, room.Tournament, room.RoomNo, room.A, room.B))
        {
            await clients.StartMatchAsync();
            // The server stops mid-match without a word: the room and its referee are gone, the record has no ranking.
            await room.Server.RestartAsync();
        }
        // A loss report meanwhile does not settle the registration: the match may yet be void.
        Assert.Equal(200, (await room.B.ReportLossAsync()).Status);

        room.Server.Clock.Advance(VoidAfter - TimeSpan.FromSeconds(1));
        Assert.Equal(0, await room.Lost.SweepAsync());
        Assert.Equal(403, (await room.A.RefundAsync(room.Tournament)).Status);
        Assert.Null((await room.RecordAsync()).Ending);

        room.Server.Clock.Advance(TimeSpan.FromSeconds(1));
        // Two nodes' sweeps and the players' own requests, all at once: each fee comes back once.
        var sweeps = Task.WhenAll(room.Lost.SweepAsync(), room.Lost.SweepAsync());
        // A asks twice and B once, so the race covers a player against himself as well as against
        // the sweeps.
        var requests = Task.WhenAll(room.A.RefundAsync(room.Tournament), room.A.RefundAsync(room.Tournament), room.B.RefundAsync(room.Tournament));
        var swept = (await sweeps).Sum();
        var answers = await requests;

        // SweepAsync returns how many registrations it refunded, and a request answers 200 only if
        // it made the refund itself. If the sweeps refund one and a request the other, that is 1 +
        // 1 = 2; a 409 means the fee had already gone back.
        Assert.Equal(2, swept + answers.Count(a => a.Status == 200));
        Assert.All(answers, a => Assert.Contains(a.Status, new[] { 200, 409 }));
        Assert.Equal([(19_00, 1_00, 0), (19_00, 1_00, 0)], await room.WalletsAsync());
        // Two players times two balances.
        Assert.Equal(4, await room.RefundEntriesAsync());
        var record = await room.RecordAsync();
        Assert.Equal((LostMatches.Void, (string?)null), (record.Ending, record.Ranking));
        Assert.Equal(0, await room.Lost.SweepAsync());
        foreach (var p in new[] { room.A, room.B })
        {
            Assert.Equal(403, (await p.ReportWinAsync("36")).Status);
            Assert.Equal(409, (await p.RefundAsync(room.Tournament)).Status);
        }
        Assert.Equal([(19_00, 1_00, 0), (19_00, 1_00, 0)], await room.WalletsAsync());

        // The operator sees the room's match as void and each registration refunded.
        var cycles = (await room.Server.AdminJsonAsync(HttpMethod.Get, $"/admin/tournaments/{room.Tournament}/cycles")).Body;
        var seen = cycles.GetProperty("data")[0].GetProperty("rooms")[0];
        Assert.Equal("void", seen.GetProperty("match").GetString());
        Assert.Equal([("refunded", "20"), ("refunded", "20")], seen.GetProperty("registrations").EnumerateArray()
            .Select(r => (r.GetProperty("result").GetString(), r.GetProperty("refunded").GetString())));
    }

    public enum Ranking { BeforeTheVoid, AfterTheVoid, Never }

    [Theory]
    [InlineData(Ranking.BeforeTheVoid)]
    [InlineData(Ranking.AfterTheVoid)]
    [InlineData(Ranking.Never)]
    public async Task Whichever_of_the_ranking_and_the_void_comes_first_decides_between_the_prize_and_the_refunds(Ranking ranking)
    {
        var room = await TwoRegisteredAsync();
        await using var _ = room.Server;
        var (id, ended) = await StartedAsync(room);
        // Sixty seconds into play, well inside the limit. The late ranking is still refused after
        // the void, so the order of the writes decides, not the time the match is said to have
        // ended.
        var endedAt = room.Server.Clock.GetUtcNow() + TimeSpan.FromSeconds(60);
        if (ranking == Ranking.BeforeTheVoid)
            Assert.True(await room.Recorder.EndedAsync(id, ended, Seed, 4, endedAt));
        room.Server.Clock.Advance(VoidAfter);
        var swept = await room.Lost.SweepAsync();
        if (ranking == Ranking.AfterTheVoid)
            Assert.False(await room.Recorder.EndedAsync(id, ended, Seed, 4, endedAt));

        var record = await room.RecordAsync();
        // Taken from the state's own ranking, so the test does not assume which seat wins.
        var winner = new[] { room.A, room.B }.Single(p => p.IdText == ended.Seats[ended.Ranking()[0]].UserId);
        var loser = winner == room.A ? room.B : room.A;
        var win = (await winner.ReportWinAsync("36")).Status;
        var refund = (await loser.RefundAsync(room.Tournament)).Status;
        var wallets = await room.WalletsAsync();
        var (winnerWallet, loserWallet) = winner == room.A ? (wallets[0], wallets[1]) : (wallets[1], wallets[0]);
        if (ranking == Ranking.BeforeTheVoid)
        {
            Assert.Equal(("Left", 0, 200, 403), (record.Ending, swept, win, refund));
            // The winner gets only the prize, as winnings; neither fee returns.
            Assert.Equal(((0L, 0L, 36_00L), (0L, 0L, 0L)), (winnerWallet, loserWallet));
        }
        else
        {
            // The sweep has refunded both players, so the loser's own request finds his fee
            // already returned and gets 409.
            Assert.Equal((LostMatches.Void, (string?)null, 2, 403, 409), (record.Ending, record.Ranking, swept, win, refund));
            Assert.Equal(((19_00L, 1_00L, 0L), (19_00L, 1_00L, 0L)), (winnerWallet, loserWallet));
        }
    }

    [Fact]
    public async Task A_late_ranking_racing_the_void_leaves_exactly_one_outcome()
    {
        var room = await TwoRegisteredAsync();
        await using var _ = room.Server;
        var (id, ended) = await StartedAsync(room);
        room.Server.Clock.Advance(VoidAfter);

        // None of the three calls is awaited before the next is made, so they can overlap, and
        // either outcome is accepted below as long as all its parts agree.
        var ranked = room.Recorder.EndedAsync(id, ended, Seed, 4, room.Server.Clock.GetUtcNow());
        var swept = room.Lost.SweepAsync();
        var refund = room.A.RefundAsync(room.Tournament);
        await Task.WhenAll(ranked, swept, refund);

        var record = await room.RecordAsync();
        var refunds = await room.RefundEntriesAsync();
        // A recorded ranking means no refund at all. Otherwise the sweep and A's request share the
        // two refunds, 2 + 0 or 1 + 1, and the ledger holds four entries either way.
        if (await ranked)
            Assert.Equal(("Left", 0, 0, 403), (record.Ending, await swept, refunds, (await refund).Status));
        else
            Assert.Equal((LostMatches.Void, (string?)null, 2, 4), (record.Ending, record.Ranking, await swept + ((await refund).Status == 200 ? 1 : 0), refunds));
    }
}
