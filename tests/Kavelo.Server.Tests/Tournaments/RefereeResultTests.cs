/*
 * Plays tournament matches through real SignalR connections and checks that money follows the
 * referee's record, not what a device says. Most tests begin with TwoRegisteredAsync, which leaves
 * two paid players five seconds before their cycle, then let TournamentRoomClients bring them into
 * the server's room and play. When the match ends the server writes the ranking and pays the
 * prize, so the tests read wallets and records first and send win, loss or refund reports
 * afterwards. Those reports may only confirm the stored result. The clock moves only when
 * advanced, which makes turn and start times exact.
 */
using System.Globalization;
using Kavelo.Protocol.Client;
using Kavelo.Protocol.Rooms;
using Kavelo.Rules;
using Kavelo.Server.Rooms;
using Kavelo.Server.Rooms.Referee;
using Kavelo.Server.Rooms.Tournaments;
using Kavelo.Server.Tests.Support;
using Microsoft.AspNetCore.SignalR;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Kavelo.Server.Tests.Tournaments;

/// <summary>
/// Tournament results over the real server: the server makes the room, its referee's ranking pays at once, and no
/// device can earn a prize by replaying the room, seating a bot, leaving first or moving the clock.
/// </summary>
public class RefereeResultTests
{
    /// <summary>
    /// Whole currency units, while wallets count paise: a fee of 20 is 20_00 there and the prize
    /// 36_00.
    /// </summary>
    private const decimal Fee = 20, Prize = 36;

    /// <summary>
    /// The caller owns the returned server and must dispose it. Settings go to the server as start
    /// arguments.
    /// </summary>
    private static async Task<(GameServer Server, long Tournament, PlayerClient A, PlayerClient B, string RoomNo)> TwoRegisteredAsync(params string[] settings)
    {
        var server = await GameServer.StartAsync(settings);
        var tournament = await server.CreateTournamentAsync(fee: Fee, prize1: Prize, startsInSeconds: 300);
        var a = await server.SignInAsync();
        var b = await server.SignInAsync();
        var roomNo = "";
        foreach (var p in new[] { a, b })
        {
            // Credits exactly the fee, all to the play balance, so registering leaves nothing and
            // any later balance comes from a prize or a refund.
            await server.CreditAsync(p.Id, "play_balance", Fee);
            var (status, body) = await p.RegisterAsync(tournament, "20", "0");
            Assert.Equal(200, status);
            roomNo = body.GetProperty("room_no").GetString()!;
        }
        // Five seconds remain of the 300 before the cycle starts.
        server.Clock.Advance(TimeSpan.FromSeconds(295));
        return (server, tournament, a, b, roomNo);
    }

    /// <summary>
    /// The details give the count as text, so callers compare it with "1" and not with a number.
    /// </summary>
    private static async Task<string> WinsAsync(PlayerClient player) =>
        (await player.DetailsAsync()).GetProperty("players").GetProperty("no_of_total_win").GetString()!;

    /// <summary>
    /// Numbers travel as text here too, and the id is formatted without regard to the machine's
    /// culture. The same set serves to create a look-alike room and to search for the real one, so
    /// a refusal cannot be put down to a mismatch between the two.
    /// </summary>
    private static Dictionary<string, WireValue> TournamentProperties(long tournament, string roomNo) => new()
    {
        ["SelectedMode"] = WireValue.Of("Classic"),
        ["NumberOfPlayers"] = WireValue.Of("2"),
        ["BetAmount"] = WireValue.Of("20"),
        ["tournament_id"] = WireValue.Of(tournament.ToString(CultureInfo.InvariantCulture)),
        ["room_no"] = WireValue.Of(roomNo),
    };

    /// <summary>
    /// Connects a player outside TournamentRoomClients, for tests where a device tries to create or
    /// enter a room by itself. The caller disposes the connection.
    /// </summary>
    private static async Task<SignalRRoomConnection> ConnectAsync(GameServer server, PlayerClient player)
    {
        var connection = new SignalRRoomConnection(server.Address, () => Task.FromResult<string?>(player.Token), new SignalRRoomConnectionOptions { ReconnectDelays = [] });
        await connection.ConnectAsync(player.IdText);
        return connection;
    }

