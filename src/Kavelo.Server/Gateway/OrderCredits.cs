using Kavelo.Rules.Money;
using Kavelo.Server.Money;
using Kavelo.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Gateway;

/// <summary>What one order put into the wallet: its amount and the cash-back of its coupon (0 when none was paid).</summary>
public sealed record OrderCredit(long AmountPaise, long CashbackPaise, string CouponCode);

/// <summary>
/// The one way a paid order reaches a wallet, whoever notices it first (the gateway's notification, the sweep or the
/// device's top-up): once, at the order's own amount, with the cash-back of the coupon stored on the order.
/// </summary>
public sealed class OrderCredits(GameDb db, Ledger ledger, IPaymentGateway gateway, TimeProvider clock, ILogger<OrderCredits> log)
{
    public const string CashbackNotes = "Cash Back";

    /// <summary>Asks the gateway about a booked order, keeps its word in the book and credits the order if it is paid; null while it is not.</summary>
    public async Task<OrderCredit?> SettleAsync(GatewayOrder order, CancellationToken ct)
    {
        var status = await gateway.StatusOfBookedAsync(order, ct);
        if (status == null)
            return null;
        await GatewayApi.RecordAsync(db, order, status, clock);
        return status.OrderStatus == GatewayOrder.Paid ? await CreditAsync(order, status, ct) : null;
    }

    /// <summary>Credits an order the gateway reports paid; a second call answers what the first credited.</summary>
    public async Task<OrderCredit?> CreditAsync(GatewayOrder order, GatewayStatus status, CancellationToken ct)
    {
        if (status.OrderStatus != GatewayOrder.Paid)
            return null;
        if (status.AmountPaise != order.AmountPaise)
        {
            // Left for the operator: the book and the gateway disagree on what was paid.
            log.LogWarning("Order {OrderId} is paid with {Paid} paise but was made for {Booked}; not credited", order.OrderId, status.AmountPaise, order.AmountPaise);
            return null;
        }
        var key = TopUps.Key(order.OrderId);
        var couponKey = CouponKey(order.OrderId);
        var fresh = false;
        var credit = await db.InTransactionAsync(async () =>
        {
            fresh = false;
            await db.LockWalletAsync(order.PlayerId);
            var earlier = await db.Ledger.AsNoTracking().Where(l => l.Key == key || l.Key == couponKey).Select(l => new { l.Key, l.AmountPaise }).ToListAsync(ct);
            if (earlier.Any(l => l.Key == key))
                return new OrderCredit(order.AmountPaise, earlier.Where(l => l.Key == couponKey).Sum(l => l.AmountPaise), order.CouponCode);
            await ledger.MoveAsync(order.PlayerId, WalletType.Play, order.AmountPaise, TopUps.UseOf, TopUps.NotesPrefix + status.ReferenceId, key);
            var cashback = await CashbackAsync(order, status.PaymentMode, couponKey, ct);
            fresh = true;
            return new OrderCredit(order.AmountPaise, cashback, order.CouponCode);
        }, ct);
        if (fresh)
            Metrics.GameMetrics.Order("credited");
        return credit;
    }

    /// <summary>Pays the order's coupon when it still applies at the credit; a coupon spent by another order meanwhile pays nothing.</summary>
    private async Task<long> CashbackAsync(GatewayOrder order, string paymentMode, string couponKey, CancellationToken ct)
    {
        if (order.CouponCode.Length == 0 || Coupons.Find(order.CouponCode) is not { } coupon)
            return 0;
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var refusal = await RefusalAsync(db, coupon, order.PlayerId, order.AmountPaise, paymentMode, now, ct);
        if (refusal != null)
        {
            log.LogInformation("Order {OrderId} is credited without the cash-back of {Coupon}: {Reason}", order.OrderId, coupon.Code, refusal);
            return 0;
        }
        var cashback = coupon.CashbackFor(order.AmountPaise)!.Value;
        await ledger.MoveAsync(order.PlayerId, coupon.WalletType, cashback, TopUps.UseOf, CashbackNotes, couponKey);
        db.CouponUses.Add(new CouponUse { PlayerId = order.PlayerId, Code = coupon.Code, OrderId = order.OrderId, CashbackPaise = cashback, WalletType = coupon.WalletType, UsedAt = now });
        await db.SaveChangesAsync(ct);
        return cashback;
    }

    /// <summary>Why a coupon does not apply to an order of this amount and payment mode now, in the player's words; null when it does.</summary>
    public static async Task<string?> RefusalAsync(GameDb db, Coupon coupon, long player, long amountPaise, string paymentMode, long now, CancellationToken ct)
    {
        if (!coupon.PaysFor(paymentMode))
            return "This coupon is for UPI payments";
        if (coupon.CashbackFor(amountPaise) == null)
            return "The amount is below this coupon's lowest tier";
        var lastUsed = await db.CouponUses.Where(c => c.PlayerId == player && c.Code == coupon.Code).MaxAsync(c => (long?)c.UsedAt, ct);
        if (!coupon.UsableAgain(lastUsed is { } at ? Coupons.Day(at) : null, Coupons.Day(now)))
            return coupon.DaysBetweenUses == null ? "This coupon was already used" : "This coupon cannot be used again yet";
        return null;
    }

    public static string CouponKey(string orderId) => "coupon:" + orderId;
}
