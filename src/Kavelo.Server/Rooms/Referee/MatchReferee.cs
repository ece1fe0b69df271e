using Kavelo.Protocol.Match;
using Kavelo.Protocol.Rooms;
using Kavelo.Rules;

namespace Kavelo.Server.Rooms.Referee;

/// <summary>
/// The referee of one room's match. The room calls it once per incoming event, roll request and departure, and when
/// <see cref="NextDue"/> comes; it runs the match rules on what it accepted, draws every roll, changes the turns,
/// takes a step away from a seat whose device stays silent, plays the bot seats, and holds the ranking once the
/// match is over. It keeps no time of its own: every call carries the room's clock. Every roll is drawn
/// from the match's sealed seed, drawn at the accepted start, whose hash the room sends to every member and whose value
/// the record reveals at the end.
/// </summary>
internal sealed partial class MatchReferee(Func<MatchSeed> drawSeed, Random? random = null)
{
    // The bots' choices and thinking times; their dice come from the seed like everyone's.
    private readonly Random _random = random ?? Random.Shared;

    /// <summary>A device gives its player this long for each step before it passes the step on.</summary>
    public const double StepSeconds = 15;

    /// <summary>Past a step's time by this much the service takes the step away itself: its device is silent.</summary>
    public double StepGrace { get; init; } = 5;

    /// <summary>A device shows the dice spinning this long before it plays the value.</summary>
    private const double SpinSeconds = 0.5;

    /// <summary>A pawn walks one cell in this long on a device (its scale up, move and scale down).</summary>
    private const double CellWalkSeconds = 0.23;

    /// <summary>The user ids of bots begin so, followed by their place in the room.</summary>
    public const string BotPrefix = "_Bot";

    /// <summary>A device passes the turn on one second after the turn ended.</summary>
    private const double TurnChangePause = 1;

    private bool _botsSeated;

    // When the devices will have shown the last accepted step (its dice spin, its walk), and what is due next.
    private double _shownAt;
    private double? _stepDeadline;
    private double? _botAt;

    public MatchState? State { get; private set; }

    /// <summary>The match's seed, from the accepted start on; kept secret until the match is over.</summary>
    public MatchSeed? Seed { get; private set; }

    /// <summary>The members present when play started.</summary>
    public IReadOnlyList<string> StartedMembers { get; private set; } = [];

    public double? StartedAt { get; private set; }

    /// <summary>The operator's capture interval for bots ("boat_complexity").</summary>
    public int BotWinLogic { get; set; } = 4;

    /// <summary>The operator's bot setting ("boat_status"): without it no bot sits in any room.</summary>
    public bool BotsAllowed { get; set; } = true;

    /// <summary>A room the server made for a tournament: only the service seats its bots, and it starts with every seat taken.</summary>
    public bool Staked { get; set; }

    /// <summary>Bots take the empty places when play starts.</summary>
    public bool BotsSeated => _botsSeated;

    public bool IsOver => State?.IsOver == true;

    /// <summary>Judges an event raised by a member before it is relayed.</summary>
    public RefereeVerdict Judge(RefereeRoom room, string sender, byte code, IReadOnlyDictionary<string, WireValue>? data, double now)
    {
        switch (code)
        {
            case MatchEventCodes.AddBot:
                if (Staked) return RefereeVerdict.Refuse("the service seats the bots of a tournament room");
                if (!BotsAllowed) return RefereeVerdict.Refuse("bots are off on this server");
                return SeatBots() ? RefereeVerdict.Pass(data) : RefereeVerdict.Refuse("bots are seated before play starts");
            case MatchEventCodes.SetTurn:
                return Start(room, sender, data, now);
            case MatchEventCodes.DiceRotate:
                return RefereeVerdict.Refuse("the service draws the dice: ask it for the roll");
            case MatchEventCodes.GameFinish:
                return RefereeVerdict.Refuse("the service announces the end of the match");
            case MatchEventCodes.PawnClick:
                {
                    if (Seat(sender, data, MatchEventKeys.PlayerIndex) is not { } seat) return SeatRefusal(data, MatchEventKeys.PlayerIndex);
                    if (Int(data, MatchEventKeys.ClickedPawn) is not { } pawn || Int(data, MatchEventKeys.MoveValue) is not { } value)
                        return RefereeVerdict.Refuse("a move names its pawn and value");
                    TurnChangeOnSign(now);
                    var moved = State!.Move(seat, pawn, value, now);
                    if (moved.Accepted) Moved(now, value);
                    return Judged(moved, data);
                }
            case MatchEventCodes.TurnSwitch:
                {
                    if (Seat(sender, data, MatchEventKeys.PlayerTurn) is not { } seat) return SeatRefusal(data, MatchEventKeys.PlayerTurn);
                    TurnChangeOnSign(now);
                    var lost = State!.LoseStep(seat, now);
                    if (lost.Accepted) Stepped(now);
                    return Judged(lost, data);
                }
            default:
                return RefereeVerdict.Pass(data);
        }
    }

