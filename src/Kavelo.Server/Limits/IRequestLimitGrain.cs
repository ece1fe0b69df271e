namespace Kavelo.Server.Limits;

/// <summary>One request limit's count (a policy for one player or one address), of which the cluster has one, so every node counts into it.</summary>
public interface IRequestLimitGrain : IGrainWithStringKey
{
    /// <summary>Counts a request against at most <paramref name="perMinute"/> in the current minute; the seconds until the next may pass, or 0 when this one does.</summary>
    Task<int> Take(int perMinute);
}
