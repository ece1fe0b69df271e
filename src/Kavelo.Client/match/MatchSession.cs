using Kavelo.Rules;

namespace Kavelo.Client.Match;

/// <summary>
/// The match a board shows: the rules' <see cref="MatchState"/>, the one turn engine, which the board feeds every
/// start, roll, move, lost step, departure and turn change it accepts and then follows. A match this device runs by
/// itself draws every roll through those rules from its own seed, so its record checks and plays again as an online
/// one does; a roll that did not come from the seed drops the record.
/// </summary>
public sealed class MatchSession
{
    /// <summary>The clock of a match played with no room: nothing ends it.</summary>
    public const double NoClock = 1e9;

    private readonly MatchSeed? _seed;
    private readonly int _botWinLogic;
    private readonly long _startedAt;
    private readonly IReadOnlyDictionary<string, string> _names;
    // The roll this device drew last from the seed, by its number in the match.
    private (int Number, int Seat, int Value)? _drawn;

    public MatchSession(MatchMode mode, IReadOnlyList<(string UserId, bool IsBot, string Name)> seats, double clockSeconds, int botWinLogic, long startedAt, MatchSeed? seed = null)
    {
        State = new MatchState(mode, seats.Select(s => new SeatSetup(s.UserId, s.IsBot)), clockSeconds);
        _seed = seed;
        _botWinLogic = botWinLogic;
        _startedAt = startedAt;
        _names = seats.ToDictionary(s => s.UserId, s => s.Name, StringComparer.Ordinal);
    }

    public MatchState State { get; private set; }
    /// <summary>The room's time at which the rules' clock reads 0: the match's start, for a match taken up from its steps.</summary>
    public double Origin { get; private set; }
    /// <summary>The sealed seed's hash, when this device deals the match from its own seed.</summary>
    public string? Hash => _seed?.Hash;
    /// <summary>Why the record was dropped; null while it holds (or when there is none to keep).</summary>
    public string? Broken { get; private set; }
    public bool KeepsRecord => _seed is not null && Broken is null;

    /// <summary>The seat's next roll by the game's dice: from the seed when this device deals the match, else from <paramref name="random"/>.</summary>
    public int Draw(int seat, Random random)
    {
        if (_seed is null) return State.DrawRoll(seat, random, _botWinLogic);
        var value = State.DrawRoll(seat, _seed, _botWinLogic);
        _drawn = (State.Rolls.Count, seat, value);
        return value;
    }

    public RuleResult Start(int seat, double now) => Check(State.Start(seat, now - Origin), "start");

    public void StartClock(double startTime) => State.StartClock(startTime - Origin);

    /// <summary>A rolled value for the seat holding the turn; refused when the rules give that seat no roll now.</summary>
    public RuleResult Roll(int seat, int value, double now)
    {
        var number = State.Rolls.Count;
        var result = State.Roll(seat, value, now - Origin);
        if (result.Accepted && _seed is not null && Broken is null && _drawn != (number, seat, value))
            Drop($"roll {number + 1} ({value}) was not drawn from the seed");
        _drawn = null;
        return result;
    }

    public RuleResult Move(int seat, int pawn, int value, double now) => State.Move(seat, pawn, value, now - Origin);

    public RuleResult LoseStep(int seat, double now) => State.LoseStep(seat, now - Origin);

    public void Leave(int seat, double now) => State.Leave(seat, now - Origin);

    public void ChangeTurn(double now) => State.ChangeTurn(now - Origin);

    /// <summary>
    /// The board opens mid-match: the match is where these rules have it, their times counted from
    /// <paramref name="origin"/> on the room's clock; no record of this device's own is kept.
    /// </summary>
    public void TakeUp(MatchState state, double origin)
    {
        State = state;
        Origin = origin;
        if (_seed is not null) Drop("the board took up a match under way");
    }

    /// <summary>The record at the end of the match, seed revealed: the device's own seed is no secret once play is over.</summary>
    public PlayRecord? Finish(double now, string? prize)
    {
        if (!KeepsRecord) return null;
        State.ChangeTurn(now - Origin);
        var record = PlayRecord.Of(State, _seed!, _botWinLogic, _startedAt, s => _names[s.UserId]);
        return record with { Seed = _seed!.Hex, Prize = prize };
    }

    private RuleResult Check(RuleResult result, string what)
    {
        if (!result.Accepted) MatchLog.ShowErrorLog($"The rules refused the {what}: {result.Refusal}");
        return result;
    }

    private void Drop(string why)
    {
        Broken = why;
        MatchLog.ShowErrorLog("The match record stops here: " + why);
    }
}
