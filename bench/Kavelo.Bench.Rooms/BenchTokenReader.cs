using System.Globalization;
using Kavelo.Server.Auth;

namespace Kavelo.Bench.Rooms;

/// <summary>The bench's own server accepts "b-&lt;id&gt;" for player id; it listens on loopback only.</summary>
internal sealed class BenchTokenReader : IAccessTokenReader
{
    public long? ReadPlayerId(string token) =>
        token.StartsWith("b-", StringComparison.Ordinal) && long.TryParse(token[2..], NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : null;
}
