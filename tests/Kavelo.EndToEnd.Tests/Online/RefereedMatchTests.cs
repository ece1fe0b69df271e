using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.EndToEnd.Tests.Support;
using Kavelo.Server.Storage;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Kavelo.EndToEnd.Tests.Online;

/// <summary>Matches the service runs for the devices: its bots in free rooms, and a departure every board shows alike.</summary>
public sealed class RefereedMatchTests : IAsyncLifetime
{
    private static readonly string[] Names = ["Asha", "Ravi", "Mina", "Kiran"];
    private const byte PawnClick = 23, DiceRotate = 24;
    private LoopbackServer _server = null!;
    private readonly ManualClock _clock = new();

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private async Task<List<OnlinePlayer>> SignIn(int count)
    {
        var players = new List<OnlinePlayer>();
        for (var i = 0; i < count; i++)
        {
            var (id, token) = await _server.SignInAsync($"{Names[i].ToLowerInvariant()}-{Guid.NewGuid():N}@example.in", Names[i]);
            players.Add(new OnlinePlayer(_server, _clock, Names[i], id, token, seed: 23 + i));
        }
        return players;
    }

    private async Task<MatchRecord> RecordOf(string room)
    {
        await using var scope = _server.Services.CreateAsyncScope();
        return await scope.ServiceProvider.GetRequiredService<GameDb>().MatchRecords.AsNoTracking().SingleAsync(m => m.RoomName == room);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(4, 2)]
    public async Task A_free_public_room_with_bot_seats_plays_to_the_end_with_the_service_playing_the_bots_and_every_board_and_the_record_agreeing(int seats, int people)
    {
        var players = await SignIn(people);
        OnlineMatch.ConnectAll(players);
        foreach (var p in players)
            p.Run(() =>
            {
                var setup = Kavelo.Client.SetupResults.TempGameManager.instance;
                setup.selectedGameMode = SelectedGameMode.Classic;
                setup.numberOfPlayers = seats;
                Kavelo.Client.Account.GameManager.Instance.IsBotAvailable = true;
            });
        players[0].Run(() => players[0].Parts.Setup.OnClick_BetAmount(0));
        Assert.True(Lockstep.RunUntil(players, () => players[0].Room.InRoom, 10));
        foreach (var p in players.Skip(1))
            p.Run(() => p.Parts.Setup.OnClick_BetAmount(0));
        OnlineMatch.OpenBoards(players);
        var room = players[0].Room.CurrentRoom!.Name;
        Assert.All(players, p => Assert.Equal(seats - people, p.Gameplay.OfflinePlayerControllers.Count(s => s.isBot)));
        // Who sent each bot step every board took: only the service (actor 0) may.
        var botStepSenders = players.ToDictionary(p => p, _ => new List<int>());
        foreach (var p in players)
            p.Run(() => p.Room.EventReceived.AddListener(e =>
            {
                if (e.Code is PawnClick or DiceRotate && e.Data is IReadOnlyDictionary<string, object> data && data.TryGetValue("PlayerIndex", out var index)
                    && p.Gameplay.orderedOfflinePlayerControllers[(int)index].isBot)
                    botStepSenders[p].Add(e.Sender);
            }));

        var moves = OnlineMatch.PlayToTheEnd(players);

        OnlineMatch.AssertSameMatch(players, moves);
        Assert.All(players, p => Assert.True(botStepSenders[p].Count > 10, $"{p.Name} saw {botStepSenders[p].Count} bot steps"));
        Assert.All(players, p => Assert.All(botStepSenders[p], sender => Assert.Equal(0, sender)));
        // The service's record: the same seats, bots included, and the ranking and scores every board shows.
        var record = await RecordOf(room);
        Assert.NotNull(record.Ending);
        Assert.Equal(seats - people, record.SeatIds.Count(id => id.StartsWith("_Bot", StringComparison.Ordinal)));
        var board = players[0].Gameplay;
        Assert.Equal(board.outcome!.Ranking.Select(s => (s._userId, s.playerInfoUIController.PlayerScore)), record.RankingList);
        OnlineMatch.BackToMenu(players);
    }

    public enum Departure
    {
        /// <summary>The player holding the turn chooses a pawn and leaves at once: the choice is on its way with the departure.</summary>
        HolderMovesAndLeaves,
        /// <summary>Another player leaves once the holder's choice has reached the service.</summary>
        OtherLeavesAfterTheMove,
        /// <summary>The holder chooses once the service has taken another player's departure, before its board heard of it.</summary>
        OtherLeavesBeforeTheMove,
    }