    /// <summary>A member asks for a seat's roll: the service draws it and the answer carries the dice event to send to everyone.</summary>
    public RefereeVerdict Roll(RefereeRoom room, string sender, int playerIndex, double now)
    {
        var data = new Dictionary<string, WireValue> { [MatchEventKeys.PlayerIndex] = WireValue.Of(playerIndex) };
        if (Seat(sender, data, MatchEventKeys.PlayerIndex) is not { } seat) return SeatRefusal(data, MatchEventKeys.PlayerIndex);
        var state = State!;
        TurnChangeOnSign(now);
        if (state.Phase != MatchPhase.Rolling || state.Current != seat)
            return Verdict(state.Roll(seat, 1, now), data);
        var value = state.DrawRoll(seat, Seed!, BotWinLogic);
        var result = state.Roll(seat, value, now);
        data[MatchEventKeys.DiceValue] = WireValue.Of(value);
        Rolled(now, value);
        return Judged(result, data);
    }

    /// <summary>The next moment the service has something to do by itself, on the room's clock; null when nothing is.</summary>
    public double? NextDue =>
        State is not { IsOver: false } state ? null
        : state.Phase == MatchPhase.TurnEnding ? TurnPassedAt(state)
        : Min(_botAt, _stepDeadline);

    /// <summary>The devices pass an ended turn on a second after they have shown its last step (a pawn's walk), not before.</summary>
    private double TurnPassedAt(MatchState state) => Math.Max(state.TurnEndedAt!.Value, _shownAt) + TurnChangePause;

    /// <summary>
    /// Does what is due by <paramref name="now"/>: the turn change a second after a turn ended, then at most one bot
    /// roll or move, or the step of a seat whose device stayed silent past its time. A late call acts now, so the
    /// devices hear the service's steps as far apart as they would have been. Answers the events every member must hear.
    /// </summary>
    public IReadOnlyList<(byte Code, Dictionary<string, WireValue> Data)> Due(double now)
    {
        if (State is not { IsOver: false } state || NextDue is not { } due || due > now)
            return [];
        if (state.Phase == MatchPhase.TurnEnding)
        {
            PassTurn(state);
            if (NextDue is not { } next || next > now)
                return [];
        }
        var seat = state.Current;
        if (_botAt is { } botAt && botAt <= now)
            return [PlayBot(state, seat, now)];
        // The seat's device is silent: the service passes the step on, as the device would have.
        state.LoseStep(seat, now);
        Stepped(now);
        return [(MatchEventCodes.TurnSwitch, new Dictionary<string, WireValue> { [MatchEventKeys.PlayerTurn] = WireValue.Of(seat) })];
    }

