using Kavelo.Protocol.Match;
using Kavelo.Protocol.Rooms;
using Kavelo.Rules;

namespace Kavelo.Server.Rooms.Referee;

/// <summary>
/// The referee of one room's match. The room calls it once per incoming event, roll request and departure; it runs
/// the match rules on what it accepted, draws every roll, and holds the ranking once the match is over. It keeps no
/// time of its own: every call carries the room's clock. Every roll is drawn from the match's sealed seed, drawn at
/// the accepted start, whose hash the room sends to every member and whose value the record reveals at the end.
/// </summary>
internal sealed class MatchReferee(Func<MatchSeed> drawSeed)
{
    /// <summary>How long after a turn ended the room waits for any sign of the next turn before it changes the turn itself.</summary>
    public const double TurnChangeGrace = 20;

    /// <summary>The user ids of bots begin so, followed by their place in the room.</summary>
    public const string BotPrefix = "_Bot";

    /// <summary>A device passes the turn on one second after the turn ended.</summary>
    private const double TurnChangePause = 1;

    private bool _botsSeated;

    public MatchState? State { get; private set; }

    /// <summary>The match's seed, from the accepted start on; kept secret until the match is over.</summary>
    public MatchSeed? Seed { get; private set; }

    /// <summary>The members present when play started.</summary>
    public IReadOnlyList<string> StartedMembers { get; private set; } = [];

    public double? StartedAt { get; private set; }

    /// <summary>The operator's capture interval for bots ("boat_complexity").</summary>
    public int BotWinLogic { get; set; } = 4;

    public bool IsOver => State?.IsOver == true;

    /// <summary>Judges an event raised by a member before it is relayed.</summary>
    public RefereeVerdict Judge(RefereeRoom room, string sender, byte code, IReadOnlyDictionary<string, WireValue>? data, double now)
    {
        switch (code)
        {
            case MatchEventCodes.AddBot:
                if (State is not null) return RefereeVerdict.Refuse("bots are seated before play starts");
                _botsSeated = true;
                return RefereeVerdict.Pass(data);
            case MatchEventCodes.SetTurn:
                return Start(room, sender, data, now);
            case MatchEventCodes.DiceRotate:
                return RefereeVerdict.Refuse("the service draws the dice: ask it for the roll");
            case MatchEventCodes.GameFinish:
                return RefereeVerdict.Refuse("the service announces the end of the match");
            case MatchEventCodes.PawnClick:
                {
                    if (Seat(room, sender, data, MatchEventKeys.PlayerIndex) is not { } seat) return SeatRefusal(data, MatchEventKeys.PlayerIndex);
                    if (Int(data, MatchEventKeys.ClickedPawn) is not { } pawn || Int(data, MatchEventKeys.MoveValue) is not { } value)
                        return RefereeVerdict.Refuse("a move names its pawn and value");
                    TurnChangeOnSign(now);
                    return Judged(State!.Move(seat, pawn, value, now), data);
                }
            case MatchEventCodes.TurnSwitch:
                {
                    if (Seat(room, sender, data, MatchEventKeys.PlayerTurn) is not { } seat) return SeatRefusal(data, MatchEventKeys.PlayerTurn);
                    TurnChangeOnSign(now);
                    return Judged(State!.LoseStep(seat, now), data);
                }
            default:
                return RefereeVerdict.Pass(data);
        }
    }

    /// <summary>A member asks for a seat's roll: the service draws it and the answer carries the dice event to send to everyone.</summary>
    public RefereeVerdict Roll(RefereeRoom room, string sender, int playerIndex, double now)
    {
        var data = new Dictionary<string, WireValue> { [MatchEventKeys.PlayerIndex] = WireValue.Of(playerIndex) };
        if (Seat(room, sender, data, MatchEventKeys.PlayerIndex) is not { } seat) return SeatRefusal(data, MatchEventKeys.PlayerIndex);
        var state = State!;
        TurnChangeOnSign(now);
        if (state.Phase != MatchPhase.Rolling || state.Current != seat)
            return Verdict(state.Roll(seat, 1, now), data);
        var value = state.DrawRoll(seat, Seed!, BotWinLogic);
        var result = state.Roll(seat, value, now);
        data[MatchEventKeys.DiceValue] = WireValue.Of(value);
        return Judged(result, data);
    }

