using System.Collections.Concurrent;
using System.Text;
using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Logging;
using Kavelo.Client.SetupResults;
using Kavelo.Client.Tests.Match;
using Kavelo.Client.Tests.Services.Http;

namespace Kavelo.Client.Tests.SetupResults;

public class MatchDiceTests
{
    [Theory]
    [InlineData(new int[0], "1: 0    2: 0    3: 0    4: 0    5: 0    6: 0")]
    [InlineData(new[] { 6, 6, 1, 3, 6 }, "1: 1    2: 0    3: 1    4: 0    5: 0    6: 3")]
    [InlineData(new[] { 2, 4, 5, 2, 2 }, "1: 0    2: 3    3: 0    4: 1    5: 1    6: 0")]
    public void The_counts_give_how_often_each_face_came_up(int[] rolls, string counts)
        => Assert.Equal(counts, MatchDiceView.CountsText(new SeatRolls("Asha", rolls)));

    [Fact]
    public void After_a_small_offline_match_the_dice_panel_lists_each_seats_rolls_in_order_with_their_counts()
    {
        var rig = MatchRigExtensions.TwoPeopleOffline();
        var host = rig.Host;
        var gameplay = rig.Gameplay;
        // Seat and value of each roll; a six rolls again.
        (string Seat, int Value)[] script =
        [
            ("p1", 3), ("_Player1", 5), ("p1", 6), ("p1", 2), ("_Player1", 6), ("_Player1", 6), ("_Player1", 1), ("p1", 4),
        ];
        foreach (var (seatId, value) in script)
        {
            var seat = gameplay.GetCurrentPlayer()!;
            Assert.Equal(seatId, seat._userId);
            // A value for the seat whose turn it is not is refused, and so is not among the dice of the match.
            var other = gameplay.OfflinePlayerControllers.First(s => s != seat);
            host.Run(() => gameplay.OnDiceRotate(1, other));
            rig.Roll(value);
            rig.Tap(seat.pawns.First(p => p._selectionButton.Interactable));
        }
        host.Run(gameplay.ShowWonUI);
        host.Frame();

        Assert.False(host.Exists("DicePanel"));
        host.Click("DiceButton");

        Assert.True(host.Exists("DicePanel"));
        Assert.False(host.Exists("DiceLoading") || host.Exists("DiceFailure"));
        Assert.False(host.Exists("DiceRow_2"));
        string Text(string name) => host.Find(name).RequireComponent<Label>().Content;
        // Rows in turn order ("_Player1" sorts before "p1").
        Assert.Equal(("_Player5 (4)", "5 6 6 1", "1: 1    2: 0    3: 0    4: 0    5: 1    6: 2"), (Text("DiceName_0"), Text("DiceRolls_0"), Text("DiceCounts_0")));
        Assert.Equal(("Asha (4)", "3 6 2 4", "1: 0    2: 1    3: 1    4: 1    5: 0    6: 1"), (Text("DiceName_1"), Text("DiceRolls_1"), Text("DiceCounts_1")));

        host.Click("DiceClose");
        Assert.False(host.Exists("DicePanel"));
        Assert.True(host.Exists("ResultsHome"));
    }

    /// <summary>Answers the dice requests in turn with the statuses given, the last one again once they run out.</summary>
    private sealed class DiceAnswers(params int[] statuses) : IHttpTransport
    {
        public const string Body = "{\"status\":\"Success\",\"seats\":[{\"user_id\":\"_Player1\",\"rolls\":[4,4]},{\"user_id\":\"p1\",\"rolls\":[6,1,6]}]}";
        public ConcurrentQueue<string> Rooms { get; } = new();

        public Task<HttpResponseData> SendAsync(HttpRequestData request, CancellationToken cancellationToken)
        {
            Rooms.Enqueue(System.Web.HttpUtility.ParseQueryString(Encoding.UTF8.GetString(request.Body ?? []))["room_name"] ?? "");
            var status = statuses[Math.Min(Rooms.Count, statuses.Length) - 1];
            return Task.FromResult(new HttpResponseData(status, Encoding.UTF8.GetBytes(status == 200 ? Body : "{\"status\":\"fail\"}")));
        }
    }

