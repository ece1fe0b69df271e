/*
 * Checks which access tokens the server accepts, and that a good token opens only its own player's
 * data. Tests that need nothing special share the class's server, while those that restart it or
 * measure exact expiry start their own. Time moves only through the server's test clock. Refusals
 * are checked over HTTP, and in two tests also through IAccessTokenReader, so both ways of reading
 * a token must agree. A bad token gives 401; a good token used for another player's private data
 * gives 403.
 */
using Kavelo.Server.Auth;
using Kavelo.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Kavelo.Server.Tests.Auth;

public class AccessTokenTests(SharedGameServer shared) : IClassFixture<SharedGameServer>
{
    public static TheoryData<string> BadTokens => new() { "missing", "empty", "forged", "tampered-player", "expired", "revoked" };

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task Game_paths_refuse_a_request_without_a_good_token(string kind)
    {
        var server = shared.Server;
        var player = await server.SignInAsync();
        var other = await server.SignInAsync();
        // The tampered case keeps the player's token from its first dot onward and puts another
        // player's id in front, so the rest no longer belongs to that id. The expired and revoked
        // cases fall to the default with a genuine token, which the steps below then spoil.
        string? header = kind switch
        {
            "missing" => null,
            "empty" => "Bearer ",
            "forged" => "Bearer " + player.IdText + ".abc.4102444800.bm90LWEtc2lnbmF0dXJl",
            "tampered-player" => "Bearer " + other.IdText + player.Token[player.Token.IndexOf('.')..],
            _ => "Bearer " + player.Token,
        };
        // One second beyond the 30 days plus 30 seconds of tolerance. The clock belongs to the
        // shared server and stays advanced, which is why each case signs in its own players first.
        if (kind == "expired")
            server.Clock.Advance(TimeSpan.FromDays(30) + TimeSpan.FromSeconds(31));
        if (kind == "revoked")
            Assert.Equal(200, (await player.PostAsync("/api/logout")).Status);

        using var http = new HttpClient { BaseAddress = server.Address };
        // Adding without validation sends the header text as written, including a scheme with
        // nothing after it.
        if (header != null)
            http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", header);
        // The request names the player's own id, so a refusal comes from the token and not from
        // the ownership rule, which answers 403.
        var (status, body) = await GameServer.PostAsync(http, "/api/players/details", ("player_id", player.IdText));
        Assert.Equal(401, status);
        Assert.Equal("fail", body.GetProperty("status").GetString());
    }

    public static TheoryData<string> Revocations => new() { "logout", "operator" };

    [Theory]
    [MemberData(nameof(Revocations))]
    public async Task A_revoked_token_is_refused_from_the_first_request_of_a_restarted_server(string how)
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        var (status, _) = how == "logout"
            ? await player.PostAsync("/api/logout")
            : await server.AdminJsonAsync(HttpMethod.Post, $"/admin/players/{player.Id}/revoke-tokens");
        Assert.Equal(200, status);

        // The token was revoked through the first server only, so the twin has to know of it
        // without having handled the revocation itself.
        var (twin, http) = await server.StartTwinAsync();
        // Here the underscore is a real variable and not a discard, so the next one needs a
        // different name. Disposal runs in reverse order: the client goes before the twin it talks
        // to.
        await using var _ = twin;
        using var __ = http;
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", player.Token);
        Assert.Equal(401, (await GameServer.PostAsync(http, "/api/players/details", ("player_id", player.IdText))).Status);
        Assert.Null(twin.Services.GetRequiredService<IAccessTokenReader>().ReadPlayerId(player.Token));
    }

    [Fact]
    public async Task A_token_is_good_until_its_expiry_plus_thirty_seconds_and_readable_by_the_room_service()
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        var reader = server.Services.GetRequiredService<IAccessTokenReader>();
        // Stops at 29 seconds past expiry, inside the tolerance; the two seconds added below make
        // 31, just outside it. The reader and the HTTP path are both asked at the first point.
        server.Clock.Advance(TimeSpan.FromDays(30) + TimeSpan.FromSeconds(29));
        Assert.Equal(player.Id, reader.ReadPlayerId(player.Token));
        Assert.Equal(200, (await player.PostOwnAsync("/api/players/details")).Status);
        server.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Null(reader.ReadPlayerId(player.Token));
    }

    [Theory]
    [InlineData("/api/players/details")]
    [InlineData("/api/wallet/history")]
    [InlineData("/api/wallet/withdraw/request")]
    [InlineData("/api/bonus/wallet/load/amount")]
    [InlineData("/api/players/update")]
    public async Task A_request_naming_another_player_is_refused(string path)
    {
        var server = shared.Server;
        var victim = await server.SignInAsync();
        var attacker = await server.SignInAsync();
        // Gives the wallet a known balance of 5, so a load that slipped through would show up in
        // the final check.
        await server.CreditAsync(victim.Id, "bonus_balance", 5);
        // One request carries the fields for all the paths in the theory: the amount and notes for
        // the bonus load, the first name for the update.
        var (status, body) = await attacker.PostAsync(path, ("player_id", victim.IdText), ("loaded_amount", "10"), ("notes", "Watched Ads Coins"), ("first_name", "Pwned"));
        if (path == "/api/players/details")
        {
            // Another seat's card is public, with public fields only.
            Assert.Equal(200, status);
            var players = body.GetProperty("players");
            // The names are sorted first, so the check fixes which fields are public but not their
            // order in the answer.
            Assert.Equal(["first_name", "no_of_loose", "no_of_total_win"], players.EnumerateObject().Select(p => p.Name).Order().ToArray());
            Assert.False(body.TryGetProperty("wallet", out _));
            return;
        }
        Assert.Equal(403, status);
        Assert.NotEqual("Success", body.GetProperty("status").GetString());
        // Reads the state back as its owner, because a 403 alone would not prove that nothing was
        // written before the refusal.
        var details = await victim.DetailsAsync();
        Assert.Equal("Asha", details.GetProperty("players").GetProperty("first_name").GetString());
        Assert.Equal("5", details.GetProperty("bonus_wallet").GetProperty("current_amount").GetString());
    }
}