    [Fact]
    public async Task The_server_pays_the_winner_when_its_referee_ranks_the_match_and_a_report_only_acknowledges_it()
    {
        var (server, tournament, a, b, roomNo) = await TwoRegisteredAsync();
        await using var _ = server;
        // Declared outside the block because it is needed after the room's clients have closed. It
        // runs from first place to last.
        IReadOnlyList<PlayerClient> ranking;
        // Both windows close the moment the match ends: nobody reports anything.
        await using (var room = await TournamentRoomClients.MeetAsync(server, tournament, roomNo, a, b))
            ranking = await room.PlayToTheClockAsync(server);
        var (winner, loser) = (ranking[0], ranking[1]);

        // Checked before any report is sent, so the money can only have come from the end of the
        // match itself.
        Assert.Equal((36_00, 0L), ((await server.WalletAsync(winner.Id)).WinningPaise, (await server.WalletAsync(loser.Id)).WinningPaise));
        Assert.Equal(("1", "0"), (await WinsAsync(winner), await WinsAsync(loser)));
        Assert.Equal("1", (await loser.DetailsAsync()).GetProperty("players").GetProperty("no_of_loose").GetString());

        // Reports sent later answer what was paid and change nothing, however often they come.
        var (refused, refusedBody) = await loser.ReportWinAsync("36");
        Assert.Equal((403, "fail"), (refused, refusedBody.GetProperty("status").GetString()));
        // Two rounds, to show that a repeated report gets the same answer. The wallet and counters
        // checked below must still show one prize, one win and one loss.
        for (var i = 0; i < 2; i++)
        {
            var (acknowledged, body) = await winner.ReportWinAsync("36");
            Assert.Equal((200, "Success", "1"), (acknowledged, body.GetProperty("status").GetString(), body.GetProperty("rank").GetString()));
            Assert.Equal(200, (await loser.ReportLossAsync()).Status);
        }
        Assert.Equal(36_00, (await server.WalletAsync(winner.Id)).WinningPaise);
        Assert.Equal(("1", "1"), (await WinsAsync(winner), (await loser.DetailsAsync()).GetProperty("players").GetProperty("no_of_loose").GetString()));
        // Both played: neither fee comes back.
        Assert.Equal(403, (await loser.RefundAsync(tournament)).Status);
        Assert.Equal(403, (await winner.RefundAsync(tournament)).Status);
    }

    [Fact]
    public async Task A_replay_of_the_room_number_after_its_match_earns_the_loser_nothing_and_the_winner_is_paid_once()
    {
        var (server, tournament, a, b, roomNo) = await TwoRegisteredAsync();
        await using var _ = server;
        IReadOnlyList<PlayerClient> ranking;
        // The match is played to its end first, so the room number already has its one match when
        // the loser tries again.
        await using (var room = await TournamentRoomClients.MeetAsync(server, tournament, roomNo, a, b))
            ranking = await room.PlayToTheClockAsync(server);
        var (winner, loser) = (ranking[0], ranking[1]);

        // The loser opens a new room with the same tournament and room number, as a creator would, or looks for one.
        await using var replay = await ConnectAsync(server, loser);
        var properties = TournamentProperties(tournament, roomNo);
        // All the keys are offered to the lobby, as they must be for a search by these properties
        // to match the room if it were created.
        var created = await replay.CreateRoomAsync(new CreateRoomRequest { MaxPlayers = 2, CustomProperties = properties, LobbyPropertyKeys = [.. properties.Keys], PublishUserId = true });
        var found = await replay.JoinRandomRoomAsync(new JoinRandomRequest { ExpectedProperties = properties });
        // A name with the server's prefix throws, whereas the two attempts above come back as
        // results with Succeeded false. The two kinds of refusal need different checks.
        var named = await Assert.ThrowsAsync<HubException>(() => replay.CreateRoomAsync(new CreateRoomRequest { Name = StakedRoom.NamePrefix + "x", MaxPlayers = 2 }));
        Assert.False(created.Succeeded);
        Assert.False(found.Succeeded);
        Assert.Contains("kept for the server", named.Message);

        // Even a start that reached the record would not count: the room number's match of the cycle is played.
        var cycle = await server.WithDbAsync(db => db.Registrations.Where(r => r.TournamentId == tournament).Select(r => r.CycleStart).FirstAsync());
        // Calls the recorder directly and so goes around the room's own checks, to test the
        // record's rule by itself.
        var recorder = new MatchRecorder(server.Services.GetRequiredService<IServiceScopeFactory>());
        // The match the loser would want: himself against a single bot.
        var state = new MatchState(MatchMode.Classic, [new SeatSetup(loser.IdText, false), new SeatSetup(MatchReferee.BotPrefix + 1, true)]);
        // The room name "replay" and the seed are new, but tournament, cycle and room number are
        // those of the match already played. That is enough for a refusal, and no record id is
        // given out.
        var second = await recorder.StartedAsync("replay", new StakedRoom(tournament, cycle, roomNo, 2, "20", [a.IdText, b.IdText], cycle), [loser.IdText], state, MatchSeed.Draw(), server.Clock.GetUtcNow());
        Assert.Equal((null, MatchRecorder.AlreadyPlayed), second);

        Assert.Equal(403, (await loser.ReportWinAsync("36")).Status);
        Assert.Equal(200, (await winner.ReportWinAsync("36")).Status);
        Assert.Equal((36_00, 0L), ((await server.WalletAsync(winner.Id)).WinningPaise, (await server.WalletAsync(loser.Id)).WinningPaise));
        Assert.Equal(403, (await winner.RefundAsync(tournament)).Status);
        // The refused start left no trace: the only record is the match that was really played.
        Assert.Single(await server.MatchRecordsAsync(tournament));
    }

