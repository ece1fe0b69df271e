using Kavelo.Rules;

namespace Kavelo.Client.Match;

/// <summary>
/// The record of a match this device runs by itself. The rules the service's referee runs follow the board step by
/// step, and every roll is drawn through them from the match's seed, so the record checks and plays again as an
/// online one does. A step those rules refuse means the board and the rules parted: the record is dropped, and the
/// board's own draw takes over.
/// </summary>
public sealed class MatchRecording
{
    /// <summary>The clock of a match played with no room: nothing ends it.</summary>
    public const double NoClock = 1e9;

    private readonly MatchState _state;
    private readonly MatchSeed _seed;
    private readonly int _botWinLogic;
    private readonly long _startedAt;
    private readonly IReadOnlyDictionary<string, string> _names;

    public MatchRecording(MatchMode mode, IReadOnlyList<(string UserId, bool IsBot, string Name)> seats, double clockSeconds, int botWinLogic, long startedAt, MatchSeed? seed = null)
    {
        _state = new MatchState(mode, seats.Select(s => new SeatSetup(s.UserId, s.IsBot)), clockSeconds);
        _seed = seed ?? MatchSeed.Draw();
        _botWinLogic = botWinLogic;
        _startedAt = startedAt;
        _names = seats.ToDictionary(s => s.UserId, s => s.Name, StringComparer.Ordinal);
    }

    public string Hash => _seed.Hash;
    /// <summary>Why the record was dropped; null while it holds.</summary>
    public string? Broken { get; private set; }
    public MatchState State => _state;

    /// <summary>
    /// The seat's roll from the seed, or null when the rules do not give that seat a roll now or their board is not
    /// the one shown (<paramref name="shownPawns"/> gives a seat's pawns by user id): a bot's draw looks at the board.
    /// </summary>
    public int? Draw(string userId, Func<string, IEnumerable<int>> shownPawns)
    {
        if (Broken is not null || _state.SeatOf(userId) is var seat && (seat < 0 || _state.Current != seat || _state.Phase != MatchPhase.Rolling)) return null;
        if (_state.Seats.FirstOrDefault(s => !s.Pawns.SequenceEqual(shownPawns(s.UserId))) is { } parted)
        {
            Broken = $"the board shows other pawns of {parted.UserId} than the rules hold";
            MatchLog.ShowErrorLog("The match record stops here: " + Broken);
            return null;
        }
        return _state.DrawRoll(seat, _seed, _botWinLogic);
    }

    public void Started(string userId, double now)
    {
        Check(_state.Start(_state.SeatOf(userId), now), "start");
        _state.StartClock(now);
    }

    public void Rolled(string userId, int value, double now) => Check(_state.Roll(_state.SeatOf(userId), value, now), $"roll {value}");

    /// <summary>A chosen pawn; a lone movable pawn of a person already moved with its roll.</summary>
    public void Moved(string userId, int pawn, double now)
    {
        if (Broken is not null || _state.Phase != MatchPhase.Choosing) return;
        var seat = _state.SeatOf(userId);
        Check(_state.Move(seat, pawn, _state.Seats[seat].Waiting, now), $"move of pawn {pawn}");
    }

    public void LostStep(string userId, double now) => Check(_state.LoseStep(_state.SeatOf(userId), now), "lost step");

    public void Left(string userId, double now)
    {
        if (Broken is null) _state.Leave(_state.SeatOf(userId), now);
    }

    public void TurnChanged(double now)
    {
        if (Broken is null) _state.ChangeTurn(now);
    }

    /// <summary>The record at the end of the match, seed revealed: the device's own seed is no secret once play is over.</summary>
    public PlayRecord? Finish(double now, string? prize)
    {
        if (Broken is not null) return null;
        _state.ChangeTurn(now);
        var record = PlayRecord.Of(_state, _seed, _botWinLogic, _startedAt, s => _names[s.UserId]);
        return record with { Seed = _seed.Hex, Prize = prize };
    }

    private void Check(RuleResult result, string what)
    {
        if (Broken is not null || result.Accepted) return;
        Broken = $"the rules refused the {what}: {result.Refusal}";
        MatchLog.ShowErrorLog("The match record stops here: " + Broken);
    }
}
