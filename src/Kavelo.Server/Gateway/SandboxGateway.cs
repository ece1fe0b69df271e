using System.Security.Cryptography;
using Kavelo.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Gateway;

/// <summary>The development gateway: the order book is the truth, and a person decides each order on its checkout page.</summary>
public sealed class SandboxGateway(GameDb db) : IPaymentGateway
{
    public const string CheckoutPath = "/gateway/checkout/";

    public static string CheckoutLink(string publicBase, string orderId) => publicBase + CheckoutPath + Uri.EscapeDataString(orderId);

    public Task<GatewayReply> CreateOrderAsync(GatewayOrder order, string publicBase, CancellationToken ct) =>
        Task.FromResult(new GatewayReply(GatewayReply.Ok, new Dictionary<string, string> { ["paymentLink"] = CheckoutLink(publicBase, order.OrderId) }));

    public Task<GatewayReply> TokenAsync(GatewayOrder order, CancellationToken ct) =>
        Task.FromResult(new GatewayReply(GatewayReply.Ok, new Dictionary<string, string> { ["message"] = "Token generated", ["cftoken"] = order.Token }));

    public Task<GatewayReply> UpiSubmitAsync(GatewayOrder order, IReadOnlyList<KeyValuePair<string, string>> fields, string publicBase, CancellationToken ct)
    {
        var token = fields.FirstOrDefault(f => f.Key == "tokenData").Value ?? "";
        if (order.Token.Length == 0 || !CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(token), System.Text.Encoding.UTF8.GetBytes(order.Token)))
            return Task.FromResult(new GatewayReply("ERROR", new Dictionary<string, string> { ["message"] = "Invalid token" }));
        return Task.FromResult(new GatewayReply(GatewayReply.Ok, new Dictionary<string, string> { ["payLink"] = CheckoutLink(publicBase, order.OrderId) }));
    }

    public async Task<GatewayStatus?> StatusAsync(string orderId, CancellationToken ct)
    {
        var order = await db.GatewayOrders.AsNoTracking().SingleOrDefaultAsync(o => o.OrderId == orderId, ct);
        return order == null ? null : StatusOf(order);
    }

    // The row was read from the book, which is this gateway's whole record: asking again would read the same row.
    public Task<GatewayStatus?> StatusOfBookedAsync(GatewayOrder booked, CancellationToken ct) => Task.FromResult<GatewayStatus?>(StatusOf(booked));

    private static GatewayStatus StatusOf(GatewayOrder order) => new(order.Status, order.AmountPaise, order.PaymentMode, order.ReferenceId);

    /// <summary>A fresh order token for the UPI submission.</summary>
    public static string NewToken() => Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();

    /// <summary>A twelve-digit payment reference, as real gateways give.</summary>
    public static string NewReference() => RandomNumberGenerator.GetInt32(100_000, 1_000_000).ToString(System.Globalization.CultureInfo.InvariantCulture)
        + RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("000000", System.Globalization.CultureInfo.InvariantCulture);
}