    private (byte, Dictionary<string, WireValue>) PlayBot(MatchState state, int seat, double at)
    {
        if (state.Phase == MatchPhase.Rolling)
        {
            var value = state.DrawRoll(seat, Seed!, BotWinLogic);
            state.Roll(seat, value, at);
            Rolled(at, value);
            return (MatchEventCodes.DiceRotate, new Dictionary<string, WireValue>
            {
                [MatchEventKeys.DiceValue] = WireValue.Of(value),
                [MatchEventKeys.PlayerIndex] = WireValue.Of(seat),
            });
        }
        var waiting = state.Seats[seat].Waiting;
        var pawn = BotChoice.Choose(state, seat, waiting, _random);
        state.Move(seat, pawn, waiting, at);
        Moved(at, waiting);
        return (MatchEventCodes.PawnClick, new Dictionary<string, WireValue>
        {
            [MatchEventKeys.PlayerIndex] = WireValue.Of(seat),
            [MatchEventKeys.ClickedPawn] = WireValue.Of(pawn),
            [MatchEventKeys.MoveValue] = WireValue.Of(waiting),
        });
    }

    /// <summary>
    /// The turn change the devices made once they had shown the turn's end. It is judged a second after the turn
    /// ended, whenever the service gets to it, as when a sign of the next turn comes first.
    /// </summary>
    private void PassTurn(MatchState state)
    {
        var passedAt = TurnPassedAt(state);
        state.ChangeTurn(state.TurnEndedAt!.Value + TurnChangePause);
        TurnGiven(passedAt);
    }

    /// <summary>A lone movable pawn of a person walks as soon as the dice has spun.</summary>
    private void Rolled(double at, int value) =>
        Stepped(at + SpinSeconds + (State!.Phase == MatchPhase.Choosing ? 0 : value * CellWalkSeconds));

    private void Moved(double at, int value) => Stepped(at + value * CellWalkSeconds);

    /// <summary>A new turn begins for the devices at <paramref name="at"/>.</summary>
    private void TurnGiven(double at) => Stepped(at);

    /// <summary>
    /// The devices show the accepted step by <paramref name="shownAt"/>; from then the seat holding the turn has its
    /// step's time, and a bot thinks as a player would before it rolls or moves.
    /// </summary>
    private void Stepped(double shownAt)
    {
        _shownAt = shownAt;
        _stepDeadline = null;
        _botAt = null;
        if (State is not { IsOver: false } state || state.Phase == MatchPhase.TurnEnding || state.Current < 0)
            return;
        if (!state.Seats[state.Current].IsBot)
            _stepDeadline = shownAt + StepSeconds + StepGrace;
        else
            _botAt = shownAt + (state.Phase == MatchPhase.Rolling ? 0.5 + _random.NextDouble() * 1.5 : _random.Next(1, 5));
    }

    private static double? Min(double? a, double? b) => a is null ? b : b is null ? a : Math.Min(a.Value, b.Value);

    /// <summary>Bots will take the empty places when play starts; false once it has started.</summary>
    public bool SeatBots()
    {
        if (State is not null) return false;
        _botsSeated = true;
        return true;
    }

    /// <summary>A start the room could not stand behind (its tournament room number was already played) is undone before anyone hears of it.</summary>
    public void Unstart()
    {
        State = null;
        StartedMembers = [];
        StartedAt = null;
    }

    /// <summary>A member left for good (or went inactive and the others were told).</summary>
    public void Left(string userId, double now)
    {
        if (State is not { IsOver: false } state || state.SeatOf(userId) is var seat && seat < 0) return;
        if (state.Phase == MatchPhase.TurnEnding && state.ClockRanOut(now)) state.ChangeTurn(now);
        // The devices passed the turn on before they heard of the departure: it ends the turn they gave.
        else if (state.Phase == MatchPhase.TurnEnding && TurnPassedAt(state) <= now) PassTurn(state);
        state.Leave(seat, now);
        JudgeRunOutChange();
    }

    /// <summary>
    /// A sign of the next turn arrived (a roll, a move, a lost step): the devices passed the turn one second after it
    /// ended, which is when the change is judged. A match that the clock ended by then stays ended.
    /// </summary>
    private void TurnChangeOnSign(double now)
    {
        if (State is { Phase: MatchPhase.TurnEnding, TurnEndedAt: { } ended } state)
        {
            state.ChangeTurn(Math.Min(now, ended + TurnChangePause));
            TurnGiven(now);
        }
    }

