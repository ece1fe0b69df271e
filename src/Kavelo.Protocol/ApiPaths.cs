namespace Kavelo.Protocol;

/// <summary>
/// The game server's HTTP paths, as the device posts to them. The server maps them under its <see cref="Prefix"/>
/// group by <see cref="InGroup"/>, so a path is written here only.
/// </summary>
public static class ApiPaths
{
    public const string Prefix = "/api";

    public const string Login = Prefix + "/login";
    public const string Logout = Prefix + "/logout";

    public const string PlayerUpdate = Prefix + "/players/update";
    public const string PlayerDetails = Prefix + "/players/details";
    public const string ProfileImageSave = Prefix + "/players/profile-image/save";
    public const string ProfileImageGet = Prefix + "/players/profile-image/get";

    public const string PlayLimits = Prefix + "/player/limits";
    public const string PlayLimitsUpdate = Prefix + "/player/limits/update";
    public const string PlayExclude = Prefix + "/player/exclude";

    // "referal" is the path's own spelling.
    public const string Referral = Prefix + "/get/referal";

    public const string WalletHistory = Prefix + "/wallet/history";
    public const string WalletLoad = Prefix + "/wallet/load/amount";
    public const string CouponAvailability = Prefix + "/wallet/game/load";
    public const string Withdrawals = Prefix + "/wallet/withdraw/request";
    public const string WithdrawalRequest = Prefix + "/withdraw/request";
    public const string AdBonus = Prefix + "/bonus/wallet/load/amount";

    public const string TournamentList = Prefix + "/tournament/list";
    public const string TournamentDetails = Prefix + "/tournament/update";
    public const string TournamentRegistration = Prefix + "/tournament/registration";
    public const string TournamentWithdraw = Prefix + "/tournament/registration/withdraw";

    public const string BannerList = Prefix + "/banner/list";

    public const string MatchDice = Prefix + "/match/dice";
    public const string MatchRecords = Prefix + "/match/records";
    public const string MatchRecord = Prefix + "/match/record";

    /// <summary>A path as a route of the server's <see cref="Prefix"/> group: "/api/banner/list" is "/banner/list".</summary>
    public static string InGroup(string path) =>
        path.StartsWith(Prefix + "/", StringComparison.Ordinal)
            ? path[Prefix.Length..]
            : throw new ArgumentException($"'{path}' is not under {Prefix}", nameof(path));
}
