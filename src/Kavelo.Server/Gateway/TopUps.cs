using System.Globalization;
using Kavelo.Rules.Money;
using Kavelo.Server.Api;
using Kavelo.Server.Money;
using Kavelo.Server.Refusals;
using Kavelo.Server.Storage;
using Kavelo.Server.Wire;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Gateway;

/// <summary>
/// The top-up of "/api/wallet/load/amount" and the coupons' availability; the credit itself is <see cref="OrderCredits"/>'s.
/// </summary>
public static class TopUps
{
    public const string UseOf = "top-up";
    public const string NotesPrefix = "Ref-id: ";

    public const string KeyPrefix = "topup:";

    /// <summary>The ledger key of an order's credit: unique, so it is also the record that and when the order was credited.</summary>
    public static string Key(string orderId) => KeyPrefix + orderId;

    /// <summary>
    /// The device's top-up request: credits the paid order its reference names unless the notification or the sweep
    /// already did, and answers what the order put into the wallet either way. The coupon is the order's own.
    /// </summary>
    public static async Task<IResult> CreditAsync(long caller, GameForm form, GameDb db, IPaymentGateway gateway, OrderCredits credits, CancellationToken ct)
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
            throw new GameRefusal(StatusCodes.Status502BadGateway, "The payment gateway is unavailable");
        }
        if (status is not { OrderStatus: GatewayOrder.Paid } || status.ReferenceId != reference)
            throw GameRefusal.Forbidden("The payment gateway does not report this order as paid");
        if (status.AmountPaise != order.AmountPaise)
            throw new GameRefusal(StatusCodes.Status409Conflict, "The gateway's amount differs from the order's");
        if (loaded != order.AmountPaise)
            throw GameRefusal.BadInput("loaded_amount differs from the order's amount");
        var credit = await credits.CreditAsync(order, status, ct)
            ?? throw new GameRefusal(StatusCodes.Status409Conflict, "The order could not be credited");
        return GameJson.Answer(new
        {
            status = "Success",
            message = "Amount added Successfully",
            amount = Paise.Format(credit.AmountPaise),
            coupon_name = credit.CashbackPaise > 0 ? credit.CouponCode : "",
            coupon_amount = Paise.Format(credit.CashbackPaise),
        });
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
