using System.Text;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Http;

namespace Kavelo.Client.Services.Identity;

/// <summary>
/// Reads the e-mail, name and picture claims of an identity token's payload. The signature is not checked here:
/// the game server verifies the token at its login, and the client only shows these values.
/// </summary>
public static class IdTokenClaims
{
    public static IdentityAnswer Read(string idToken)
    {
        if (Payload(idToken) is not { } claims) return IdentityAnswer.Faulted("the identity token is not a JWT with a JSON payload");
        if (claims["email"].Text.Length == 0) return IdentityAnswer.Faulted("the identity token names no e-mail address");
        return new IdentityAnswer(AuthStatus.Success, idToken, claims["email"].Text, claims["name"].Text, claims["picture"].Text);
    }

    /// <summary>The token's payload as JSON, or null when the text is not a JWT.</summary>
    public static JsonField? Payload(string idToken)
    {
        var parts = idToken.Split('.');
        if (parts.Length != 3) return null;
        try
        {
            var payload = parts[1].Replace('-', '+').Replace('_', '/');
            payload = payload.PadRight(payload.Length + (4 - payload.Length % 4) % 4, '=');
            return JsonField.TryParse(Encoding.UTF8.GetString(Convert.FromBase64String(payload)), out var claims) && claims.IsObject ? claims : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
