namespace Kavelo.Server.Storage;

/// <summary>A payment-gateway order as the server knows it: whose it is, its amount, and the gateway's last word on it.</summary>
public sealed class GatewayOrder
{
    public const string Pending = "PENDING", Paid = "PAID", Failed = "FAILED";

    public long Id { get; set; }
    /// <summary>The client's order id, unique across the gateway.</summary>
    public string OrderId { get; set; } = "";
    public long PlayerId { get; set; }
    public long AmountPaise { get; set; }
    public string Note { get; set; } = "";
    public string CustomerEmail { get; set; } = "";
    public string CustomerPhone { get; set; } = "";
    public string CustomerName { get; set; } = "";
    public string Status { get; set; } = Pending;
    /// <summary>"UPI" for a UPI payment, "CREDIT_CARD" for the web checkout; empty until paid.</summary>
    public string PaymentMode { get; set; } = "";
    /// <summary>The gateway's payment reference, named in the top-up's notes.</summary>
    public string ReferenceId { get; set; } = "";
    /// <summary>The sandbox's order token for the UPI submission; empty otherwise.</summary>
    public string Token { get; set; } = "";
    /// <summary>The coupon chosen when the order was made; its cash-back is paid with the order's credit. Empty for none.</summary>
    public string CouponCode { get; set; } = "";
    public long CreatedAt { get; set; }
    public long? DecidedAt { get; set; }
}
