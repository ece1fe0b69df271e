using System.Globalization;
using System.Text;
using Kavelo.Server.Storage;

namespace Kavelo.Server.Gateway;

/// <summary>The sandbox's part of a real gateway's notifications: once its page decides an order, it tells the server, signed.</summary>
public sealed class SandboxNotifier(IHttpClientFactory clients, NotifyKey key, TimeProvider clock, ILogger<SandboxNotifier> log)
{
    public const string ClientName = "sandbox-notify";

    /// <summary>Sends the notification to the server at <paramref name="publicBase"/>; a failure is logged and left to the sweep.</summary>
    public async Task NotifyAsync(string publicBase, GatewayOrder decided, CancellationToken ct)
    {
        var body = GatewayNotifications.Body(decided);
        var timestamp = clock.GetUtcNow().ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
        using var request = new HttpRequestMessage(HttpMethod.Post, publicBase + GatewayNotifications.Path)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        request.Headers.Add(GatewayNotifications.TimestampHeader, timestamp);
        request.Headers.Add(GatewayNotifications.SignatureHeader, GatewayNotifications.Sign(key.Secret, timestamp, body));
        try
        {
            using var response = await clients.CreateClient(ClientName).SendAsync(request, ct);
            if (!response.IsSuccessStatusCode)
                log.LogWarning("The notification of order {OrderId} was answered with HTTP {Status}; the sweep will credit it", decided.OrderId, (int)response.StatusCode);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            log.LogWarning("The notification of order {OrderId} could not be sent ({Reason}); the sweep will credit it", decided.OrderId, e.Message);
        }
    }
}
