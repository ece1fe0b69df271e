using System.Globalization;
using Kavelo.Protocol.Client;
using Kavelo.Protocol.Rooms;
using Kavelo.Rules;
using Kavelo.Server.Storage;
using Kavelo.Server.Tests.Rooms;

namespace Kavelo.Server.Tests.Support;

/// <summary>
/// Signed-in players meeting in a tournament room over the real room service, with their game tokens: the first
/// creates the room with the matchmaking properties, the others join it by name.
/// </summary>
public sealed class TournamentRoomClients : IAsyncDisposable
{
    private const byte AddBot = 18, LoadScene = 19, SetTurn = 22, PawnClick = 23, DiceRotate = 24, TurnSwitch = 25, GameFinish = 29;
    private readonly List<SignalRRoomConnection> _connections = [];
    private readonly List<PlayerClient> _players = [];
    private readonly List<Recorder<RoomEvent>> _rolls = [];
    private readonly List<Recorder<RoomEvent>> _ends = [];
    private readonly List<Recorder<RoomEvent>> _bots = [];
    private readonly List<Recorder<RoomEvent>> _switches = [];

    private TournamentRoomClients()
    {
    }

    public static async Task<TournamentRoomClients> MeetAsync(GameServer server, long tournament, string roomNo, params PlayerClient[] players)
    {
        var properties = new Dictionary<string, WireValue>
        {
            ["SelectedMode"] = WireValue.Of("Classic"),
            ["NumberOfPlayers"] = WireValue.Of(players.Length.ToString(CultureInfo.InvariantCulture)),
            ["BetAmount"] = WireValue.Of("10"),
            ["tournament_id"] = WireValue.Of(tournament.ToString(CultureInfo.InvariantCulture)),
            ["room_no"] = WireValue.Of(roomNo),
        };
        var clients = new TournamentRoomClients();
        try
        {
            string? room = null;
            foreach (var player in players)
            {
                var connection = new SignalRRoomConnection(server.Address, () => Task.FromResult<string?>(player.Token), new SignalRRoomConnectionOptions { ReconnectDelays = [] });
                clients._connections.Add(connection);
                clients._players.Add(player);
                var (rolls, ends, bots, switches) = (new Recorder<RoomEvent>(), new Recorder<RoomEvent>(), new Recorder<RoomEvent>(), new Recorder<RoomEvent>());
                // Only its own rolls: another member's roll can reach it after that member's turn is over.
                connection.EventReceived += (e, _) =>
                {
                    if (e.Code == DiceRotate && e.SenderUserId == player.IdText)
                        rolls.Add(e);
                    if (e.Code == GameFinish)
                        ends.Add(e);
                    if (e.Code == AddBot)
                        bots.Add(e);
                    if (e.Code == TurnSwitch)
                        switches.Add(e);
                };
                clients._rolls.Add(rolls);
                clients._ends.Add(ends);
                clients._bots.Add(bots);
                clients._switches.Add(switches);
                await connection.ConnectAsync(player.IdText);
                var joined = room == null
                    ? await connection.CreateRoomAsync(new CreateRoomRequest { MaxPlayers = players.Length, CustomProperties = properties, LobbyPropertyKeys = [.. properties.Keys], PublishUserId = true })
                    : await connection.JoinRoomAsync(room);
                Assert.True(joined.Succeeded, joined.Message);
                room ??= joined.Room!.Name;
            }
            return clients;
        }
        catch
        {
            await clients.DisposeAsync();
            throw;
        }
    }

    public SignalRRoomConnection Connection(int member) => _connections[member];

    /// <summary>The bot notices the member heard, with their senders.</summary>
    public Recorder<RoomEvent> Bots(int member) => _bots[member];

    /// <summary>Waits until every member has heard the service's end of the match.</summary>
    public async Task EndHeardAsync()
    {
        foreach (var ends in _ends)
            await ends.WaitForCount(1);
    }

    public Task EndHeardAsync(int member) => _ends[member].WaitForCount(1);

    /// <summary>
    /// Starts a match in which <paramref name="silent"/> never rolls while the others play every step, and lets the
    /// service's clock run past each silent step until the match ends. Answers the turn switches the others heard.
    /// </summary>
    public async Task<IReadOnlyList<RoomEvent>> PlayWithSilentAsync(GameServer server, PlayerClient silent, TimeSpan pastAStep)
    {
        var state = new MatchState(MatchMode.Classic, _players.Select(p => new SeatSetup(p.IdText, false)));
        await StartMatchAsync();
        state.Start(state.SeatOf(_players[0].IdText), 0);
        state.StartClock(0);
        var listener = _players.FindIndex(p => p != silent);
        while (!state.IsOver)
        {
            if (state.Phase == MatchPhase.TurnEnding)
            {
                state.ChangeTurn(0);
                continue;
            }
            if (state.Seats[state.Current].UserId != silent.IdText)
            {
                await PlayStepAsync(state);
                continue;
            }
            var heard = _switches[listener].Items.Count;
            server.Clock.Advance(pastAStep);
            var passed = (await _switches[listener].WaitForCount(heard + 1))[heard];
            Assert.Equal((0, state.Current), (passed.SenderActorNumber, passed.Data!["PlayerTurn"].Int));
            Assert.True(state.LoseStep(state.Current, 0).Accepted);
        }
        // The match ends at the turn change a second after the last chance went.
        server.Clock.Advance(TimeSpan.FromSeconds(2));
        return _switches[listener].Items;
    }

