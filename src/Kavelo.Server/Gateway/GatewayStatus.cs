namespace Kavelo.Server.Gateway;

/// <summary>The gateway's word on one order: "PAID", "PENDING" or another state, the amount, how it was paid and the payment reference.</summary>
public sealed record GatewayStatus(string OrderStatus, long AmountPaise, string PaymentMode, string ReferenceId);
