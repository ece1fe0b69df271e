/*
 * Drives the development provider's authorization-code flow over HTTP, from the approval that
 * issues a code to the token endpoint that trades it for an id token. Two field builders start
 * from a request that is valid throughout and change or drop one field, so a refusal can be put
 * down to that field alone. The refusal theories feed them one bad field per row, and the last
 * fact runs the flow unchanged. The server is shared by the class, so each exchange test gets a
 * fresh code of its own.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Kavelo.Server.Tests.Support;
using Microsoft.IdentityModel.Tokens;

namespace Kavelo.Server.Tests.Identity;

/// <summary>The development provider's authorization-code flow takes only its own client, with an S256 challenge.</summary>
public sealed class DevProviderPkceTests(SharedGameServer shared) : IClassFixture<SharedGameServer>
{
    private const string Client = "kavelo-desktop";
    private const string Redirect = "http://127.0.0.1:49152/callback";
    private const string Verifier = "a-verifier-that-is-long-enough-for-pkce-0123456789";
    /// <summary>
    /// The S256 form of the verifier: a SHA-256 hash is 32 bytes, which base64url writes as 43
    /// characters without padding.
    /// </summary>
    private static readonly string Challenge = Base64UrlEncoder.Encode(SHA256.HashData(Encoding.ASCII.GetBytes(Verifier)));

    private readonly GameServer _server = shared.Server;

    /// <summary>The authorization request's PKCE and client fields, with one changed (null: left out).</summary>
    private static Dictionary<string, string> AuthorizationFields(string field, string? value)
    {
        var fields = new Dictionary<string, string>
        {
            ["response_type"] = "code",
            ["client_id"] = Client,
            ["redirect_uri"] = Redirect,
            ["code_challenge"] = Challenge,
            ["code_challenge_method"] = "S256",
        };
        // An empty field name with a non-null value changes nothing and gives the good request,
        // while an empty value under a real name is sent as an empty field.
        if (value == null)
            fields.Remove(field);
        else if (field.Length > 0)
            fields[field] = value;
        return fields;
    }

    /// <summary>
    /// The row built from Challenge[..42] plus "=" keeps the right length of 43 but ends in a
    /// character outside the base64url alphabet, so a length check alone would let it through. The
    /// s256 row requires the method name to match in case.
    /// </summary>
    public static TheoryData<string, string?> RefusedAuthorizations => new()
    {
        { "code_challenge_method", "plain" },
        { "code_challenge_method", "S512" },
        { "code_challenge_method", "s256" },
        { "code_challenge_method", null },
        { "code_challenge", null },
        { "code_challenge", "too-short" },
        { "code_challenge", Challenge[..42] + "=" },
        { "client_id", null },
        { "client_id", "" },
        { "client_id", "another-client" },
    };

    [Theory]
    [MemberData(nameof(RefusedAuthorizations))]
    public async Task The_authorization_page_and_its_approval_refuse_a_request_without_an_S256_challenge_or_with_another_client(string field, string? value)
    {
        var fields = AuthorizationFields(field, value);
        var query = string.Join('&', fields.Select(f => f.Key + "=" + Uri.EscapeDataString(f.Value)));
        // The page and the approval are tried separately because a client can post the approval
        // without ever opening the page. The query is already a finished string, so the email
        // added next goes only into the post.
        using var page = await _server.Http.GetAsync("/identity/dev/authorize?" + query);
        fields["email"] = "pkce@example.in";
        using var approval = await NoRedirects().PostAsync("/identity/dev/authorize", new FormUrlEncodedContent(fields));

        Assert.Equal((HttpStatusCode.BadRequest, HttpStatusCode.BadRequest), (page.StatusCode, approval.StatusCode));
    }

    /// <summary>
    /// A missing field is a malformed request, invalid_request, while a present but wrong one fails
    /// against what the code was issued for, invalid_grant. The redirect row differs from the good
    /// one only in its port.
    /// </summary>
    public static TheoryData<string, string?, string> RefusedExchanges => new()
    {
        { "code_verifier", "wrong-verifier-that-is-long-enough-for-pkce-0123456789", "invalid_grant" },
        // The challenge itself as the verifier, which "plain" would accept.
        { "code_verifier", Challenge, "invalid_grant" },
        { "code_verifier", null, "invalid_request" },
        { "client_id", "another-client", "invalid_grant" },
        { "client_id", null, "invalid_request" },
        { "redirect_uri", "http://127.0.0.1:49153/callback", "invalid_grant" },
    };

    [Theory]
    [MemberData(nameof(RefusedExchanges))]
    public async Task The_token_endpoint_refuses_a_code_without_its_verifier_and_client_and_the_code_is_then_spent(string field, string? value, string error)
    {
        var code = await ApprovedCodeAsync();

        var (status, body) = await ExchangeAsync(code, field, value);
        Assert.Equal((400, error), (status, body.GetProperty("error").GetString()));
        // This second exchange has every field right, so its 400 can only come from the code
        // having been used up by the failed attempt.
        var (again, _) = await ExchangeAsync(code, "", "");
        Assert.Equal(400, again);
    }

    [Fact]
    public async Task The_discovery_names_S256_alone_and_a_good_exchange_answers_an_id_token_for_the_client()
    {
        var discovery = await GameServer.ReadAsync(await _server.Http.GetAsync("/identity/dev/.well-known/openid-configuration"));
        Assert.Equal(["S256"], discovery.GetProperty("code_challenge_methods_supported").EnumerateArray().Select(m => m.GetString()));

        var (status, body) = await ExchangeAsync(await ApprovedCodeAsync(), "", "");
        Assert.Equal(200, status);
        // Single also fails the test if the token names more than one audience.
        Assert.Equal(Client, new Microsoft.IdentityModel.JsonWebTokens.JsonWebToken(body.GetProperty("id_token").GetString()).Audiences.Single());
    }

    /// <summary>
    /// With redirects followed, the client would chase the callback address, where the test has no
    /// listener, and the approval's own status and Location would be lost.
    /// </summary>
    private HttpClient NoRedirects() => new(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = _server.Address };

    private async Task<string> ApprovedCodeAsync()
    {
        var fields = AuthorizationFields("", "");
        fields["email"] = "pkce@example.in";
        using var http = NoRedirects();
        using var approval = await http.PostAsync("/identity/dev/authorize", new FormUrlEncodedContent(fields));
        Assert.Equal(HttpStatusCode.Redirect, approval.StatusCode);
        var location = approval.Headers.Location!.ToString();
        // Takes everything after "code=" (5 characters) to the end, so the code must be the last
        // parameter of the redirect. A location ending in code=a%2Fb gives a/b.
        return Uri.UnescapeDataString(location[(location.IndexOf("code=", StringComparison.Ordinal) + 5)..]);
    }

    /// <summary>
    /// Changes one field by the same convention as AuthorizationFields. It returns the status
    /// unchecked, as callers expect both 200 and 400.
    /// </summary>
    private Task<(int Status, System.Text.Json.JsonElement Body)> ExchangeAsync(string code, string field, string? value)
    {
        var fields = new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["code"] = code,
            ["redirect_uri"] = Redirect,
            ["client_id"] = Client,
            ["code_verifier"] = Verifier,
        };
        if (value == null)
            fields.Remove(field);
        else if (field.Length > 0)
            fields[field] = value;
        return GameServer.PostAsync(_server.Http, "/identity/dev/token", [.. fields.Select(f => (f.Key, f.Value))]);
    }
}
