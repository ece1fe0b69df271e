/*
 * Serves the sandbox's payment page and records the choice made on it. The GET handler only shows
 * the order; the POST handler moves a pending row to paid or failed with one conditional update,
 * reads the row again and, if this request decided it, counts it and may hand it to the notifier.
 * Both render through Show and Page. The order row is the only shared state, and no wallet is
 * touched here.
 */
using Kavelo.Server.Api;
using Kavelo.Server.Hosting;
using Kavelo.Server.Money;
using Kavelo.Server.Refusals;
using Kavelo.Server.Storage;
using Kavelo.Server.Wire;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Gateway;

/// <summary>
/// The sandbox's checkout page at an order's payment link: a person presses "Pay" or "Fail" (a form POST of
/// "outcome" = "paid" or "failed" to the same page) or leaves the order pending.
/// </summary>
public static class SandboxCheckout
{
    public static WebApplication MapSandboxCheckout(this WebApplication app)
    {
        // The checkout page is the player's browser's, which holds no access token.
        var checkout = app.MapGroup(SandboxGateway.CheckoutPath.TrimEnd('/')).AllowAnonymous();
        checkout.MapGet("/{orderId}", async (string orderId, GameDb db) =>
        {
            var order = await db.GatewayOrders.AsNoTracking().SingleOrDefaultAsync(o => o.OrderId == orderId);
            return order == null ? Page("No such order", "<p>This payment link names no order.</p>", StatusCodes.Status404NotFound) : Show(order, "");
        });
        checkout.MapPost("/{orderId}", async (string orderId, HttpContext context, GameDb db, TimeProvider clock, SandboxNotifier notifier, IOptions<ServerOptions> options) =>
        {
            var form = await GameForm.ReadAsync(context.Request);
            // Anything but the two exact words is refused before the order is looked up.
            var status = form.Optional("outcome") switch
            {
                "paid" => GatewayOrder.Paid,
                "failed" => GatewayOrder.Failed,
                _ => throw GameRefusal.BadInput("outcome is paid or failed"),
            };
            var order = await db.GatewayOrders.AsNoTracking().SingleOrDefaultAsync(o => o.OrderId == orderId) ?? throw GameRefusal.NotFound("No such order");
            // A payment mode already on the order is kept; only an empty one becomes CREDIT_CARD.
            var mode = order.PaymentMode.Length > 0 ? order.PaymentMode : "CREDIT_CARD";
            var reference = status == GatewayOrder.Paid ? SandboxGateway.NewReference() : "";
            var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            // Only a pending order is decided, once: a second press finds it closed.
            var changed = await db.GatewayOrders.Where(o => o.Id == order.Id && o.Status == GatewayOrder.Pending).ExecuteUpdateAsync(s => s
                .SetProperty(o => o.Status, status).SetProperty(o => o.PaymentMode, mode).SetProperty(o => o.ReferenceId, reference).SetProperty(o => o.DecidedAt, now));
            // The status check runs inside the database update, so of two presses at the same
            // moment one gets 1 and the other 0. Only the one with 1 may count and notify, which
            // keeps both to once per order.
            if (changed == 1)
                Metrics.GameMetrics.Order(status.ToLowerInvariant());
            // The update went straight to the database, so the row read earlier still says
            // pending. Reading again also shows a late press what the first one decided: "failed"
            // sent after "paid" gets the paid page.
            var decided = await db.GatewayOrders.AsNoTracking().SingleAsync(o => o.Id == order.Id);
            if (changed == 1 && options.Value.Gateway.SandboxNotifies)
                await notifier.NotifyAsync(GatewayApi.PublicBase(context), decided, context.RequestAborted);
            return Show(decided, changed == 1 ? "" : "<p class=note>This order was already decided.</p>");
        }).DisableAntiforgery();
        return app;
    }

    /// <summary>
    /// The note is inserted as ready HTML, so callers must pass fixed markup, and it appears only
    /// once the order is decided. A state other than pending or paid is shown as failed.
    /// </summary>
    private static IResult Show(GatewayOrder order, string note)
    {
        // Order values are escaped here because Page inserts the body unchanged.
        var amount = GatewayApi.Html(Paise.Format(order.AmountPaise));
        var id = GatewayApi.Html(order.OrderId);
        var body = order.Status == GatewayOrder.Pending
            ? $"""
              <p>Order <b>{id}</b></p><p class=amount>Rs.{amount}</p>
              <form method="post">
                <button name="outcome" value="paid">Pay</button>
                <button name="outcome" value="failed" class=fail>Fail</button>
              </form>
              <p class=note>Sandbox: no money moves. Close this page to leave the order pending.</p>
              """
            : $"""
              {note}<p>Order <b>{id}</b></p><p class=amount>Rs.{amount}</p>
              <p class=state>{(order.Status == GatewayOrder.Paid ? "Paid" : "Payment failed")}</p>
              <p class=note>You can close this page and return to Kavelo.</p>
              """;
        return Page("Kavelo payment", body, StatusCodes.Status200OK);
    }

    /// <summary>
    /// Escapes the title but not the body, which must arrive as finished HTML. The doubled dollar
    /// sign makes only double braces insert values, so the single braces of the CSS stay literal.
    /// </summary>
    private static IResult Page(string title, string body, int status) => Results.Content($$"""
        <!doctype html>
        <html><head><meta charset="utf-8"><title>{{GatewayApi.Html(title)}}</title>
        <style>body{font-family:sans-serif;text-align:center;margin-top:10vh} .amount{font-size:2em}
        button{font-size:1.4em;margin:1em;padding:.5em 2em} .fail{background:#c62828;color:#fff} .note{color:#666}</style></head>
        <body><h1>{{GatewayApi.Html(title)}}</h1>{{body}}</body></html>
        """, "text/html; charset=utf-8", System.Text.Encoding.UTF8, status);
}
