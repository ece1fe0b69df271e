using Kavelo.Client.Platform;

namespace Kavelo.Client.Ads;

/// <summary>One ad of one kind for one unit, as the network served it; a new request makes a new slot.</summary>
public sealed class AdSlot(string format, string unitId)
{
    public string Format { get; } = format;
    public string UnitId { get; } = unitId;
    public AdState State { get; internal set; } = AdState.None;
    public string CreativeId { get; internal set; } = "";
    public Sprite? Picture { get; internal set; }
    public bool IsTest { get; internal set; }
    public double DurationSeconds { get; internal set; }
    public double CloseAfterSeconds { get; internal set; }
    public bool Destroyed { get; internal set; }
    public bool IsLoaded => State == AdState.Loaded && !Destroyed;
}