    /// <summary>
    /// Once the clock has run out by the time a turn change is due, the change is judged at once: an end of the match
    /// must reach the devices before they pass the turn on, for they follow the service's end rather than their own clocks.
    /// </summary>
    private void JudgeRunOutChange()
    {
        if (State is { Phase: MatchPhase.TurnEnding, TurnEndedAt: { } ended } state && state.ClockRanOut(ended + TurnChangePause))
        {
            state.ChangeTurn(ended + TurnChangePause);
            TurnGiven(Math.Max(ended + TurnChangePause, _shownAt + TurnChangePause));
        }
    }

    private RefereeVerdict Judged(RuleResult result, IReadOnlyDictionary<string, WireValue>? data)
    {
        JudgeRunOutChange();
        return Verdict(result, data);
    }

    private RefereeVerdict Start(RefereeRoom room, string sender, IReadOnlyDictionary<string, WireValue>? data, double now)
    {
        if (State is not null) return RefereeVerdict.Refuse("play has already started");
        if (sender != room.MasterUserId) return RefereeVerdict.Refuse("only the master client starts play");
        if (Text(data, MatchEventKeys.Turn) != sender) return RefereeVerdict.Refuse("the master client's own player moves first");
        var seats = room.Members.Select(m => new SeatSetup(m, false)).ToList();
        if (_botsSeated && BotsAllowed)
            for (var place = seats.Count; place < room.MaxPlayers; place++)
                seats.Add(new SeatSetup(MatchReferee.BotPrefix + place, true));
        if (Staked && seats.Count != room.MaxPlayers) return RefereeVerdict.Refuse($"a tournament room starts with all {room.MaxPlayers} seats taken");
        if (seats.Count is < 2 or > 4) return RefereeVerdict.Refuse($"a match has 2 to 4 seats, not {seats.Count}");
        var mode = Enum.TryParse<MatchMode>(room.Mode, out var parsed) && Enum.IsDefined(parsed) && parsed != MatchMode.Offline ? parsed : MatchMode.Classic;
        var state = new MatchState(mode, seats);
        state.Start(state.SeatOf(sender), now);
        // The service's clock starts the match; no member's "StartTime" moves it.
        state.StartClock(now);
        Seed = drawSeed();
        State = state;
        TurnGiven(now);
        StartedMembers = room.Members.ToArray();
        StartedAt = now;
        return RefereeVerdict.Pass(data);
    }

    /// <summary>
    /// The seat named in the table, when play has started and the sender holds it. No device holds a bot seat: the
    /// service plays the bots of every room itself, so a device's step for one is never made twice.
    /// </summary>
    private int? Seat(string sender, IReadOnlyDictionary<string, WireValue>? data, string key)
    {
        if (State is not { } state || Int(data, key) is not { } index || index < 0 || index >= state.Seats.Count) return null;
        var seat = state.Seats[index];
        var holds = !seat.IsBot && sender == seat.UserId;
        return holds ? index : null;
    }

    private RefereeVerdict SeatRefusal(IReadOnlyDictionary<string, WireValue>? data, string key) =>
        State is null ? RefereeVerdict.Refuse("play has not started")
        : Int(data, key) is not { } index || index < 0 || index >= State.Seats.Count ? RefereeVerdict.Refuse($"\"{key}\" names no seat")
        : State.Seats[index].IsBot ? RefereeVerdict.Refuse($"the service plays bot seat {index}")
        : RefereeVerdict.Refuse($"the sender does not hold seat {index}");

    private static RefereeVerdict Verdict(RuleResult result, IReadOnlyDictionary<string, WireValue>? data) =>
        result.Accepted ? RefereeVerdict.Pass(data) : RefereeVerdict.Refuse(result.Refusal!);

    private static int? Int(IReadOnlyDictionary<string, WireValue>? data, string key) =>
        data is not null && data.TryGetValue(key, out var value) && value.Kind == WireValueKind.Int ? value.Int : null;

    private static string? Text(IReadOnlyDictionary<string, WireValue>? data, string key) =>
        data is not null && data.TryGetValue(key, out var value) && value.Kind == WireValueKind.Text ? value.Text : null;
}
