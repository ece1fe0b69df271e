/*
 * Shows finance the gateway orders with the time each was credited, and the latest coupon uses
 * beside them. Status and player come from the query string, and a null filter lets all rows
 * through.
 */
using Kavelo.Server.Gateway;
using Kavelo.Server.Storage;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Mvc;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Operator.Pages;

[Authorize(Policy = OperatorConsole.Finance)]
public sealed class OrdersModel(GameDb db) : ConsolePage
{
    /// <summary>
    /// CreditedAt is null for an order that has no ledger entry under its top-up key.
    /// </summary>
    public sealed record Row(GatewayOrder Order, long? CreditedAt);

    [BindProperty(SupportsGet = true)]
    public string? Status { get; set; }

    [BindProperty(SupportsGet = true)]
    public long? Player { get; set; }

    public List<Row> Rows { get; private set; } = [];
    public List<CouponUse> Coupons { get; private set; } = [];

    /// <summary>
    /// DefaultIfEmpty makes the join a left join; without it uncredited orders would drop out of
    /// the list.
    /// </summary>
    public async Task OnGetAsync()
    {
        // An order's credit is the ledger entry under its top-up key, as for the key-guarded API.
        Rows = Paged(await (
            from o in db.GatewayOrders.AsNoTracking()
            where (Status == null || o.Status == Status) && (Player == null || o.PlayerId == Player)
            join l in db.Ledger on TopUps.KeyPrefix + o.OrderId equals l.Key into credits
            from c in credits.DefaultIfEmpty()
            orderby o.Id descending
            select new Row(o, c == null ? null : c.CreatedAt)).PageOf(PageNo).ToListAsync());
        // Follows the player filter but neither the status nor the page number: it is the newest
        // PageSize uses on every page.
        Coupons = await db.CouponUses.AsNoTracking().Where(c => Player == null || c.PlayerId == Player).OrderByDescending(c => c.Id).Take(Ui.PageSize).ToListAsync();
    }
}
