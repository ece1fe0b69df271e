using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kavelo.Server.Hosting;
using Kavelo.Server.Refusals;
using Kavelo.Server.Storage;
using Kavelo.Server.Wire;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Gateway;

/// <summary>
/// The gateway's word that an order was decided, as real gateways send it: a JSON body naming the order, signed with
/// HMAC-SHA256 over the timestamp and the body. A notification is only a cue: the order is credited from the
/// gateway's own status answer, so a forged amount or state in the body changes nothing.
/// </summary>
public static class GatewayNotifications
{
    public const string Path = "/gateway/notify";
    public const string SignatureHeader = "x-webhook-signature", TimestampHeader = "x-webhook-timestamp";
    private const int MaxBody = 64 * 1024;

    public static WebApplication MapGatewayNotifications(this WebApplication app)
    {
        app.MapPost(Path, Receive).AllowAnonymous().DisableAntiforgery();
        return app;
    }

    /// <summary>The signature of a body sent at <paramref name="timestamp"/> (milliseconds as text): base64 of HMAC-SHA256 over both.</summary>
    public static string Sign(string secret, string timestamp, string body) =>
        Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(timestamp + body)));

    /// <summary>A notification body for an order, in the shape of the real gateway's.</summary>
    public static string Body(GatewayOrder order) => JsonSerializer.Serialize(new
    {
        type = order.Status == GatewayOrder.Paid ? "PAYMENT_SUCCESS_WEBHOOK" : "PAYMENT_FAILED_WEBHOOK",
        data = new
        {
            order = new { order_id = order.OrderId, order_amount = Money.Paise.Format(order.AmountPaise), order_currency = "INR" },
            payment = new { payment_status = order.Status == GatewayOrder.Paid ? "SUCCESS" : "FAILED", bank_reference = order.ReferenceId },
        },
    });

    private static async Task<IResult> Receive(HttpContext context, GameDb db, OrderCredits credits, NotifyKey key, TimeProvider clock, IOptions<ServerOptions> options, ILogger<OrderCredits> log)
    {
        if (context.Request.ContentLength > MaxBody)
            throw Refuse(StatusCodes.Status413PayloadTooLarge, "The notification is too large");
        using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
        var buffer = new char[MaxBody + 1];
        var read = await reader.ReadBlockAsync(buffer, context.RequestAborted);
        if (read > MaxBody)
            throw Refuse(StatusCodes.Status413PayloadTooLarge, "The notification is too large");
        var body = new string(buffer, 0, read);
        var timestamp = context.Request.Headers[TimestampHeader].ToString();
        var signature = context.Request.Headers[SignatureHeader].ToString();
        // With no key there is nothing to check a signature against: a key anyone can guess signs nothing.
        var expected = key.Secret.Length == 0 ? null : Sign(key.Secret, timestamp, body);
        if (expected == null || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(signature), Encoding.UTF8.GetBytes(expected)))
        {
            log.LogWarning("A gateway notification with a wrong signature was refused");
            throw Refuse(StatusCodes.Status401Unauthorized, "Bad signature");
        }
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (!long.TryParse(timestamp, NumberStyles.None, CultureInfo.InvariantCulture, out var sent) || Math.Abs(now - sent) > options.Value.Gateway.NotifyMaxAgeSeconds * 1000L)
            throw Refuse(StatusCodes.Status401Unauthorized, "The notification is too old");
        var orderId = OrderIdOf(body);
        if (orderId == null)
            throw Refuse(StatusCodes.Status400BadRequest, "The notification names no order");
        var order = await db.GatewayOrders.AsNoTracking().SingleOrDefaultAsync(o => o.OrderId == orderId, context.RequestAborted);
        if (order == null)
            throw Refuse(StatusCodes.Status404NotFound, "No such order");
        try
        {
            await credits.SettleAsync(order, context.RequestAborted);
        }
        catch (GatewayUnavailableException e)
        {
            // The gateway sends it again later, and the sweep asks too.
            log.LogWarning("Order {OrderId} was notified but its status could not be asked: {Reason}", orderId, e.Message);
            throw Refuse(StatusCodes.Status502BadGateway, "The payment gateway is unavailable");
        }
        return GameJson.Answer(new { status = "OK" });
    }

    private static string? OrderIdOf(string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object
                && data.TryGetProperty("order", out var order) && order.ValueKind == JsonValueKind.Object
                && order.TryGetProperty("order_id", out var id) && id.ValueKind == JsonValueKind.String
                ? id.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // The gateway's own word for a refusal.
    private static GameRefusal Refuse(int status, string message) => new(status, message, "ERROR");
}