    /// <summary>The room's "StartTime": the match clock runs from it.</summary>
    public void ClockStarted(double startTime) => State?.StartClock(startTime);

    /// <summary>A member left for good (or went inactive and the others were told).</summary>
    public void Left(string userId, double now)
    {
        if (State is not { IsOver: false } state || state.SeatOf(userId) is var seat && seat < 0) return;
        if (state.Phase == MatchPhase.TurnEnding && state.ClockRanOut(now)) state.ChangeTurn(now);
        state.Leave(seat, now);
        JudgeRunOutChange();
    }

    /// <summary>Changes a turn nobody has shown a sign of for a long while (every device may have ended the match by the clock).</summary>
    public void Tick(double now)
    {
        if (State is { Phase: MatchPhase.TurnEnding, TurnEndedAt: { } ended } state && now >= ended + TurnChangeGrace) state.ChangeTurn(now);
    }

    /// <summary>
    /// A sign of the next turn arrived (a roll, a move, a lost step): the devices passed the turn one second after it
    /// ended, which is when the change is judged. A match that the clock ended by then stays ended.
    /// </summary>
    private void TurnChangeOnSign(double now)
    {
        if (State is { Phase: MatchPhase.TurnEnding, TurnEndedAt: { } ended } state) state.ChangeTurn(Math.Min(now, ended + TurnChangePause));
    }

    /// <summary>
    /// Once the clock has run out by the time a turn change is due, the change is judged at once: an end of the match
    /// must reach the devices before they pass the turn on, for they follow the service's end rather than their own clocks.
    /// </summary>
    private void JudgeRunOutChange()
    {
        if (State is { Phase: MatchPhase.TurnEnding, TurnEndedAt: { } ended } state && state.ClockRanOut(ended + TurnChangePause))
            state.ChangeTurn(ended + TurnChangePause);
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
        if (_botsSeated)
            for (var place = seats.Count; place < room.MaxPlayers; place++)
                seats.Add(new SeatSetup(MatchReferee.BotPrefix + place, true));
        if (seats.Count is < 2 or > 4) return RefereeVerdict.Refuse($"a match has 2 to 4 seats, not {seats.Count}");
        var mode = Enum.TryParse<MatchMode>(room.Mode, out var parsed) && Enum.IsDefined(parsed) && parsed != MatchMode.Offline ? parsed : MatchMode.Classic;
        var state = new MatchState(mode, seats);
        state.Start(state.SeatOf(sender), now);
        Seed = drawSeed();
        State = state;
        StartedMembers = room.Members.ToArray();
        StartedAt = now;
        return RefereeVerdict.Pass(data);
    }

    /// <summary>The seat named in the table, when play has started and the sender holds it (bots: the master client).</summary>
    private int? Seat(RefereeRoom room, string sender, IReadOnlyDictionary<string, WireValue>? data, string key)
    {
        if (State is not { } state || Int(data, key) is not { } index || index < 0 || index >= state.Seats.Count) return null;
        var seat = state.Seats[index];
        var holds = seat.IsBot ? sender == room.MasterUserId : sender == seat.UserId;
        return holds ? index : null;
    }

    private RefereeVerdict SeatRefusal(IReadOnlyDictionary<string, WireValue>? data, string key) =>
        State is null ? RefereeVerdict.Refuse("play has not started")
        : Int(data, key) is not { } index || index < 0 || index >= State.Seats.Count ? RefereeVerdict.Refuse($"\"{key}\" names no seat")
        : RefereeVerdict.Refuse($"the sender does not hold seat {index}");

    private static RefereeVerdict Verdict(RuleResult result, IReadOnlyDictionary<string, WireValue>? data) =>
        result.Accepted ? RefereeVerdict.Pass(data) : RefereeVerdict.Refuse(result.Refusal!);

    private static int? Int(IReadOnlyDictionary<string, WireValue>? data, string key) =>
        data is not null && data.TryGetValue(key, out var value) && value.Kind == WireValueKind.Int ? value.Int : null;

    private static string? Text(IReadOnlyDictionary<string, WireValue>? data, string key) =>
        data is not null && data.TryGetValue(key, out var value) && value.Kind == WireValueKind.Text ? value.Text : null;
}
