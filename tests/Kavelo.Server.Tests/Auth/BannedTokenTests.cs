/*
 * Proves that a ban stops a player's existing token on the routes guarded by the player policy,
 * and that lifting it lets the same token work again. The routes are not listed by hand: they come
 * from the running server through EndpointGuardTests, so a newly mapped route is covered without a
 * change here. The second test writes the ban straight to the database and reloads RevokedTokens,
 * which stands for a change made by another node.
 */
using System.Net.Http.Headers;
using Kavelo.Server.Auth;
using Kavelo.Server.Tests.Support;
using Microsoft.AspNetCore.Routing;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Kavelo.Server.Tests.Auth;

public class BannedTokenTests
{
    /// <summary>Every signed-in route the server maps, each method, with its route values filled in.</summary>
    private static List<(HttpMethod Method, string Path)> SignedInRoutes(GameServer server)
    {
        var routes = new List<(HttpMethod, string)>();
        foreach (var (endpoint, pattern) in EndpointGuardTests.Endpoints(server))
        {
            // Guard joins several policies with commas, so only endpoints whose sole policy is the
            // player one pass this test.
            if (EndpointGuardTests.Guard(endpoint) != PlayerAuth.Policy)
                continue;
            // Replaces each segment that starts with a brace by 1, so /a/{id}/b becomes /a/1/b.
            // The record need not exist, since the ban has to answer before the route looks for
            // it.
            var path = string.Join('/', pattern.Split('/').Select(s => s.StartsWith('{') ? "1" : s));
            // An endpoint that declares no methods is tried with GET.
            foreach (var method in endpoint.Metadata.GetMetadata<HttpMethodMetadata>()?.HttpMethods ?? ["GET"])
                routes.Add((new HttpMethod(method), path));
        }
        return routes;
    }

    /// <summary>
    /// Calls each route with the player's token and returns those that did not refuse it for the
    /// ban, with their answers, so an empty list is success and a failure names the routes.
    /// </summary>
    private static async Task<List<string>> AnsweredRoutesAsync(GameServer server, PlayerClient player)
    {
        var answered = new List<string>();
        foreach (var (method, path) in SignedInRoutes(server))
        {
            using var request = new HttpRequestMessage(method, path);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Token);
            if (method != HttpMethod.Get)
                request.Content = new FormUrlEncodedContent([new("player_id", player.IdText)]);
            using var response = await player.Http.SendAsync(request);
            var body = await response.Content.ReadAsStringAsync();
            // The status is not enough, because 403 is also the answer for naming another player.
            // The message shows that the ban was the reason.
            if ((int)response.StatusCode != 403 || !body.Contains("This account is banned", StringComparison.Ordinal))
                answered.Add($"{method} {path}: {(int)response.StatusCode} {body}");
        }
        return answered;
    }

    [Fact]
    public async Task A_banned_players_token_is_refused_on_every_signed_in_route_and_works_again_after_the_unban()
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        var other = await server.SignInAsync();
        // Without this, an empty route list would let the check below pass without having called
        // anything.
        Assert.True(SignedInRoutes(server).Count > 20);

        Assert.Equal(200, (await server.AdminJsonAsync(HttpMethod.Post, $"/admin/players/{player.Id}/ban")).Status);

        Assert.Empty(await AnsweredRoutesAsync(server, player));
        Assert.Equal(200, (await other.PostOwnAsync("/api/players/details")).Status);
        Assert.Equal(200, (await server.AdminJsonAsync(HttpMethod.Post, $"/admin/players/{player.Id}/unban")).Status);
        Assert.Equal(200, (await player.PostOwnAsync("/api/players/details")).Status);
    }

    [Fact]
    public async Task A_ban_or_unban_written_by_another_node_is_in_force_once_the_lists_are_reloaded()
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        var lists = server.Services.GetRequiredService<RevokedTokens>();
        // Changes the column directly, past the admin route, so the running server learns of it
        // only from the reload that follows. The reload has to drop a lifted ban as well as add a
        // new one.
        async Task WriteBanAsync(bool banned)
        {
            await server.WithDbAsync(db => db.Players.Where(p => p.Id == player.Id).ExecuteUpdateAsync(s => s.SetProperty(p => p.Banned, banned)));
            await server.WithDbAsync(async db =>
            {
                await lists.ReloadAsync(db, server.Clock.GetUtcNow().ToUnixTimeSeconds(), CancellationToken.None);
                // WithDbAsync is used here with a callback that yields a value, so a dummy is
                // returned.
                return 0;
            });
        }

        await WriteBanAsync(true);
        Assert.Equal(403, (await player.PostOwnAsync("/api/players/details")).Status);
        await WriteBanAsync(false);
        Assert.Equal(200, (await player.PostOwnAsync("/api/players/details")).Status);
    }
}
