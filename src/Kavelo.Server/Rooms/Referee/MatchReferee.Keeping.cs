using Kavelo.Rules;
using Kavelo.Server.Rooms.Keeping;

namespace Kavelo.Server.Rooms.Referee;

/// <summary>The referee's match kept and taken up again, on this node or another.</summary>
internal sealed partial class MatchReferee
{
    /// <summary>What the kept match is made of, compared cheaply after each call to tell whether it changed.</summary>
    public (int Steps, double ShownAt, double? StepDeadline, double? BotAt, bool BotsSeated, double? StartedAt) KeptStamp =>
        (State?.Steps.Count ?? -1, _shownAt, _stepDeadline, _botAt, _botsSeated, StartedAt);

    public RefereeRecord Save() => new()
    {
        Started = State is not null,
        Mode = State?.Mode ?? MatchMode.Classic,
        ClockSeconds = State?.ClockSeconds ?? 0,
        SeatUsers = State?.Seats.Select(s => s.UserId).ToArray() ?? [],
        SeatBots = State?.Seats.Select(s => s.IsBot).ToArray() ?? [],
        Steps = State?.Steps.Select(s => new StepRecord(s.Kind, s.Seat, s.Value, s.At)).ToArray() ?? [],
        Seed = Seed?.Hex,
        StartedMembers = StartedMembers.ToArray(),
        StartedAt = StartedAt,
        BotWinLogic = BotWinLogic,
        BotsAllowed = BotsAllowed,
        Staked = Staked,
        BotsSeated = _botsSeated,
        ShownAt = _shownAt,
        StepDeadline = _stepDeadline,
        BotAt = _botAt,
    };

    /// <summary>
    /// Takes the kept match up where it was: the steps replayed through the rules, and the turn clock's and the bots'
    /// due times as they stood, so that what was due while no node held the room is due at once. Throws when the
    /// kept steps do not replay.
    /// </summary>
    public void Restore(RefereeRecord record)
    {
        BotWinLogic = record.BotWinLogic;
        BotsAllowed = record.BotsAllowed;
        Staked = record.Staked;
        _botsSeated = record.BotsSeated;
        _shownAt = record.ShownAt;
        _stepDeadline = record.StepDeadline;
        _botAt = record.BotAt;
        StartedMembers = record.StartedMembers;
        StartedAt = record.StartedAt;
        if (!record.Started)
            return;
        var seed = MatchSeed.Parse(record.Seed) ?? throw new InvalidOperationException("a started match was kept without its seed");
        var seats = record.SeatUsers.Zip(record.SeatBots, (user, bot) => new SeatSetup(user, bot));
        State = MatchRestore.Replay(record.Mode, record.ClockSeconds, seats, record.Steps.Select(s => new PlayStep(s.Kind, s.Seat, s.Value, s.At)), seed, record.BotWinLogic);
        Seed = seed;
    }
}