    /// <summary>
    /// "0" and "1" are the operator's bot setting. The device's own attempt is refused under both;
    /// only what the service does afterwards differs.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("1")]
    public async Task No_device_seats_a_bot_in_a_tournament_room_and_the_service_does_only_where_the_operator_allows(string botStatus)
    {
        var (server, tournament, a, b, roomNo) = await TwoRegisteredAsync();
        await using var _ = server;
        Assert.Equal(200, (await server.AdminJsonAsync(HttpMethod.Put, "/admin/bot", new { boat_status = botStatus })).Status);
        // Only a enters, which leaves b's seat open for a bot.
        await using var room = await TournamentRoomClients.MeetAsync(server, tournament, roomNo, a);

        var refusal = await Assert.ThrowsAsync<HubException>(() => room.Connection(0).RaiseEventAsync(18, null));
        Assert.Contains("service seats the bots", refusal.Message);
        // The cycle starts with b away.
        server.Clock.Advance(TimeSpan.FromSeconds(10));
        // The clock now stands at 305 seconds, five past the cycle's start, so b is too late and
        // the service may act on the empty seat.
        if (botStatus == "1")
        {
            var bot = Assert.Single(await room.Bots(0).WaitForCount(1));
            // The sender shows that the bot was announced by the service and not by a's device.
            Assert.Equal(RoomGrain.ServiceActor, bot.SenderActorNumber);
            await room.StartMatchAsync();
            var record = Assert.Single(await server.MatchRecordsAsync(tournament));
            // Sorted because the test does not fix who sits where. Ordinal comparison keeps the
            // expected order independent of culture.
            Assert.Equal([a.IdText, MatchReferee.BotPrefix + 1], record.SeatIds.Order(StringComparer.Ordinal));
            // The service plays its bot: no device may roll for it.
            var botSeat = record.SeatIds.ToList().IndexOf(MatchReferee.BotPrefix + 1);
            // The seat's index comes from the record, since the refused roll must aim at the bot's
            // seat and not at a's own.
            var botRoll = await Assert.ThrowsAsync<HubException>(() => room.Connection(0).RollDiceAsync(botSeat));
            Assert.Contains("service plays bot seat", botRoll.Message);
            // b was away at the start: he did not play, and his fee comes back.
            Assert.Equal(200, (await b.RefundAsync(tournament)).Status);
            // What follows holds only for the setting "0", where the seat stays empty.
            return;
        }
        // With one of two seats taken the match cannot start, so there will be no record for a to
        // win by.
        var start = await Assert.ThrowsAsync<HubException>(room.StartMatchAsync);
        Assert.Contains("all 2 seats taken", start.Message);
        Assert.Empty(room.Bots(0).Items);

        var (claimed, body) = await a.ReportWinAsync("36");
        var (refund, refundBody) = await b.RefundAsync(tournament);
        Assert.Equal((403, "fail"), (claimed, body.GetProperty("status").GetString()));
        // b gets his fee back although he never came, because no match was played with him.
        Assert.Equal((200, "refunded"), (refund, refundBody.GetProperty("status").GetString()));
        Assert.Equal((0L, 20_00L), ((await server.WalletAsync(a.Id)).WinningPaise, (await server.WalletAsync(b.Id)).PlayPaise));
        Assert.Empty(await server.MatchRecordsAsync(tournament));
    }