    [Theory]
    [InlineData(Departure.HolderMovesAndLeaves)]
    [InlineData(Departure.OtherLeavesAfterTheMove)]
    [InlineData(Departure.OtherLeavesBeforeTheMove)]
    public async Task After_a_player_leaves_mid_turn_with_a_move_on_its_way_every_board_shows_the_same_pawns_scores_chances_and_turn(Departure departure)
    {
        var players = await SignIn(4);
        OnlineMatch.ConnectAll(players);
        OnlineMatch.Meet(players, tournamentId: 950 + (int)departure, roomNo: "leave" + departure);
        OnlineMatch.OpenBoards(players);

        // Play until a person holds a rolled value with more than one pawn to play it, a few rounds in.
        OnlinePlayer? chooser = null;
        for (var actions = 0; chooser == null;)
        {
            Assert.True(Lockstep.RunUntil(players, () => players.Any(p => p.CanAct), 120, 0.25), "the match stalled\n" + OnlineMatch.Describe(players));
            chooser = actions < 12 ? null : players.FirstOrDefault(p => p.CanAct && Choices(p) > 1);
            if (chooser == null)
                foreach (var p in players.Where(p => p.CanAct))
                {
                    p.Act();
                    actions++;
                }
        }
        var leaver = departure == Departure.HolderMovesAndLeaves ? chooser : players.First(p => p != chooser && p != players[0]);
        var stay = players.Where(p => p != leaver).ToList();

        var walkedBefore = Walked(stay[0], chooser.PlayerId);
        switch (departure)
        {
            case Departure.HolderMovesAndLeaves:
                // The choice and the departure leave in the same frame, before any board hears of either.
                chooser.Act();
                leaver.Run(() => leaver.Gameplay.menu());
                break;
            case Departure.OtherLeavesAfterTheMove:
                chooser.Act();
                Assert.True(Lockstep.WaitReal([chooser], () => chooser.Host.Device.PendingExternalWork == 0));
                leaver.Run(() => leaver.Gameplay.menu());
                break;
            case Departure.OtherLeavesBeforeTheMove:
                leaver.Run(() => leaver.Gameplay.menu());
                Assert.True(Lockstep.WaitReal([leaver], () => !leaver.Room.InRoom));
                chooser.Act();
                break;
        }
        Assert.True(Lockstep.WaitReal(players, () => !leaver.Room.InRoom && stay.All(p => p.Room.HeardDeparture(p.Room.CurrentRoom!.Name, leaver.PlayerId))),
            "the others were never told\n" + OnlineMatch.Describe(players));
        // Until the next step is someone's to take, with every walk of a seat still playing shown (the leaver's pawns are gone mid-walk).
        Assert.True(Lockstep.RunUntil(stay, () => stay.All(p => !Walking(p)) && stay.Any(p => p.CanAct), 30, 0.25, [leaver]),
            "the match stalled after the departure\n" + OnlineMatch.Describe(stay));

        var boards = stay.Select(OnlineMatch.Board).ToList();
        Assert.All(boards, b => Assert.Equal(boards[0], b));
        // A choice that reached the service before the departure was made on every board; one after it, on none.
        if (departure != Departure.HolderMovesAndLeaves)
            Assert.Equal(departure == Departure.OtherLeavesAfterTheMove, Walked(stay[0], chooser.PlayerId) != walkedBefore);
        Assert.Contains($"{leaver.PlayerId}:", boards[0]);
        Assert.All(stay, p => Assert.Equal(0, p.Gameplay.OfflinePlayerControllers.Single(s => s._userId == leaver.PlayerId).playerInfoUIController.PlayerScore));
        // And the three play on to the end in step.
        var moves = OnlineMatch.PlayToTheEnd(stay, _ => [], [leaver]);
        Assert.All(stay, p => Assert.Equal(moves[stay[0]], moves[p]));
        var ends = stay.Select(OnlineMatch.Board).ToList();
        Assert.All(ends, b => Assert.Equal(ends[0], b));
    }

    private static bool Walking(OnlinePlayer p) => p.Host.Run(() => p.Gameplay.OfflinePlayerControllers.Any(s => s.canPlayTheGame && s.pawns.Any(x => x.isPawnMoving)));

    /// <summary>The cells the seat's pawns have walked, as this board shows them.</summary>
    private static int Walked(OnlinePlayer p, string seat) => p.Host.Run(() => p.Gameplay.OfflinePlayerControllers.Single(s => s._userId == seat).pawns.Sum(x => x.GetCurrentIndex()));

    private static int Choices(OnlinePlayer p) => p.Host.Run(() => p.Me.pawns.Count(pawn => pawn._selectionButton.Interactable));
}
