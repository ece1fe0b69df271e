namespace Kavelo.Server.Storage;

/// <summary>An issued access token by its id, so that it can be revoked.</summary>
public sealed class AccessTokenRecord
{
    public string Id { get; set; } = "";
    public long PlayerId { get; set; }
    public long ExpiresAt { get; set; }
    public bool Revoked { get; set; }
}