    [Fact]
    public async Task A_master_who_starts_and_leaves_at_once_is_ranked_below_the_player_who_stayed_who_is_paid()
    {
        var (server, tournament, a, b, roomNo) = await TwoRegisteredAsync();
        await using var _ = server;
        // The order of the players sets the connection numbers: a is 0 and, as first to enter, the
        // master; b is 1.
        await using var room = await TournamentRoomClients.MeetAsync(server, tournament, roomNo, a, b);
        await room.StartMatchAsync();
        // With becomeInactive false a gives up his place for good, so the room does not hold it
        // for a return.
        await room.Connection(0).LeaveRoomAsync(becomeInactive: false);

        // The leave is answered once the room has dealt with it; the stayer hears the end.
        await room.EndHeardAsync(1);
        var record = (await server.MatchRecordsAsync(tournament)).Single();
        // Both players carry 0 beside their ids, so that number cannot have put b first; staying
        // did.
        Assert.Equal([(b.IdText, 0), (a.IdText, 0)], record.RankingList);
        Assert.Equal("Left", record.Ending);
        Assert.Equal((36_00, 0L), ((await server.WalletAsync(b.Id)).WinningPaise, (await server.WalletAsync(a.Id)).WinningPaise));
        Assert.Equal(403, (await a.ReportWinAsync("36")).Status);
        // Leaving early still counts as having played, so a's fee is not returned, and b has his
        // prize instead of his fee.
        Assert.Equal(403, (await a.RefundAsync(tournament)).Status);
        Assert.Equal(403, (await b.RefundAsync(tournament)).Status);
    }

    [Fact]
    public async Task In_a_four_seat_room_a_player_who_leaves_at_the_start_ranks_last_and_each_paid_rank_is_paid_once_without_reports()
    {
        await using var server = await GameServer.StartAsync();
        // Four fees of 20 make 80, of which 40 + 20 + 10 = 70 is paid out. Three winners among
        // four seats leave last place without a prize, and that is where the leaver must land.
        var tournament = await server.CreateTournamentAsync(seats: 4, fee: Fee, prize1: 40, prize2: 20, prize3: 10, winners: 3, startsInSeconds: 300);
        var players = new List<PlayerClient>();
        var roomNo = "";
        for (var i = 0; i < 4; i++)
        {
            players.Add(await server.SignInAsync());
            await server.CreditAsync(players[i].Id, "play_balance", Fee);
            var (status, body) = await players[i].RegisterAsync(tournament, "20", "0");
            Assert.Equal(200, status);
            roomNo = body.GetProperty("room_no").GetString()!;
        }
        server.Clock.Advance(TimeSpan.FromSeconds(295));
        var leaver = players[3];
        IReadOnlyList<PlayerClient> ranking;
        await using (var room = await TournamentRoomClients.MeetAsync(server, tournament, roomNo, [.. players]))
            ranking = await room.PlayToTheClockAsync(server, leaver);

        // Last place is checked against the leaver himself. The order of the other three depends
        // on play, so their wallets are read in ranking order below.
        Assert.Equal(leaver, ranking[^1]);
        var wallets = await Task.WhenAll(ranking.Select(p => server.WalletAsync(p.Id)));
        Assert.Equal(new long[] { 40_00, 20_00, 10_00, 0 }, wallets.Select(w => w.WinningPaise).ToArray());
        // Reports afterwards only acknowledge; the leaver played and gets nothing back.
        Assert.Equal(200, (await ranking[1].ReportWinAsync("20")).Status);
        // The leaver claims the first prize. The claim is judged by his recorded rank, not by the
        // amount he names.
        Assert.Equal(403, (await leaver.ReportWinAsync("40")).Status);
        Assert.Equal(403, (await leaver.RefundAsync(tournament)).Status);
        // The second-placed player's accepted report has not added a second 20_00.
        Assert.Equal(20_00, (await server.WalletAsync(ranking[1].Id)).WinningPaise);
    }

    [Fact]
    public async Task A_members_start_time_moves_no_clock_the_service_sets_it_at_the_start()
    {
        var (server, tournament, a, b, roomNo) = await TwoRegisteredAsync();
        await using var _ = server;
        await using var room = await TournamentRoomClients.MeetAsync(server, tournament, roomNo, a, b);
        // Taken before play begins. The clock stands still until the test advances it, so the
        // StartTime the service sets must equal this to the second.
        var startedAt = (server.Clock.GetUtcNow() - DateTimeOffset.UnixEpoch).TotalSeconds;
        var state = await room.PlayTurnsAsync(turns: 1);

        // A StartTime of 0 would place the start at the Unix epoch, so the 480 seconds would long
        // be over and the match would end at once.
        var refusal = await Assert.ThrowsAsync<HubException>(() => room.Connection(1).SetRoomPropertiesAsync(new Dictionary<string, WireValue> { ["StartTime"] = WireValue.Of(0.0) }));
        Assert.Contains("StartTime", refusal.Message);
        // Read from the copy held by the very member who tried to change it.
        Assert.Equal(WireValue.Of(startedAt), room.Connection(1).Room!.Properties["StartTime"]);
        // One turn each on a 480 s clock that started with play: the match goes on.
        server.Clock.Advance(TimeSpan.FromSeconds(5));
        // The local state must follow the server's: it is told of second 5, just as the clock was
        // advanced by 5, before the next step is played.
        state.ChangeTurn(5);
        await room.PlayStepAsync(state);
        // A record without a ranking is a match still under way. Had the clock been moved, the
        // referee would have ended and ranked it here.
        Assert.Null((await server.MatchRecordsAsync(tournament)).Single().Ranking);
    }

