namespace Kavelo.Server.Storage;

/// <summary>A rewarded video a player started; it earns one bonus once the network saw its full length pass.</summary>
public sealed class AdView
{
    public long Id { get; set; }
    public long PlayerId { get; set; }
    public string UnitId { get; set; } = "";
    public string CreativeId { get; set; } = "";
    public long StartedAt { get; set; }
    /// <summary>Server time from which the view may be completed: the start plus the video's length.</summary>
    public long EndsAt { get; set; }
    public long? CompletedAt { get; set; }
    public bool Abandoned { get; set; }
    public bool Rewarded { get; set; }
}
