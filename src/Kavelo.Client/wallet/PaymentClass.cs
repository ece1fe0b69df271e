namespace Kavelo.Client.Wallet;

/// <summary>The body of the gateway's order-token request.</summary>
public sealed class PaymentClass
{
    public string orderId { get; set; } = "";
    public int orderAmount { get; set; }
    public string orderCurrency { get; set; } = "INR";

    /// <summary>The coupon the order is made with; the game server keeps it with the order and pays its cash-back at the credit.</summary>
    public string coupon_name { get; set; } = "";
}
