namespace Kavelo.Server.Storage;

/// <summary>Keys and defaults of the operator settings kept in the database.</summary>
public static class GameSettings
{
    public const string BotStatus = "boat_status";
    public const string BotComplexity = "boat_complexity";

    public static readonly IReadOnlyList<(string Key, string Value)> Defaults = [(BotStatus, "1"), (BotComplexity, "4")];
}
