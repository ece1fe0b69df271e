using Kavelo.Server.Storage;

namespace Kavelo.Server.Gateway;

/// <summary>The payment gateway the server stands in front of: its own sandbox or a real one reached with the server's credentials.</summary>
public interface IPaymentGateway
{
    /// <summary>A web-checkout order, already in the order book; the reply carries its "paymentLink".</summary>
    Task<GatewayReply> CreateOrderAsync(GatewayOrder order, string publicBase, CancellationToken ct);

    /// <summary>An order token for a UPI payment; the reply carries "cftoken".</summary>
    Task<GatewayReply> TokenAsync(GatewayOrder order, CancellationToken ct);

    /// <summary>A UPI payment request for a booked order; the reply carries "payLink".</summary>
    Task<GatewayReply> UpiSubmitAsync(GatewayOrder order, IReadOnlyList<KeyValuePair<string, string>> fields, string publicBase, CancellationToken ct);

    /// <summary>The order's state as the gateway reports it now; null when the gateway does not know it.</summary>
    Task<GatewayStatus?> StatusAsync(string orderId, CancellationToken ct);

    /// <summary>The status of an order just read from the order book; a gateway whose truth is the book answers from that row.</summary>
    Task<GatewayStatus?> StatusOfBookedAsync(GatewayOrder booked, CancellationToken ct);
}
