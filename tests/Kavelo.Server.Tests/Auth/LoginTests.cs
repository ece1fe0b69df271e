/*
 * Tests the login endpoint and the development identity provider that issues its proofs. Login
 * takes an email and an id token, and answers "Registered" for a new address or "Login" for a
 * known one. The refusal theory signs its own tokens, most with the provider's real key, so that
 * each is wrong in one respect only. The code flow test walks the whole path: discovery, approval
 * page, code, token exchange and login. The last tests cover the stock pictures and the limit on
 * redirect addresses.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kavelo.Server.Tests.Support;
using Microsoft.EntityFrameworkCore;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Kavelo.Server.Tests.Auth;

public class LoginTests(SharedGameServer shared) : IClassFixture<SharedGameServer>
{
    [Fact]
    public async Task A_new_player_registers_then_logs_in_with_increasing_ids()
    {
        await using var server = await GameServer.StartAsync();
        var first = await server.SignInAsync("first@example.in");
        var second = await server.SignInAsync("second@example.in");
        Assert.True(second.Id > first.Id);

        // The address differs from the first sign-in only in case, and the login below must still
        // find the same player instead of registering another.
        var idToken = await server.DevIdTokenAsync("FIRST@example.in");
        var (status, body) = await GameServer.PostAsync(server.Http, "/api/login", ("email", "FIRST@example.in"), ("first_name", "A"), ("device_type", "android"), ("device_token", "x"), ("id_token", idToken));
        Assert.Equal(200, status);
        Assert.Equal("Login", body.GetProperty("status").GetString());
        Assert.Equal(first.IdText, body.GetProperty("player_id").GetString());
    }

    public static TheoryData<string> BadProofs => new() { "forged", "expired", "audience", "issuer", "other-email", "garbage", "none-alg" };

    [Theory]
    [MemberData(nameof(BadProofs))]
    public async Task Login_refuses_an_identity_proof_that_does_not_check_out(string kind)
    {
        var server = shared.Server;
        // The issuer contains the address this server happens to listen on, so it is built at run
        // time, without a trailing slash because issuers are compared as exact text.
        var issuer = new Uri(server.Address, "/identity/dev").ToString().TrimEnd('/');
        var devKey = RSA.Create();
        // Loads the provider's own private key from the server's data folder. With it the test can
        // make tokens whose signature is good, so that a refusal must come from the claim under
        // test.
        devKey.ImportFromPem(File.ReadAllText(Path.Combine(server.DataFolder, "dev-identity-key.pem")));
        var now = server.Clock.GetUtcNow().UtcDateTime;
        // Issue and start times are set one hour before expiry, so a token that expires in an hour
        // starts now, and the expired one was valid during the past hour.
        string Sign(RSA key, string iss, string aud, DateTime expires, string email = "mallory@example.in") =>
            new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
            {
                Issuer = iss,
                Audience = aud,
                IssuedAt = expires.AddHours(-1),
                NotBefore = expires.AddHours(-1),
                Expires = expires,
                Claims = new Dictionary<string, object> { ["email"] = email, ["name"] = "M" },
                SigningCredentials = new SigningCredentials(new RsaSecurityKey(key), SecurityAlgorithms.RsaSha256),
            });
        // The login is made for mallory's address in each case. "forged" has the right claims
        // under a fresh key, "expired" is one second past the 30 seconds of tolerance, and
        // "other-email" is a fully valid token for someone else's address, which must not prove
        // this one. "garbage" falls to the default.
        var proof = kind switch
        {
            "forged" => Sign(RSA.Create(2048), issuer, "kavelo-desktop", now.AddHours(1)),
            "expired" => Sign(devKey, issuer, "kavelo-desktop", now.AddSeconds(-31)),
            "audience" => Sign(devKey, issuer, "someone-else", now.AddHours(1)),
            "issuer" => Sign(devKey, "https://evil.example", "kavelo-desktop", now.AddHours(1)),
            "other-email" => Sign(devKey, issuer, "kavelo-desktop", now.AddHours(1), "victim@example.in"),
            "none-alg" => Unsigned(issuer),
            _ => "not.a.token",
        };
        var (status, body) = await GameServer.PostAsync(server.Http, "/api/login", ("email", "mallory@example.in"), ("first_name", "M"), ("device_type", "android"), ("device_token", "x"), ("id_token", proof));
        Assert.Equal(401, status);
        Assert.Equal("fail", body.GetProperty("status").GetString());
        Assert.Equal(0, await server.WithDbAsync(db => db.Players.CountAsync()));
    }

    /// <summary>
    /// Builds a token whose header declares that it has no signature. It ends in a dot because the
    /// third segment must be present but empty.
    /// </summary>
    private static string Unsigned(string issuer)
    {
        static string B64(string s) => Base64UrlEncoder.Encode(Encoding.UTF8.GetBytes(s));
        return B64("{\"alg\":\"none\",\"typ\":\"JWT\"}") + "." + B64(JsonSerializer.Serialize(new { iss = issuer, aud = "kavelo-desktop", email = "mallory@example.in", exp = 4102444800 })) + ".";
    }

    [Fact]
    public async Task An_expiry_within_thirty_seconds_of_skew_is_still_accepted()
    {
        await using var server = await GameServer.StartAsync();
        var proof = await server.DevIdTokenAsync("late@example.in");
        // Goes 25 seconds past the token's hour, inside the 30 seconds allowed; the "expired" case
        // above covers the far side at 31.
        server.Clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(25));
        var (status, _) = await GameServer.PostAsync(server.Http, "/api/login", ("email", "late@example.in"), ("id_token", proof));
        Assert.Equal(200, status);
    }

    [Fact]
    public async Task The_authorization_code_flow_with_pkce_yields_a_token_the_login_accepts()
    {
        var server = shared.Server;
        // Redirects are not followed, because the code has to be read from the Location header and
        // nothing listens at the callback address.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = server.Address };
        var discovery = JsonDocument.Parse(await http.GetStringAsync("/identity/dev/.well-known/openid-configuration")).RootElement;
        var issuer = discovery.GetProperty("issuer").GetString()!;
        Assert.Contains("keys", await http.GetStringAsync("/identity/dev/jwks"));
        var verifier = "a-verifier-that-is-long-enough-for-pkce-0123456789";
        // The S256 form of PKCE: the challenge is the base64url text of the verifier's SHA-256
        // hash. The provider sees only the challenge at approval and can check the verifier at the
        // exchange.
        var challenge = Base64UrlEncoder.Encode(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        var redirect = "http://127.0.0.1:49152/callback";
        var page = await http.GetStringAsync($"/identity/dev/authorize?response_type=code&client_id=kavelo-desktop&redirect_uri={Uri.EscapeDataString(redirect)}&state=s1&code_challenge={challenge}&code_challenge_method=S256");
        Assert.Contains("name=\"email\"", page);

        using var approve = await http.PostAsync("/identity/dev/authorize", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["client_id"] = "kavelo-desktop",
            ["redirect_uri"] = redirect,
            ["state"] = "s1",
            ["code_challenge"] = challenge,
            ["code_challenge_method"] = "S256",
            ["email"] = "flow@example.in",
            ["name"] = "Flow",
            ["picture"] = "2",
        }));
        Assert.Equal(HttpStatusCode.Redirect, approve.StatusCode);
        var location = approve.Headers.Location!.ToString();
        Assert.StartsWith(redirect + "?code=", location);
        Assert.EndsWith("&state=s1", location);
        // The 6 is the length of "?code=", so the slice runs from the end of that text to the
        // state parameter and is then unescaped.
        var code = Uri.UnescapeDataString(location[(redirect.Length + 6)..location.IndexOf("&state", StringComparison.Ordinal)]);

        // Captures the variable code and not its present value, so the second call below sends the
        // code assigned after the new approval.
        async Task<(int, JsonElement)> Exchange(string v) => await GameServer.PostAsync(http, "/identity/dev/token",
            ("grant_type", "authorization_code"), ("code", code), ("redirect_uri", redirect), ("client_id", "kavelo-desktop"), ("code_verifier", v));
        var (wrongStatus, _) = await Exchange("wrong-verifier");
        Assert.Equal(400, wrongStatus);

        // The failed attempt spent the code: a new approval is needed, as a stolen code must not be retried.
        using var again = await http.PostAsync("/identity/dev/authorize", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["client_id"] = "kavelo-desktop",
            ["redirect_uri"] = redirect,
            ["code_challenge"] = challenge,
            ["code_challenge_method"] = "S256",
            ["email"] = "flow@example.in",
            ["name"] = "Flow",
            ["picture"] = "2",
        }));
        var againLocation = again.Headers.Location!.ToString();
        // This approval sent no state, so the code runs to the end of the address and the slice
        // needs no end mark.
        code = Uri.UnescapeDataString(againLocation[(redirect.Length + 6)..]);
        var (okStatus, tokens) = await Exchange(verifier);
        Assert.Equal(200, okStatus);
        var idToken = tokens.GetProperty("id_token").GetString()!;
        var jwt = new JsonWebToken(idToken);
        Assert.Equal("RS256", jwt.Alg);
        Assert.Equal(issuer, jwt.Issuer);
        // Picture 2 was chosen on the approval form and comes back as a full address under the
        // issuer.
        Assert.Equal(issuer + "/pictures/2.png", jwt.GetPayloadValue<string>("picture"));

        // The address has not logged in before on this server, so the answer is "Registered" and
        // not "Login".
        var (loginStatus, login) = await GameServer.PostAsync(server.Http, "/api/login", ("email", "flow@example.in"), ("first_name", "Flow"), ("id_token", idToken));
        Assert.Equal(200, loginStatus);
        Assert.Equal("Registered", login.GetProperty("status").GetString());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public async Task The_providers_stock_photos_are_drawn_portraits_cut_round(int index)
    {
        var server = shared.Server;
        var bytes = await server.Http.GetByteArrayAsync($"/identity/dev/pictures/{index}.png");
        using var bitmap = SkiaSharp.SKBitmap.Decode(bytes);
        Assert.Equal(0, bitmap.GetPixel(2, 2).Alpha); // no square behind the circle
        // A face has many colours (background, skin, hair, eyes); a flat disc has one.
        var colours = new HashSet<SkiaSharp.SKColor>();
        // Samples each fourth pixel of the middle half of the picture, away from the round edge.
        // For a picture 96 pixels square that is 24 to 68 both ways, or 144 samples.
        for (int y = bitmap.Height / 4; y < bitmap.Height * 3 / 4; y += 4)
            for (int x = bitmap.Width / 4; x < bitmap.Width * 3 / 4; x += 4)
                colours.Add(bitmap.GetPixel(x, y));
        Assert.True(colours.Count > 4, $"{colours.Count} colours");
        // The two cases are the first and last pictures, 0 and 5, so 6 is the first index out of
        // range.
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await server.Http.GetAsync("/identity/dev/pictures/6.png")).StatusCode);
    }

    [Fact]
    public async Task The_authorization_page_only_redirects_to_this_computer()
    {
        var server = shared.Server;
        // An address on another host must be refused with an error page, since a redirect there
        // would hand the code to that host.
        using var response = await server.Http.GetAsync("/identity/dev/authorize?response_type=code&client_id=c&redirect_uri=" + Uri.EscapeDataString("https://evil.example/cb"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }
}
