/*
 * Posts the form fields a game client sends on behalf of one signed-in player and returns the
 * reply's status with its JSON body. The calls for registering, refunding and reporting a result
 * fill in fixed fields and hand the status back unjudged, so a test can expect a refusal as well
 * as a success. Only DetailsAsync asserts success itself, because its callers get just the body.
 */
using System.Globalization;
using System.Text.Json;

namespace Kavelo.Server.Tests.Support;

/// <summary>A signed-in player: its id, its access token and a client that sends it.</summary>
public sealed class PlayerClient(GameServer server, long id, string token, HttpClient http)
{
    public long Id { get; } = id;
    public string IdText => Id.ToString(CultureInfo.InvariantCulture);
    public string Token { get; } = token;
    public HttpClient Http { get; } = http;
    public GameServer Server { get; } = server;

    /// <summary>
    /// Adds no "player_id" of its own, so the caller must supply it where the route needs one.
    /// </summary>
    public Task<(int Status, JsonElement Body)> PostAsync(string path, params (string Key, string Value)[] fields) => GameServer.PostAsync(Http, path, fields);

    /// <summary>Posts with this player's own "player_id" first, as the client does.</summary>
    public Task<(int Status, JsonElement Body)> PostOwnAsync(string path, params (string Key, string Value)[] fields) =>
        GameServer.PostAsync(Http, path, [("player_id", IdText), .. fields]);

    public async Task<JsonElement> DetailsAsync()
    {
        var (status, body) = await PostOwnAsync("/api/players/details");
        Assert.Equal(200, status);
        return body;
    }

    /// <summary>
    /// Goes to the same route as RegisterAsync; "refund" set to 1 and a different "use_of" set the
    /// two apart.
    /// </summary>
    public Task<(int Status, JsonElement Body)> RefundAsync(long tournament, string play = "", string bonus = "", string walletType = "play_balance") =>
        PostAsync("/api/tournament/registration", ("tournament_id", tournament.ToString(CultureInfo.InvariantCulture)), ("player_id", IdText),
            ("bonus_amount", bonus), ("play_amount", play), ("use_of", "play_money"), ("notes", "refunded for Cup registration"), ("refund", "1"), ("wallet_type", walletType));

    /// <summary>
    /// The amount is text in whole units, not paise: "36" credits 3600 paise when the server
    /// accepts it.
    /// </summary>
    public Task<(int Status, JsonElement Body)> ReportWinAsync(string amount) =>
        PostOwnAsync("/api/wallet/load/amount", ("loaded_amount", amount), ("after_match", "yes"), ("use_of", "winning"), ("game_status", "win"), ("two_win", "1"), ("notes", "win in Cup"), ("wallet_type", "winning_balance"));

    public Task<(int Status, JsonElement Body)> ReportLossAsync() =>
        PostOwnAsync("/api/wallet/load/amount", ("after_match", "yes"), ("game_status", "lose"), ("lose", "1"));

    /// <summary>
    /// The fee is split between the two amounts: for a fee of 20, "19" from play and "1" from
    /// bonus.
    /// </summary>
    public Task<(int Status, JsonElement Body)> RegisterAsync(long tournament, string play, string bonus, string walletType = "play_balance") =>
        PostAsync("/api/tournament/registration", ("tournament_id", tournament.ToString(CultureInfo.InvariantCulture)), ("player_id", IdText),
            ("bonus_amount", bonus), ("play_amount", play), ("use_of", "register"), ("wallet_type", walletType), ("notes", "debited for Cup registration"), ("players", "2"));
}