    [Fact]
    public async Task A_player_who_never_rolls_loses_his_chances_on_the_services_clock_and_the_one_who_played_is_paid()
    {
        var (server, tournament, a, b, roomNo) = await TwoRegisteredAsync();
        await using var _ = server;
        await using var room = await TournamentRoomClients.MeetAsync(server, tournament, roomNo, a, b);
        // a's device says nothing at all, not even that its own timer ran out.
        var passed = await room.PlayWithSilentAsync(server, a, TimeSpan.FromSeconds(MatchReferee.StepSeconds + new RoomServiceOptions().SilentStepGrace.TotalSeconds + 5));

        // One missed turn for each chance a seat has; after the last one the match ends.
        Assert.Equal(SeatState.Chances, passed.Count);
        var record = await room.EndedRecordAsync(server);
        // The ending is "LastSeat" and not "Left": a was still connected when his chances ran out.
        Assert.Equal("LastSeat", record.Ending);
        Assert.Equal([b.IdText, a.IdText], record.RankingList.Select(r => r.UserId));
        Assert.Equal((36_00, 0L), ((await server.WalletAsync(b.Id)).WinningPaise, (await server.WalletAsync(a.Id)).WinningPaise));
    }

    [Fact]
    public async Task A_player_without_a_registration_in_the_room_number_cannot_enter_the_servers_room()
    {
        // The underscore here discards b, who is not needed. The one on the next line is a real
        // variable that keeps the server until the test ends.
        var (server, tournament, a, _, roomNo) = await TwoRegisteredAsync();
        await using var _ = server;
        var outsider = await server.SignInAsync();
        // Only a enters, so one of the two seats stays free and the intruder cannot be refused
        // merely because the room is full.
        await using var room = await TournamentRoomClients.MeetAsync(server, tournament, roomNo, a);
        await using var intruder = await ConnectAsync(server, outsider);

        // Tries both ways in: a search with exactly the room's properties, and the room's name as
        // a's connection knows it.
        var byProperties = await intruder.JoinRandomRoomAsync(new JoinRandomRequest { ExpectedProperties = TournamentProperties(tournament, roomNo) });
        var byName = await intruder.JoinRoomAsync(room.Connection(0).Room!.Name);

        Assert.Equal((RoomReturnCode.NotAMember, RoomReturnCode.NotAMember), (byProperties.Code, byName.Code));
        // The player list still holds a alone, so neither attempt took the seat for a moment and
        // kept it.
        Assert.Equal([a.IdText], room.Connection(0).Room!.Players.Select(p => p.UserId));
    }

    [Fact]
    public async Task A_win_report_after_the_server_restarted_between_the_end_of_the_match_and_the_report_finds_the_prize_paid_once()
    {
        var (server, tournament, a, b, roomNo) = await TwoRegisteredAsync();
        await using var _ = server;
        IReadOnlyList<PlayerClient> ranking;
        await using (var room = await TournamentRoomClients.MeetAsync(server, tournament, roomNo, a, b))
        {
            // Returns after the match has ended and been ranked, so the restart cannot turn it
            // into a lost match.
            ranking = await room.PlayToTheClockAsync(server);
            await server.RestartAsync();
        }

        // The restarted server has no memory of the room, so the answer must come from what was
        // stored. Asking twice shows that the restart did not open the way to a second payment.
        Assert.Equal(200, (await ranking[0].ReportWinAsync("36")).Status);
        Assert.Equal(200, (await ranking[0].ReportWinAsync("36")).Status);
        // The loser's recorded rank outlives the restart as well.
        Assert.Equal(403, (await ranking[1].ReportWinAsync("36")).Status);
        Assert.Equal(36_00, (await server.WalletAsync(ranking[0].Id)).WinningPaise);
    }
}
