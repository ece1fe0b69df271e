using System.Text;

namespace Kavelo.Client.Platform;

/// <summary>
/// Reads the e-mail, name and picture claims of an identity token's payload. The signature is not checked here:
/// the game server verifies the token at its login, and the client only shows these values.
/// </summary>
public static class IdTokenClaims
{
    public static IdentityAnswer Read(string idToken)
    {
        var parts = idToken.Split('.');
        if (parts.Length != 3) return IdentityAnswer.Faulted("the identity token is not a JWT");
        string json;
        try
        {
            var payload = parts[1].Replace('-', '+').Replace('_', '/');
            payload = payload.PadRight(payload.Length + (4 - payload.Length % 4) % 4, '=');
            json = Encoding.UTF8.GetString(Convert.FromBase64String(payload));
        }
        catch (FormatException)
        {
            return IdentityAnswer.Faulted("the identity token's payload is not base64url");
        }
        if (!JsonField.TryParse(json, out var claims) || !claims.IsObject)
            return IdentityAnswer.Faulted("the identity token's payload is not JSON");
        if (claims["email"].Text.Length == 0) return IdentityAnswer.Faulted("the identity token names no e-mail address");
        return new IdentityAnswer(AuthStatus.Success, idToken, claims["email"].Text, claims["name"].Text, claims["picture"].Text);
    }
}
