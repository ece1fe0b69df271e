namespace Kavelo.Client.Ads;

/// <summary>Where one ad stands: none, loading, loaded, shown; a failed load ends in <see cref="Failed"/>.</summary>
public enum AdState
{
    None,
    Loading,
    Loaded,
    Shown,
    Failed,
}
