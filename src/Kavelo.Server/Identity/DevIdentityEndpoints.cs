/*
 * Serves a small OpenID provider under /identity/dev, for clients that use the authorization code
 * flow with PKCE. GET /authorize checks the request and shows a form; the form posts back, is
 * checked again, and is answered with a redirect carrying a one-time code. /token exchanges that
 * code and the matching verifier for a signed ID token, while /sign-in issues one directly from an
 * address. AddDevIdentity must run before the application is built and MapDevIdentity after, since
 * mapping resolves the registered services.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Kavelo.Protocol;
using Kavelo.Server.Api;
using Kavelo.Server.Hosting;
using Kavelo.Server.Refusals;
using Kavelo.Server.Wire;
using Microsoft.Extensions.Options;
using SkiaSharp;

namespace Kavelo.Server.Identity;

/// <summary>The development identity provider: OpenID discovery, keys, an authorization page, a token endpoint and the in-window sign-in.</summary>
public static class DevIdentityEndpoints
{
    /// <summary>The stock photos: which of the game's portraits each one is (the client's account form shows the same).</summary>
    internal static readonly int[] PicturePortraits = [1, 6, 11, 16, 21, 3];

    /// <summary>
    /// Registers the services whether or not the provider is on; MapDevIdentity makes that choice
    /// for the routes. The code store must stay a singleton, because /authorize writes a grant in
    /// one request and /token takes it in another.
    /// </summary>
    public static IServiceCollection AddDevIdentity(this IServiceCollection services)
    {
        services.AddSingleton<DevIdentityKeys>();
        services.AddSingleton<DevIssuer>();
        services.AddSingleton<DevAuthorizationCodes>();
        services.AddSingleton<IdTokenVerifier>();
        return services;
    }

    public static WebApplication MapDevIdentity(this WebApplication app)
    {
        if (!app.Services.GetRequiredService<IOptions<ServerOptions>>().Value.Identity.DevProviderOn)
            return app;
        // Made at start, so that the key exists in the data folder before the first sign-in.
        app.Services.GetRequiredService<DevIdentityKeys>();
        // The group carries the sign-in limit to each route below, the key set and pictures
        // included, and lets callers in without a token, as they have none yet.
        var group = app.MapGroup("/identity/dev").RequireRateLimiting(Limits.RateLimits.SignIn).AllowAnonymous();

        // The issuer here is the same value that IssueIdToken puts into tokens, and the endpoint
        // addresses are built on it, so changing a route's path means changing its entry here.
        group.MapGet("/.well-known/openid-configuration", (DevIssuer issuer) => GameJson.Answer(new Dictionary<string, object>
        {
            ["issuer"] = issuer.Value,
            ["authorization_endpoint"] = issuer.Value + "/authorize",
            ["token_endpoint"] = issuer.Value + "/token",
            ["jwks_uri"] = issuer.Value + "/jwks",
            ["response_types_supported"] = new[] { "code" },
            ["subject_types_supported"] = new[] { "public" },
            ["id_token_signing_alg_values_supported"] = new[] { "RS256" },
            ["code_challenge_methods_supported"] = new[] { PkceMethod },
            ["scopes_supported"] = new[] { "openid", "email", "profile" },
            ["claims_supported"] = new[] { "sub", "email", "name", "picture" },
        }));

        group.MapGet("/jwks", (DevIdentityKeys keys) =>
        {
            // Copies the public fields one by one under their short JWK names, so nothing else on
            // the key object reaches the answer.
            var jwk = keys.PublicJwk();
            return GameJson.Answer(new { keys = new[] { new { kty = jwk.Kty, use = jwk.Use, alg = jwk.Alg, kid = jwk.Kid, n = jwk.N, e = jwk.E } } });
        });

        group.MapGet("/pictures/{index:int}.png", (int index) =>
        {
            // The route's int constraint also lets negative numbers through, so both ends are
            // checked before the array is indexed.
            if (index < 0 || index >= PicturePortraits.Length)
                return Results.NotFound();
            return Results.Bytes(Avatar(PicturePortraits[index]), "image/png");
        });

        group.MapGet("/authorize", (HttpRequest request, DevIssuer issuer, IOptions<ServerOptions> options) =>
        {
            var q = request.Query;
            var redirect = q["redirect_uri"].ToString();
            // The redirect is checked before the page is shown, and a bad request is refused here
            // instead of being sent on to the address it names.
            if (!IsLoopback(redirect) || q["response_type"] != "code")
                throw GameRefusal.BadInput("Expected response_type=code and a loopback redirect_uri");
            if (AuthorizationProblem(q["client_id"], q["code_challenge"], q["code_challenge_method"], options.Value.Identity.Audience) is { } problem)
                throw GameRefusal.BadInput(problem);
            return Results.Content(AuthorizePage(issuer.Value, q), "text/html; charset=utf-8");
        });

        group.MapPost("/authorize", async (HttpRequest request, DevIssuer issuer, DevAuthorizationCodes codes, TimeProvider clock, IOptions<ServerOptions> options) =>
        {
            // The form's hidden fields come back from the browser and may differ from what GET
            // /authorize checked, so the redirect, client and challenge are all checked again.
            var form = await GameForm.ReadAsync(request);
            var redirect = form.Required("redirect_uri");
            if (!IsLoopback(redirect))
                throw GameRefusal.BadInput("The redirect address must be on this computer");
            var client = form.Optional("client_id");
            var challenge = form.Optional("code_challenge");
            if (AuthorizationProblem(client, challenge, form.Optional("code_challenge_method"), options.Value.Identity.Audience) is { } problem)
                throw GameRefusal.BadInput(problem);
            var email = EmailAddresses.Valid(form.Required("email"));
            var name = ValidName(form.Optional("name"), email);
            var picture = PictureAddress(issuer.Value, form.Optional("picture"));
            // AuthorizationProblem returned null, so client and challenge are known to be non-null
            // here. The grant keeps the exact redirect text, which /token compares later.
            var code = codes.Add(new DevAuthorizationCodes.Grant(client!, redirect, challenge!, form.Optional("nonce"), email, name, picture,
                clock.GetUtcNow().AddMinutes(5)));
            var separator = redirect.Contains('?') ? "&" : "?";
            var state = form.Optional("state");
            return Results.Redirect(redirect + separator + "code=" + Uri.EscapeDataString(code) + (state == null ? "" : "&state=" + Uri.EscapeDataString(state)));
        }).DisableAntiforgery();

        group.MapPost("/token", async (HttpRequest request, DevIssuer issuer, DevIdentityKeys keys, DevAuthorizationCodes codes) =>
        {
            var form = await GameForm.ReadAsync(request);
            if (form.Optional("grant_type") != "authorization_code")
                return GameJson.Answer(new { error = "unsupported_grant_type" }, 400);
            // Taken first, so that any failed exchange spends the code.
            var grant = codes.Take(form.Required("code"));
            var client = form.Optional("client_id");
            var verifier = form.Optional("code_verifier");
            if (string.IsNullOrEmpty(client) || string.IsNullOrEmpty(verifier))
                return GameJson.Answer(new { error = "invalid_request" }, 400);
            // A null grant means the code is unknown, already spent or expired. The redirect must
            // equal the authorized one character for character, so even an added trailing slash
            // fails; each mismatch gets the same error.
            if (grant == null || grant.RedirectUri != form.Optional("redirect_uri") || client != grant.ClientId || !PkceMatches(grant, verifier))
                return GameJson.Answer(new { error = "invalid_grant" }, 400);
            var idToken = keys.IssueIdToken(issuer.Value, grant.ClientId, grant.Email, grant.Name, grant.Picture, grant.Nonce);
            return GameJson.Answer(new
            {
                id_token = idToken,
                access_token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant(),
                token_type = "Bearer",
                expires_in = 3600,
            });
        }).DisableAntiforgery();

        // Issues a token without a code or verifier, for the configured audience instead of a
        // client named by the caller. Address, name and picture go through the same helpers as in
        // /authorize, so both ways yield the same claims for the same input.
        group.MapPost("/sign-in", async (HttpRequest request, DevIssuer issuer, DevIdentityKeys keys, IOptions<ServerOptions> options) =>
        {
            var form = await GameForm.ReadAsync(request);
            var email = EmailAddresses.Valid(form.Required("email"));
            var name = ValidName(form.Optional("name"), email);
            var picture = PictureAddress(issuer.Value, form.Optional("picture"));
            return GameJson.Answer(new { id_token = keys.IssueIdToken(issuer.Value, options.Value.Identity.Audience, email, name, picture, form.Optional("nonce")) });
        }).DisableAntiforgery();

        return app;
    }

    /// <summary>The one code challenge method accepted: "plain" would hand the verifier to whoever sees the authorization request.</summary>
    private const string PkceMethod = "S256";

    /// <summary>Why an authorization request is refused, or null: only this server's client, always with an S256 challenge.</summary>
    private static string? AuthorizationProblem(string? client, string? challenge, string? method, string audience)
    {
        // Checks run in order and the first failure gives the message. A null result also promises
        // the caller that client and challenge are present, so both tests must stay.
        if (string.IsNullOrEmpty(client))
            return "Expected a client_id";
        if (client != audience)
            return "Unknown client_id";
        if (method != PkceMethod)
            return "Expected code_challenge_method=S256";
        // A SHA-256 digest in base64url without padding.
        if (challenge is not { Length: 43 } || !challenge.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            return "Expected an S256 code_challenge";
        return null;
    }

    private static bool PkceMatches(DevAuthorizationCodes.Grant grant, string verifier)
    {
        // The digest's 32 bytes make 44 base64 characters ending in one '='; trimming it leaves
        // 43, the length AuthorizationProblem demands, and the two replacements give the URL-safe
        // alphabet the challenge uses.
        var computed = Convert.ToBase64String(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        // Compares in time that does not depend on where the texts first differ.
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(computed), Encoding.ASCII.GetBytes(grant.Challenge));
    }

    private static bool IsLoopback(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == "http" || uri.Scheme == "https") && uri.IsLoopback;

    private static string ValidName(string? name, string email)
    {
        name = (name ?? "").Trim();
        if (name.Length == 0)
            name = email[..email.IndexOf('@')];
        if (name.Length > 60 || name.Any(char.IsControl))
            throw GameRefusal.BadInput(PlayerMessages.EnterShorterName);
        return name;
    }

    /// <summary>
    /// The choice is an index into PicturePortraits, not a portrait number: "2" gives
    /// /pictures/2.png, which draws portrait 11. Missing, unreadable or out-of-range choices mean
    /// no picture and are not refused.
    /// </summary>
    private static string PictureAddress(string issuer, string? choice) =>
        int.TryParse(choice, out var index) && index >= 0 && index < PicturePortraits.Length ? $"{issuer}/pictures/{index}.png" : "";

    // A drawn portrait, round on a transparent square; clients crop photos round as well.
    internal static byte[] Avatar(int portrait)
    {
        using var surface = SKSurface.Create(new SKImageInfo(256, 256));
        surface.Canvas.Clear(SKColors.Transparent);
        Kavelo.Desktop.Pictures.AvatarPainter.Paint(surface.Canvas, new SKRect(0, 0, 256, 256), portrait);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // Copies the bytes out before the using declarations release the native image data.
        return data.ToArray();
    }

    private static string AuthorizePage(string issuer, IQueryCollection q)
    {
        // Request values are written into HTML attributes, so each must be encoded or a quote in
        // it would end the attribute.
        static string E(string? s) => WebUtility.HtmlEncode(s ?? "");
        var hidden = new StringBuilder();
        // These fields carry the authorization request over to the POST, which reads them by the
        // same names; a key left out here is lost to the code's grant or the final redirect.
        foreach (var key in new[] { "client_id", "redirect_uri", "state", "nonce", "code_challenge", "code_challenge_method" })
            hidden.Append($"<input type=\"hidden\" name=\"{key}\" value=\"{E(q[key])}\">");
        // The empty value is preselected, and PictureAddress turns it into an empty picture claim.
        var pictures = new StringBuilder("<label><input type=\"radio\" name=\"picture\" value=\"\" checked> none</label>");
        for (var i = 0; i < PicturePortraits.Length; i++)
            pictures.Append($"<label><input type=\"radio\" name=\"picture\" value=\"{i}\"><img src=\"{E(issuer)}/pictures/{i}.png\" width=\"40\" height=\"40\" alt=\"picture {i}\"></label>");
        // The hidden fields and pictures are inserted as ready markup, their request and issuer
        // values already encoded above; encoding them again would show tags as text.
        return $"""
            <!doctype html>
            <html><head><meta charset="utf-8"><title>Kavelo development sign-in</title></head>
            <body style="font-family:sans-serif;max-width:28em;margin:2em auto">
            <h1>Development sign-in</h1>
            <p>This provider is for development: it signs in whoever types an address here.</p>
            <form method="post" action="{E(issuer)}/authorize">
            {hidden}
            <p><label>E-mail<br><input name="email" type="email" required maxlength="254"></label></p>
            <p><label>Name<br><input name="name" maxlength="60"></label></p>
            <p>Picture<br>{pictures}</p>
            <p><button type="submit">Sign in</button></p>
            </form></body></html>
            """;
    }
}
