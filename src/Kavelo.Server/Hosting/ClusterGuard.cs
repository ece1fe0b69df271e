namespace Kavelo.Server.Hosting;

/// <summary>
/// What every node of a cluster must be given rather than make for itself: a node that made its own token key would
/// refuse every other node's tokens, and one with its own picture address or database would answer for itself alone.
/// </summary>
public static class ClusterGuard
{
    /// <summary>A one-line reason why this node must not start, or null.</summary>
    public static string? Refusal(IConfiguration configuration, bool devProviderOn)
    {
        var clustering = configuration["Rooms:Cluster:Clustering"];
        if (!string.Equals(clustering, "AdoNet", StringComparison.OrdinalIgnoreCase))
            return null;
        var kavelo = configuration.GetSection(ServerOptions.Section);
        var missing = new List<string>();
        if (!SecretSetting.Given(kavelo["AccessTokenKey"], kavelo["AccessTokenKeyFile"]))
            missing.Add("Kavelo:AccessTokenKeyFile (or Kavelo:AccessTokenKey), the key that signs access tokens");
        if (!SecretSetting.Given(kavelo["OperatorKey"], kavelo["OperatorKeyFile"]))
            missing.Add("Kavelo:OperatorKeyFile (or Kavelo:OperatorKey)");
        if (devProviderOn && !SecretSetting.Given(kavelo["Identity:DevSigningKey"], kavelo["Identity:DevSigningKeyFile"]))
            missing.Add("Kavelo:Identity:DevSigningKeyFile (or Kavelo:Identity:DevSigningKey), the development sign-in key");
        if (string.IsNullOrWhiteSpace(kavelo["PostgresConnectionString"]))
            missing.Add("Kavelo:PostgresConnectionString, the database every node shares");
        if (string.IsNullOrWhiteSpace(kavelo["PublicBaseUrl"]))
            missing.Add("Kavelo:PublicBaseUrl, the address players reach the cluster at");
        return missing.Count == 0
            ? null
            : "A cluster node must be given what every node shares, the same on each: " + string.Join("; ", missing) + ".";
    }
}
