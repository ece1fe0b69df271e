namespace Kavelo.Server.Storage;

/// <summary>One showing of an ad to a player.</summary>
public sealed class AdImpression
{
    public long Id { get; set; }
    public long PlayerId { get; set; }
    public string UnitId { get; set; } = "";
    public string Kind { get; set; } = "";
    public string CreativeId { get; set; } = "";
    public long CreatedAt { get; set; }
}
