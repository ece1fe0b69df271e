/*
 * Reads the authorization metadata of the endpoints the server has mapped and insists that each
 * one says who may call it. Guard turns an endpoint's metadata into one comparable string and
 * Endpoints pairs it with its pattern; BannedTokenTests uses both helpers too. The first test
 * compares the open endpoints with a fixed list, and the theory then sends real requests to
 * confirm that the guards are enforced and answer in the expected form.
 */
using Kavelo.Server.Admin;
using Kavelo.Server.Auth;
using Kavelo.Server.Metrics;
using Kavelo.Server.Tests.Support;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;

namespace Kavelo.Server.Tests.Auth;

public class EndpointGuardTests(EndpointGuardTests.EveryFeature shared) : IClassFixture<EndpointGuardTests.EveryFeature>
{
    /// <summary>A server with every optional route mapped (the metrics export needs its key).</summary>
    public sealed class EveryFeature() : SharedGameServer("--Kavelo:MetricsKey=metrics-key-for-the-guard-test");

    /// <summary>
    /// Labels that Guard returns where there is no policy name to report. They must stay different
    /// from the real policy names, or two kinds of guard would look the same.
    /// </summary>
    public const string Anyone = "anyone", HubToken = "hub token", OperatorCookie = "operator cookie";

    /// <summary>Who may call an endpoint, as the authorization middleware and the hub token check read it; null when nothing says.</summary>
    public static string? Guard(Endpoint endpoint)
    {
        // The order of these checks matters. Anonymous access comes first because it overrides any
        // policy on the same endpoint, as it does in the authorization middleware; hubs come next,
        // as they are reported by their own token check whatever policies they carry.
        var metadata = endpoint.Metadata;
        if (metadata.GetMetadata<IAllowAnonymous>() is not null)
            return Anyone;
        if (metadata.GetMetadata<HubMetadata>() is not null)
            return HubToken;
        // An authorize entry without a policy counts as the operator cookie. Repeats collapse, so
        // P and P give "P", while P and Q give "P,Q", which equals neither policy alone.
        var policies = metadata.GetOrderedMetadata<IAuthorizeData>().Select(a => a.Policy ?? OperatorCookie).Distinct().ToList();
        return policies.Count == 0 ? null : string.Join(",", policies);
    }

    /// <summary>
    /// Patterns get exactly one leading slash, so "health" and "/health" compare equal. Endpoints
    /// that are not routes have no pattern and go by their display name.
    /// </summary>
    public static IEnumerable<(Endpoint Endpoint, string Pattern)> Endpoints(GameServer server) =>
        server.Services.GetRequiredService<EndpointDataSource>().Endpoints
            .Select(e => (e, e is RouteEndpoint route ? "/" + route.RoutePattern.RawText!.TrimStart('/') : e.DisplayName ?? "?"));

    [Fact]
    public async Task Every_mapped_endpoint_names_who_may_call_it_and_only_the_public_ones_let_anyone_in()
    {
        var endpoints = Endpoints(shared.Server).ToList();

        // Compares patterns and not a count, so a failure names the endpoints left without a
        // guard.
        Assert.Empty(endpoints.Where(e => Guard(e.Endpoint) is null).Select(e => e.Pattern));
        // The complete list of open routes. Opening a new route, or closing one of these, fails
        // the test until this list is changed with it.
        string[] open =
        [
            "/api/login", "/identity/phone/start", "/identity/phone/verify",
            "/identity/dev/.well-known/openid-configuration", "/identity/dev/jwks", "/identity/dev/pictures/{index:int}.png",
            "/identity/dev/authorize", "/identity/dev/token", "/identity/dev/sign-in",
            "/gateway/notify", "/gateway/checkout/{orderId}", "/checkout/post/upi-submit",
            "/media/{kind}/{name}", "/adnet/v1/creatives/{name}", "/health", "/health/live", "/health/ready", "/operator/signin",
        ];
        // One pattern can have several endpoints, such as one for GET and one for POST, so repeats
        // are removed before the sorted lists are compared.
        Assert.Equal(open.Order(StringComparer.Ordinal), endpoints.Where(e => Guard(e.Endpoint) == Anyone).Select(e => e.Pattern).Distinct().Order(StringComparer.Ordinal));
        Assert.All(endpoints.Where(e => e.Pattern.StartsWith("/admin/", StringComparison.Ordinal)), e => Assert.Equal(AdminApi.Policy, Guard(e.Endpoint)));
        Assert.Equal(MetricsSetup.Policy, Guard(Assert.Single(endpoints, e => e.Pattern == MetricsSetup.Path).Endpoint));
        Assert.Contains(endpoints, e => Guard(e.Endpoint) == HubToken);
    }

    /// <summary>
    /// The last value is the message expected in the JSON answer; null means only the status is
    /// checked.
    /// </summary>
    public static TheoryData<string, string, int, string?> Refusals => new()
    {
        { "POST", "/api/players/details", 401, "Sign in again" },
        { "GET", "/api/tournament/list", 401, "Sign in again" },
        { "POST", "/api/v1/order/create", 401, "Sign in again" },
        { "POST", "/adnet/v1/rewarded/start", 401, "Sign in again" },
        { "GET", "/admin/tournaments", 401, "A valid X-Operator-Key header is required" },
        { "GET", MetricsSetup.Path, 401, null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_guarded_route_refuses_a_caller_without_its_credential_in_the_games_own_answer(string method, string path, int status, string? message)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        // The same useless bearer token goes to each route, including the admin one, whose
        // credential travels in a different header.
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer not-a-token");
        using var response = await shared.Server.Http.SendAsync(request);
        Assert.Equal(status, (int)response.StatusCode);
        if (message is null)
            return;
        var body = await GameServer.ReadAsync(response);
        Assert.Equal(("fail", message), (body.GetProperty("status").GetString(), body.GetProperty("message").GetString()));
    }
}
