namespace Kavelo.Client.Wallet;

/// <summary>The body of the gateway's order-token request.</summary>
public sealed class PaymentClass
{
    public string orderId { get; set; } = "";
    public int orderAmount { get; set; }
    public string orderCurrency { get; set; } = "INR";
}