    [Theory]
    [InlineData(new[] { 200 }, 1, true)]
    [InlineData(new[] { 404, 404, 200 }, 3, true)]
    [InlineData(new[] { 404 }, MatchDiceView.FetchAttempts, false)]
    [InlineData(new[] { 500, 200 }, 1, false)]
    public void Online_the_panel_shows_the_rooms_record_asking_again_while_it_is_not_written(int[] statuses, int requests, bool shown)
    {
        var rig = MatchRigExtensions.TwoPeopleOffline();
        var host = rig.Host;
        var server = new DiceAnswers(statuses);
        host.Run(() => AccountSetup.UseMemory(rig.Device, transport: server, log: new MemoryLogSink()));
        // Asha wins, so her row comes first although the room's record lists her second.
        host.Run(() => rig.Slot(0).SetScore(30));
        host.Run(rig.Gameplay.ShowWonUI);
        var names = new Dictionary<string, string> { ["p1"] = "Asha", ["_Player1"] = "_Player5" };
        host.Run(() => rig.Gameplay.wonUI!.ShowMatchDice(new MatchDice([], "room-9", names)));
        host.Click("DiceButton");
        // The canned answer is there by the click's frame; a record not yet written leaves the wait showing.
        Assert.Equal(statuses[0] == 404, host.Exists("DiceLoading"));
        Assert.Equal("…", ((WonUIController)rig.Gameplay.wonUI!).dice!.loading.RequireComponent<Label>().Content);

        host.RunFor(MatchDiceView.RetryPause * (MatchDiceView.FetchAttempts + 1), 0.25);

        Assert.Equal(Enumerable.Repeat("room-9", requests), server.Rooms);
        Assert.False(host.Exists("DiceLoading"));
        Assert.Equal(!shown, host.Exists("DiceFailure"));
        Assert.Equal(shown, host.Exists("DiceRow_0"));
        if (shown)
        {
            Assert.Equal(("Asha (3)", "6 1 6"), (host.Find("DiceName_0").RequireComponent<Label>().Content, host.Find("DiceRolls_0").RequireComponent<Label>().Content));
            Assert.Equal("1: 1    2: 0    3: 0    4: 0    5: 0    6: 2", host.Find("DiceCounts_0").RequireComponent<Label>().Content);
            Assert.Equal(("_Player5 (2)", "4 4"), (host.Find("DiceName_1").RequireComponent<Label>().Content, host.Find("DiceRolls_1").RequireComponent<Label>().Content));
        }
    }

    [Fact]
    public void Online_the_record_the_server_reveals_is_checked_on_the_device()
    {
        var rig = MatchRigExtensions.TwoPeopleOffline();
        var host = rig.Host;
        var seed = new Kavelo.Rules.MatchSeed(new byte[Kavelo.Rules.MatchSeed.Length]);
        var state = new Kavelo.Rules.MatchState(Kavelo.Rules.MatchMode.Classic, [new("_Player1", false), new("p1", false)]);
        state.Start(0, 0);
        for (var i = 0; i < 6 && state.Phase == Kavelo.Rules.MatchPhase.Rolling; i++)
        {
            state.Roll(state.Current, state.DrawRoll(state.Current, seed, 4), i);
            if (state.Phase == Kavelo.Rules.MatchPhase.Choosing) state.Move(state.Current, 0, state.Seats[state.Current].Waiting, i + 0.5);
            if (state.Phase == Kavelo.Rules.MatchPhase.TurnEnding) state.ChangeTurn(i + 0.9);
        }
        var record = Kavelo.Rules.PlayRecord.Of(state, seed, 4, 0, s => s.UserId) with { Seed = seed.Hex };
        var server = new CannedTransport().Otherwise(200, DiceAnswers.Body.Replace("\"seats\"", "\"record\":" + record.ToJson() + ",\"seats\"", StringComparison.Ordinal));
        host.Run(() => AccountSetup.UseMemory(rig.Device, transport: server, log: new MemoryLogSink()));
        host.Run(rig.Gameplay.ShowWonUI);
        host.Run(() => rig.Gameplay.wonUI!.ShowMatchDice(new MatchDice([], "room-9", new Dictionary<string, string>())));
        host.Click("DiceButton");
        host.RunFor(1, 0.25);

        host.Click("DiceCheck");

        var verdict = host.Find("DiceVerdict").RequireComponent<Label>();
        Assert.StartsWith("Every roll checks out. Valid: the seed matches its hash and gives all", verdict.Content);
        // In Hindi the whole verdict is Hindi, with the same count of rolls.
        var rolls = System.Text.RegularExpressions.Regex.Match(verdict.Content, @"all (\d+) rolls").Groups[1].Value;
        host.Run(() => LocalPreferences.SetString(PreferenceKeys.lang, "hindi"));
        host.Frame();
        Assert.Equal($"हर पासा सही निकला। बीज अपने हैश से मेल खाता है और मैच के सभी {rolls} पासे देता है।", verdict.Content);
    }
}
