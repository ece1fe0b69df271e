namespace Kavelo.Server.Auth;

/// <summary>Reads an access token that this server issued at login; null when it is forged, expired or revoked.</summary>
public interface IAccessTokenReader
{
    long? ReadPlayerId(string token);
}
