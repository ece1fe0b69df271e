/*
 * Adds two read-only GET routes to the admin route group, one listing gateway orders and one
 * listing coupon uses. Each handler takes optional query parameters as filters, loads the matching
 * rows untracked, then shapes them in memory into text fields for the JSON answer. An order's
 * credit time is not on the order itself but is looked up in the ledger by key. Nothing is
 * written, and MapPayments hands the group back so that calls can be chained.
 */
using System.Globalization;
using Kavelo.Server.Api;
using Kavelo.Server.Gateway;
using Kavelo.Server.Money;
using Kavelo.Server.Refusals;
using Kavelo.Server.Storage;
using Kavelo.Server.Wire;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Admin;

/// <summary>The operator's view of gateway orders and coupon use.</summary>
public static class PaymentsAdmin
{
    public static RouteGroupBuilder MapPayments(this RouteGroupBuilder admin)
    {
        // A missing filter arrives as null and switches its condition off, so with neither given
        // the answer holds all orders by ascending id. DefaultIfEmpty makes the ledger join a left
        // join: an order with no credit entry stays in the list, with an empty credited_at.
        admin.MapGet("/orders", async (string? status, long? player_id, GameDb db) =>
        {
            // An order's credit is the ledger entry under its top-up key.
            var rows = await (
                from o in db.GatewayOrders.AsNoTracking()
                where (status == null || o.Status == status) && (player_id == null || o.PlayerId == player_id)
                join l in db.Ledger on TopUps.KeyPrefix + o.OrderId equals l.Key into credits
                from c in credits.DefaultIfEmpty()
                orderby o.Id
                select new { o, CreditedAt = c == null ? (long?)null : c.CreatedAt }).ToListAsync();
            return GameJson.Answer(new
            {
                status = "Success",
                data = rows.Select(r => new
                {
                    id = Text(r.o.Id),
                    order_id = r.o.OrderId,
                    player_id = Text(r.o.PlayerId),
                    amount = Paise.Format(r.o.AmountPaise),
                    order_status = r.o.Status,
                    payment_mode = r.o.PaymentMode,
                    reference_id = r.o.ReferenceId,
                    created_at = GameJson.Date(r.o.CreatedAt),
                    decided_at = r.o.DecidedAt is { } d ? GameJson.Date(d) : "",
                    credited_at = r.CreditedAt is { } c ? GameJson.Date(c) : "",
                })
            });
        });
        admin.MapGet("/coupons", async (long? player_id, string? code, GameDb db) =>
        {
            // The filters combine: when both are given, a row must match the player and the whole
            // code.
            var rows = await db.CouponUses.AsNoTracking()
                .Where(c => (player_id == null || c.PlayerId == player_id) && (code == null || c.Code == code))
                .OrderBy(c => c.Id).ToListAsync();
            return GameJson.Answer(new
            {
                status = "Success",
                data = rows.Select(c => new
                {
                    id = Text(c.Id),
                    player_id = Text(c.PlayerId),
                    code = c.Code,
                    order_id = c.OrderId,
                    cashback = Paise.Format(c.CashbackPaise),
                    wallet_type = c.WalletType,
                    used_at = GameJson.Date(c.UsedAt),
                })
            });
        });
        return admin;
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
