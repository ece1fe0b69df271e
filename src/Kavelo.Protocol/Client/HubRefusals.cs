using System.Net;
using System.Net.WebSockets;
using System.Text.RegularExpressions;

namespace Kavelo.Protocol.Client;

/// <summary>What a failed start of a room or chat connection says about the access token it carried.</summary>
public static partial class HubRefusals
{
    /// <summary>
    /// Whether the service refused the connection's access token (HTTP 401 to the WebSocket upgrade): the token is
    /// revoked, expired or from another server, and trying again with it is pointless.
    /// </summary>
    public static bool IsUnauthorized(Exception error)
    {
        for (Exception? e = error; e != null; e = e.InnerException)
        {
            if (e is HttpRequestException { StatusCode: HttpStatusCode.Unauthorized })
                return true;
            // The WebSocket client gives the upgrade's status only in its message ("The server returned status code
            // '401' when status code '101' was expected").
            if (e is WebSocketException { WebSocketErrorCode: WebSocketError.NotAWebSocket } socket
                && UpgradeStatus().Match(socket.Message) is { Success: true } match && match.Groups[1].Value == "401")
                return true;
        }
        return false;
    }

    [GeneratedRegex(@"status code '(\d{3})'")]
    private static partial Regex UpgradeStatus();
}
