/*
 * Reads a player id straight out of a test token, so a test can sign in as whichever player it
 * likes; TokenOf writes the form that ReadPlayerId accepts.
 */
using System.Globalization;
using Kavelo.Server.Auth;

namespace Kavelo.Server.Tests.Rooms;

/// <summary>Accepts "t-&lt;id&gt;" and "t-&lt;id&gt;.&lt;anything&gt;" as the token of player id.</summary>
internal sealed class TestTokenReader : IAccessTokenReader
{
    public static string TokenOf(long playerId) => "t-" + playerId.ToString(CultureInfo.InvariantCulture);

    public long? ReadPlayerId(string token)
    {
        if (!token.StartsWith("t-", StringComparison.Ordinal))
            return null;
        var end = token.IndexOf('.');
        var digits = end < 0 ? token[2..] : token[2..end];
        // NumberStyles.None allows digits only, so "t-", "t--5" and "t- 5" answer null, while
        // "t-12.x" gives 12.
        return long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : null;
    }
}
