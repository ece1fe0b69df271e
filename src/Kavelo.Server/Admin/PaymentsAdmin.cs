using Kavelo.Server.Refusals;
using Kavelo.Server.Wire;
using System.Globalization;
using Kavelo.Server.Api;
using Kavelo.Server.Money;
using Kavelo.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Admin;

/// <summary>The operator's view of gateway orders and coupon use.</summary>
public static class PaymentsAdmin
{
    public static RouteGroupBuilder MapPayments(this RouteGroupBuilder admin)
    {
        admin.MapGet("/orders", async (string? status, long? player_id, GameDb db) =>
        {
            var rows = await db.GatewayOrders.AsNoTracking()
                .Where(o => (status == null || o.Status == status) && (player_id == null || o.PlayerId == player_id))
                .OrderBy(o => o.Id).ToListAsync();
            return GameJson.Answer(new { status = "Success", data = rows.Select(o => new
            {
                id = Text(o.Id),
                order_id = o.OrderId,
                player_id = Text(o.PlayerId),
                amount = Paise.Format(o.AmountPaise),
                order_status = o.Status,
                payment_mode = o.PaymentMode,
                reference_id = o.ReferenceId,
                created_at = GameJson.Date(o.CreatedAt),
                decided_at = o.DecidedAt is { } d ? GameJson.Date(d) : "",
                credited_at = o.CreditedAt is { } c ? GameJson.Date(c) : "",
            }) });
        });
        admin.MapGet("/coupons", async (long? player_id, string? code, GameDb db) =>
        {
            var rows = await db.CouponUses.AsNoTracking()
                .Where(c => (player_id == null || c.PlayerId == player_id) && (code == null || c.Code == code))
                .OrderBy(c => c.Id).ToListAsync();
            return GameJson.Answer(new { status = "Success", data = rows.Select(c => new
            {
                id = Text(c.Id),
                player_id = Text(c.PlayerId),
                code = c.Code,
                order_id = c.OrderId,
                cashback = Paise.Format(c.CashbackPaise),
                wallet_type = c.WalletType,
                used_at = GameJson.Date(c.UsedAt),
            }) });
        });
        return admin;
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
