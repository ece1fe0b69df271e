namespace Kavelo.Server.Storage;

/// <summary>A picture the operator stored for one ad unit of the ad-network sandbox.</summary>
public sealed class AdCreative
{
    public long Id { get; set; }
    public string UnitId { get; set; } = "";
    /// <summary>"banner", "interstitial" or "rewarded".</summary>
    public string Kind { get; set; } = "";
    public string ImageFile { get; set; } = "";
    public bool Active { get; set; } = true;
    public long CreatedAt { get; set; }
}
