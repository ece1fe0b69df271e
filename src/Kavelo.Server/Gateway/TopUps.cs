using System.Globalization;
using Kavelo.Server.Api;
using Kavelo.Server.Money;
using Kavelo.Server.Refusals;
using Kavelo.Server.Storage;
using Kavelo.Server.Wire;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Gateway;

/// <summary>
/// The top-up of "/api/wallet/load/amount": credits the caller's paid gateway order named by its reference, once,
/// with the order's own amount, and the coupon's cash-back as the server's table and usage rules decide it.
/// </summary>
public static class TopUps
{
    public const string UseOf = "top-up";
    public const string NotesPrefix = "Ref-id: ";

    public const string KeyPrefix = "topup:";

    /// <summary>The ledger key of an order's credit: unique, so it is also the record that and when the order was credited.</summary>
    public static string Key(string orderId) => KeyPrefix + orderId;

    public static async Task<IResult> CreditAsync(long caller, GameForm form, GameDb db, Ledger ledger, IPaymentGateway gateway, TimeProvider clock, CancellationToken ct)
    {
        var notes = form.Required("notes");
        if (!notes.StartsWith(NotesPrefix.Trim(), StringComparison.Ordinal))
            throw GameRefusal.BadInput("The notes name the payment as \"Ref-id: \" and its reference");
        var reference = notes[NotesPrefix.Trim().Length..].Trim();
        if (reference.Length == 0)
            throw GameRefusal.BadInput("The notes name no payment reference");
        if ((form.Optional("wallet_type") ?? WalletType.Play) != WalletType.Play)
            throw GameRefusal.BadInput("A top-up is credited to play_balance");
        var loaded = form.Amount("loaded_amount");

        var order = await db.GatewayOrders.AsNoTracking().Where(o => o.PlayerId == caller && o.ReferenceId == reference).OrderBy(o => o.Id).FirstOrDefaultAsync(ct)
            ?? throw GameRefusal.Forbidden("No order of yours has that payment reference");
        // The gateway's word now, not the client's; only the sandbox, whose record is the book, answers from the row read here.
        GatewayStatus? status;
        try
        {
            status = await gateway.StatusOfBookedAsync(order, ct);
        }
        catch (GatewayUnavailableException)
        {
            return GameJson.Refuse(StatusCodes.Status502BadGateway, "The payment gateway is unavailable");
        }
        if (status is not { OrderStatus: GatewayOrder.Paid } || status.ReferenceId != reference)
            throw GameRefusal.Forbidden("The payment gateway does not report this order as paid");
        if (status.AmountPaise != order.AmountPaise)
            throw new GameRefusal(StatusCodes.Status409Conflict, "The gateway's amount differs from the order's");
        if (loaded != order.AmountPaise)
            throw GameRefusal.BadInput("loaded_amount differs from the order's amount");
        var (coupon, cashback) = CouponOf(form, order.AmountPaise, status.PaymentMode);

        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await WalletApi.NotBannedAsync(db, caller);
        await db.InTransactionAsync(async () =>
        {
            await db.LockWalletAsync(caller);
            var key = Key(order.OrderId);
            if (await ledger.KeyUsedAsync(key))
                throw new GameRefusal(StatusCodes.Status409Conflict, "This order was already credited");
            if (coupon != null)
            {
                var lastUsed = await db.CouponUses.Where(c => c.PlayerId == caller && c.Code == coupon.Code).MaxAsync(c => (long?)c.UsedAt, ct);
                if (!coupon.UsableAgain(lastUsed is { } at ? Coupons.Day(at) : null, Coupons.Day(now)))
                    throw GameRefusal.Forbidden(coupon.DaysBetweenUses == null ? "This coupon was already used" : "This coupon cannot be used again yet");
            }
            await ledger.MoveAsync(caller, WalletType.Play, order.AmountPaise, UseOf, NotesPrefix + reference, key);
            if (coupon != null)
            {
                await ledger.MoveAsync(caller, coupon.WalletType, cashback, UseOf, "Cash Back", "coupon:" + order.OrderId);
                db.CouponUses.Add(new CouponUse { PlayerId = caller, Code = coupon.Code, OrderId = order.OrderId, CashbackPaise = cashback, WalletType = coupon.WalletType, UsedAt = now });
                await db.SaveChangesAsync(ct);
            }
        }, ct);
        Metrics.GameMetrics.Order("credited");
        return GameJson.Answer(new
        {
            status = "Success",
            message = "Amount added Successfully",
            amount = Paise.Format(order.AmountPaise),
            coupon_amount = Paise.Format(cashback),
        });
    }

    /// <summary>The coupon the form names and its cash-back for the order; every coupon field must agree with the server's table.</summary>
    private static (Coupon? Coupon, long Cashback) CouponOf(GameForm form, long orderPaise, string paymentMode)
    {
        var code = form.Optional("coupon_name")?.Trim() ?? "";
        if (code.Length == 0)
            return (null, 0);
        var coupon = Coupons.Find(code) ?? throw GameRefusal.BadInput("No such coupon");
        if (coupon.UpiOnly && paymentMode != "UPI")
            throw GameRefusal.BadInput("This coupon is for UPI payments");
        var cashback = coupon.CashbackFor(orderPaise)
            ?? throw GameRefusal.BadInput("The order's amount is below this coupon's lowest tier");
        if (form.Amount("coupon_amount") != cashback)
            throw GameRefusal.BadInput($"The cash-back of {code} for this amount is {Paise.Format(cashback)}");
        if (form.Optional("coupon_wallet_type")?.Trim() != coupon.WalletType)
            throw GameRefusal.BadInput($"The cash-back of {code} goes to {coupon.WalletType}");
        return (coupon, cashback);
    }

    /// <summary>"/api/wallet/game/load": which one-time coupons are spent and when the repeatable ones were last used.</summary>
    public static async Task<IResult> AvailabilityAsync(Caller who, GameDb db, TimeProvider clock)
    {
        var player = who.Own();
        var uses = await db.CouponUses.AsNoTracking().Where(c => c.PlayerId == player)
            .GroupBy(c => c.Code).Select(g => new { Code = g.Key, Last = g.Max(c => c.UsedAt) }).ToListAsync();
        var data = new Dictionary<string, string>();
        foreach (var coupon in Coupons.All)
        {
            var last = uses.FirstOrDefault(u => u.Code == coupon.Code)?.Last;
            if (coupon.DaysBetweenUses == null)
                data[coupon.Code] = last == null ? "0" : "1";
            else
                data[coupon.Code + "_lastused"] = last is { } at ? DayText(Coupons.Day(at)) : "null";
        }
        return GameJson.Answer(new { status = "Success", today = DayText(Coupons.Day(clock.GetUtcNow().ToUnixTimeMilliseconds())), data });
    }

    /// <summary>A UTC day as "yyyy-MM-dd": the client compares these as date-times, so a day's uses all read alike.</summary>
    private static string DayText(int day) => DateTime.UnixEpoch.AddDays(day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
