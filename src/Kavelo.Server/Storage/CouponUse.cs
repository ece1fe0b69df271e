namespace Kavelo.Server.Storage;

/// <summary>One coupon's cash-back paid with one order's top-up.</summary>
public sealed class CouponUse
{
    public long Id { get; set; }
    public long PlayerId { get; set; }
    public string Code { get; set; } = "";
    public string OrderId { get; set; } = "";
    public long CashbackPaise { get; set; }
    public string WalletType { get; set; } = "";
    public long UsedAt { get; set; }
}
