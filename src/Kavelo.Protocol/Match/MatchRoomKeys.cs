namespace Kavelo.Protocol.Match;

/// <summary>
/// The room properties of a match: the start of its clock, the five texts matchmaking and tournaments match on
/// (the server ties a room to a tournament by two of them) and the stake of a private room.
/// </summary>
public static class MatchRoomKeys
{
    /// <summary>The shared clock's time, in seconds, at which the match clock started; setting it starts the match.</summary>
    public const string StartTime = "StartTime";

    /// <summary>SHA-256 of the match's secret seed, as lower-case hex; set by the service alone when play starts.</summary>
    public const string SeedHash = "SeedHash";

    public const string SelectedMode = "SelectedMode";
    public const string NumberOfPlayers = "NumberOfPlayers";
    public const string BetAmount = "BetAmount";
    /// <summary>"0" or empty for a public room.</summary>
    public const string TournamentId = "tournament_id";
    public const string RoomNo = "room_no";

    public const string PrivateBetAmount = "betAmount";

    /// <summary>The properties a public or tournament room lists in the lobby and a random join expects, in their lobby order.</summary>
    public static readonly IReadOnlyList<string> Matchmaking = [SelectedMode, NumberOfPlayers, BetAmount, TournamentId, RoomNo];
}