    /// <summary>The last member raises the match-start event, as every client with a full seat list does, and the master (the creator) starts play with its own turn.</summary>
    public async Task StartMatchAsync()
    {
        await _connections[^1].RaiseEventAsync(LoadScene, null);
        await _connections[0].RaiseEventAsync(SetTurn, new Dictionary<string, WireValue> { ["turn"] = WireValue.Of(_players[0].IdText) });
    }

    /// <summary>
    /// Starts a Classic match and plays it over the hub until every seat has had <paramref name="turns"/> turns, each
    /// seat rolling through the service and moving its first movable pawn. The answer is a local copy of the rules, fed
    /// with the relayed dice, whose clock started with play, as the service's does.
    /// </summary>
    public async Task<MatchState> PlayTurnsAsync(int turns)
    {
        var state = new MatchState(MatchMode.Classic, _players.Select(p => new SeatSetup(p.IdText, false)));
        await StartMatchAsync();
        state.Start(state.SeatOf(_players[0].IdText), 0);
        state.StartClock(0);
        while (!(state.Phase == MatchPhase.TurnEnding && state.Seats.All(s => s.TurnsGiven == turns)))
        {
            if (state.Phase == MatchPhase.TurnEnding)
                state.ChangeTurn(0);
            await PlayStepAsync(state);
        }
        return state;
    }

    /// <summary>The seat holding the turn rolls through the service and, when it must choose, moves its first movable pawn; at <paramref name="at"/> on the match's clock.</summary>
    public async Task PlayStepAsync(MatchState state, double at = 0)
    {
        var seat = state.Current;
        var mine = _players.FindIndex(p => p.IdText == state.Seats[seat].UserId);
        var seen = _rolls[mine].Items.Count;
        await _connections[mine].RollDiceAsync(seat);
        var value = (await _rolls[mine].WaitForCount(seen + 1))[seen].Data!["DiceValue"].Int;
        Assert.True(state.Roll(seat, value, at).Accepted);
        if (state.Phase != MatchPhase.Choosing)
            return;
        var pawn = state.Movable(seat, value)[0];
        await _connections[mine].RaiseEventAsync(PawnClick, new Dictionary<string, WireValue>
        {
            ["PlayerIndex"] = WireValue.Of(seat),
            ["ClickedPawn"] = WireValue.Of(pawn),
            ["MoveValue"] = WireValue.Of(value),
        });
        Assert.True(state.Move(seat, pawn, value, at).Accepted);
    }

    /// <summary>
    /// Plays a Classic match to the end of its clock, every seat playing each step 10 s after the last (well within a
    /// step's time) on the service's clock: the service changes each turn a second after it ended and ends the match
    /// at the change that finds the clock run out and the turns level. A local copy of the rules, fed with the relayed
    /// dice at the same times, says what the ranking must be. Answers the players, best first.
    /// </summary>
    /// <param name="leaver">A player who leaves the room for good right after the start, if any.</param>
    public async Task<IReadOnlyList<PlayerClient>> PlayToTheClockAsync(GameServer server, PlayerClient? leaver = null)
    {
        const double Pause = 10;
        var state = new MatchState(MatchMode.Classic, _players.Select(p => new SeatSetup(p.IdText, false)));
        await StartMatchAsync();
        state.Start(state.SeatOf(_players[0].IdText), 0);
        state.StartClock(0);
        if (leaver is not null)
        {
            await _connections[_players.IndexOf(leaver)].LeaveRoomAsync(becomeInactive: false);
            state.Leave(state.SeatOf(leaver.IdText), 0);
        }
        var now = 0.0;
        while (!state.IsOver)
        {
            if (state.Phase == MatchPhase.TurnEnding)
            {
                state.ChangeTurn(state.TurnEndedAt!.Value + 1);
                continue;
            }
            server.Clock.Advance(TimeSpan.FromSeconds(Pause));
            now += Pause;
            await PlayStepAsync(state, now);
        }
        // The last change comes a second after the last turn ended.
        server.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(MatchEnding.Clock, state.Ending);
        var record = await EndedRecordAsync(server, leaver);
        var expected = state.Ranking().Select(i => (state.Seats[i].UserId, state.Seats[i].Score)).ToList();
        Assert.Equal(expected, record.RankingList);
        Assert.Equal(state.Rolls.Select(r => (r.Seat, r.Value)), record.RollList);
        return expected.Select(r => _players.Single(p => p.IdText == r.UserId)).ToList();
    }

    /// <summary>
    /// Waits for every member to hear the service's end of the match, then reads the referee's record once: a member
    /// may report its result the moment it hears the end, so the ranking must be in place by then.
    /// </summary>
    public async Task<MatchRecord> EndedRecordAsync(GameServer server, PlayerClient? gone = null)
    {
        foreach (var (ends, player) in _ends.Zip(_players))
            if (player != gone)
                await ends.WaitForCount(1);
        var room = _connections[0].Room!.Name;
        var record = await server.WithDbAsync(db => Microsoft.EntityFrameworkCore.EntityFrameworkQueryableExtensions.SingleAsync(db.MatchRecords, m => m.RoomName == room));
        Assert.True(record.Ranking != null, $"room {room} announced the end of its match before recording its ranking");
        return record;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var connection in _connections)
            await connection.DisposeAsync();
    }
}
