/*
 * Takes a player's payment order from booking to the gateway's verdict. Create and Token build an
 * order with NewOrder, store it through BookAsync, and only then send it through Relay, which
 * marks it failed if the gateway refuses it or cannot be reached. UpiSubmit passes the checkout
 * form on for an order still pending, and Status asks the gateway and copies its answer into the
 * book with RecordAsync. The handlers see only IPaymentGateway; the IsProxy setting decides
 * whether the sandbox or the proxy stands behind it.
 */
using System.Net;
using System.Text.Json;
using Kavelo.Protocol;
using Kavelo.Rules.Money;
using Kavelo.Server.Api;
using Kavelo.Server.Auth;
using Kavelo.Server.Hosting;
using Kavelo.Server.Limits;
using Kavelo.Server.Money;
using Kavelo.Server.Refusals;
using Kavelo.Server.Storage;
using Kavelo.Server.Wire;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Gateway;

/// <summary>
/// The payment gateway's paths, answered by the server: each order is booked for the signed-in player, then passed to
/// the sandbox or to the real gateway, whose word the top-up later trusts.
/// </summary>
public static class GatewayApi
{
    /// <summary>
    /// In paise: 5_00 is 500, or Rs.5. NewOrder refuses only smaller amounts, so exactly 500
    /// passes.
    /// </summary>
    public const long MinimumOrder = 5_00;

    public static IServiceCollection AddPaymentGateway(this IServiceCollection services)
    {
        services.AddHttpClient(ProxyGateway.ClientName, http => http.Timeout = TimeSpan.FromSeconds(20));
        services.AddHttpClient(SandboxNotifier.ClientName, http => http.Timeout = TimeSpan.FromSeconds(10));
        services.AddSingleton<NotifyKey>();
        services.AddScoped<SandboxNotifier>();
        services.AddScoped<OrderCredits>();
        services.AddHostedService<OrderSweep>();
        services.AddScoped<SandboxGateway>();
        services.AddScoped<ProxyGateway>();
        // Chosen from the same setting that MapPaymentGateway reads at startup, so the sandbox's
        // checkout pages are mapped only when the sandbox is the gateway that answers.
        services.AddScoped<IPaymentGateway>(s => s.GetRequiredService<IOptions<ServerOptions>>().Value.Gateway.IsProxy
            ? s.GetRequiredService<ProxyGateway>()
            : s.GetRequiredService<SandboxGateway>());
        return services;
    }

    public static WebApplication MapPaymentGateway(this WebApplication app)
    {
        // These callers prove themselves with the Authorization header, which a browser does not
        // add to a form post by itself, so no antiforgery token is asked for.
        app.MapPost(GatewayPaths.OrderCreate, Create).RequireRateLimiting(RateLimits.MoneyWrites).RequirePlayer().DisableAntiforgery();
        app.MapPost(GatewayPaths.OrderToken, Token).RequireRateLimiting(RateLimits.MoneyWrites).RequirePlayer().DisableAntiforgery();
        // The checkout page's form posts here from the player's browser, which holds no access token.
        app.MapPost(GatewayPaths.UpiSubmit, UpiSubmit).AllowAnonymous().DisableAntiforgery();
        app.MapPost(GatewayPaths.OrderStatus, Status).RequirePlayer().DisableAntiforgery();
        app.MapPost(ApiPaths.CouponAvailability, TopUps.AvailabilityAsync).RequirePlayer().DisableAntiforgery();
        app.MapGatewayNotifications();
        if (!app.Services.GetRequiredService<IOptions<ServerOptions>>().Value.Gateway.IsProxy)
            app.MapSandboxCheckout();
        return app;
    }

    private static async Task<IResult> Create(HttpContext context, Caller who, GameDb db, IPaymentGateway gateway, TimeProvider clock)
    {
        var form = who.Form;
        var order = NewOrder(who.Id, form.Required("orderId"), form.Optional("orderAmount"), form.Optional("orderCurrency"), clock);
        // The details are set before BookAsync, which inserts the order as it stands; a value set
        // later would need another save.
        order.Note = Clip(form.Optional("orderNote"), 200);
        order.CustomerEmail = Clip(form.Optional("customerEmail"), 320);
        order.CustomerPhone = Clip(form.Optional("customerPhone"), 20);
        order.CustomerName = Clip(form.Optional("customerName"), 100);
        // The web checkout is paid by card; a UPI coupon is refused here rather than lost at the credit.
        await BookAsync(db, order, form.Optional("coupon_name"), "CREDIT_CARD", clock);
        // The order is in the book before the gateway hears of it, so the gateway cannot hold an
        // order from here that the book lacks.
        return await Relay(context, db, order, () => gateway.CreateOrderAsync(order, PublicBase(context), context.RequestAborted));
    }

    private static async Task<IResult> Token(HttpContext context, GameDb db, IPaymentGateway gateway, TimeProvider clock)
    {
        JsonElement body;
        try
        {
            using var document = await JsonDocument.ParseAsync(context.Request.Body, cancellationToken: context.RequestAborted);
            // The document is disposed at the end of this block, and its elements with it; the
            // clone stays readable.
            body = document.RootElement.Clone();
        }
        catch (JsonException)
        {
            throw GameRefusal.BadInput("Send the order as a JSON object");
        }
        // Text such as "[]" or "5" parses without an exception, but Member's TryGetProperty throws
        // on anything but an object.
        if (body.ValueKind != JsonValueKind.Object)
            throw GameRefusal.BadInput("Send the order as a JSON object");
        // The player comes from the token, not from the body. A missing orderId arrives as an
        // empty string, which NewOrder refuses.
        var order = NewOrder(PlayerAuth.CallerId(context), Member(body, "orderId"), Member(body, "orderAmount"), Member(body, "orderCurrency"), clock);
        order.Token = SandboxGateway.NewToken();
        // The mode matters only for the coupon check: here a coupon is judged as for a UPI
        // payment, in Create as for a card.
        await BookAsync(db, order, Member(body, "coupon_name"), "UPI", clock);
        return await Relay(context, db, order, () => gateway.TokenAsync(order, context.RequestAborted));
    }

    private static async Task<IResult> UpiSubmit(HttpContext context, GameDb db, IPaymentGateway gateway)
    {
        var form = await GameForm.ReadAsync(context.Request);
        var orderId = form.Required("orderId");
        // There is no signed-in player to go by, so the posted id finds the order. It must be
        // pending and the amount must match the book before the gateway is called.
        var order = await db.GatewayOrders.SingleOrDefaultAsync(o => o.OrderId == orderId) ?? throw GameRefusal.NotFound("No such order");
        if (order.Status != GatewayOrder.Pending)
            return Answer("ERROR", ("message", "The order is closed"));
        // An amount that cannot be parsed gives null, which differs from every booked amount, so
        // it is refused here too.
        if (Paise.ParseWholeCoins(form.Optional("orderAmount")?.Trim()) != order.AmountPaise)
            return Answer("ERROR", ("message", "The amount differs from the order's"));
        // Only these fields go on to the gateway, a missing one as an empty string; anything else
        // in the form is dropped.
        string[] names = ["orderId", "source", "tokenData", "orderAmount", "orderCurrency", "orderNote", "customerEmail", "customerPhone", "customerName"];
        var fields = names.Select(n => new KeyValuePair<string, string>(n, form.Optional(n) ?? "")).ToList();
        try
        {
            var reply = await gateway.UpiSubmitAsync(order, fields, PublicBase(context), context.RequestAborted);
            if (reply.IsOk)
            {
                // The order was loaded with tracking, so SaveChangesAsync writes these fields.
                // This method leaves Status alone: an accepted submission is not yet a payment.
                order.PaymentMode = "UPI";
                order.CustomerEmail = Clip(form.Optional("customerEmail"), 320);
                order.CustomerPhone = Clip(form.Optional("customerPhone"), 20);
                order.CustomerName = Clip(form.Optional("customerName"), 100);
                await db.SaveChangesAsync();
            }
            return GameJson.Answer(reply.Body());
        }
        catch (GatewayUnavailableException e)
        {
            return Unavailable(context, e);
        }
    }

    private static async Task<IResult> Status(HttpContext context, Caller who, GameDb db, IPaymentGateway gateway, TimeProvider clock)
    {
        var orderId = who.Form.Required("orderId");
        var caller = who.Id;
        // Filtering by player gives another player's order the same answer as a missing one.
        // Tracking is not needed, because RecordAsync updates the table directly.
        var order = await db.GatewayOrders.AsNoTracking().SingleOrDefaultAsync(o => o.OrderId == orderId && o.PlayerId == caller)
            ?? throw GameRefusal.NotFound("No such order");
        GatewayStatus? status;
        try
        {
            status = await gateway.StatusAsync(orderId, context.RequestAborted);
        }
        catch (GatewayUnavailableException e)
        {
            return Unavailable(context, e);
        }
        if (status == null)
            return Answer("ERROR", ("reason", "Order not found"));
        // Recorded before the answer goes out, so a client that sees a status finds the book
        // already brought up to it.
        await RecordAsync(db, order, status, clock);
        return GameJson.Answer(new Dictionary<string, string>
        {
            ["status"] = GatewayReply.Ok,
            ["orderStatus"] = status.OrderStatus,
            ["orderAmount"] = Paise.Format(status.AmountPaise),
            ["paymentMode"] = status.PaymentMode,
            ["referenceId"] = status.ReferenceId,
            ["txStatus"] = status.OrderStatus == GatewayOrder.Paid ? "SUCCESS" : status.OrderStatus,
        });
    }

    /// <summary>Keeps the book's copy of the gateway's word, so the operator and the top-up find the order by its reference.</summary>
    internal static async Task RecordAsync(GameDb db, GatewayOrder order, GatewayStatus status, TimeProvider clock)
    {
        // With nothing new there is no write, and DecidedAt keeps the time of the last recorded
        // change instead of the last poll.
        if (order.Status == status.OrderStatus && order.PaymentMode == status.PaymentMode && order.ReferenceId == status.ReferenceId)
            return;
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var state = Clip(status.OrderStatus, 20);
        var mode = Clip(status.PaymentMode, 40);
        var reference = Clip(status.ReferenceId, 100);
        // Runs straight against the table: the order object in the caller's hands keeps its old
        // values.
        await db.GatewayOrders.Where(o => o.Id == order.Id).ExecuteUpdateAsync(s => s
            .SetProperty(o => o.Status, state).SetProperty(o => o.PaymentMode, mode).SetProperty(o => o.ReferenceId, reference).SetProperty(o => o.DecidedAt, now));
    }

    private static GatewayOrder NewOrder(long player, string orderId, string? amount, string? currency, TimeProvider clock)
    {
        // Trimmed before the check, so " A-1 " is booked as "A-1", while "A 1" is refused for its
        // inner space.
        orderId = orderId.Trim();
        if (orderId.Length is 0 or > 120 || !orderId.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
            throw GameRefusal.BadInput("The order id may hold 1 to 120 letters, digits, '_', '-' and '.'");
        var paise = Paise.ParseWholeCoins(amount?.Trim()) ?? throw GameRefusal.BadInput("The order amount must be a whole number of rupees");
        if (paise < MinimumOrder)
            throw GameRefusal.BadInput("Enter amount above Rs.5");
        // A missing currency is taken as INR; the comparison is exact, so "inr" is refused.
        if (!string.IsNullOrEmpty(currency) && currency != "INR")
            throw GameRefusal.BadInput("The currency is INR");
        return new GatewayOrder { OrderId = orderId, PlayerId = player, AmountPaise = paise, CreatedAt = clock.GetUtcNow().ToUnixTimeMilliseconds() };
    }

    /// <summary>Books an order within the player's play limits, with the coupon it is made with if that coupon applies to it.</summary>
    private static async Task BookAsync(GameDb db, GatewayOrder order, string? couponName, string paymentMode, TimeProvider clock)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var code = couponName?.Trim() ?? "";
        if (code.Length > 0)
        {
            // An unknown or unsuitable coupon ends the booking; the order is not booked without
            // it. The coupon's own code is stored, not the text the player typed.
            var coupon = Coupons.Find(code) ?? throw GameRefusal.BadInput("No such coupon");
            if (await OrderCredits.RefusalAsync(db, coupon, order.PlayerId, order.AmountPaise, paymentMode, now, CancellationToken.None) is { } refusal)
                throw GameRefusal.Forbidden(refusal);
            order.CouponCode = coupon.Code;
        }
        // The route's policy went by the in-memory list, which learns of another node's ban only
        // at a reload; this check is given the database.
        await WalletApi.NotBannedAsync(db, order.PlayerId);
        try
        {
            // Counted and booked in one transaction, so that orders made at once cannot pass a limit together.
            await db.InTransactionAsync(async () =>
            {
                // Must come before the checks below. If the limits were read first, two orders of
                // one player could both see the same total and both fit.
                await db.LockWalletAsync(order.PlayerId);
                if (await db.GatewayOrders.AnyAsync(o => o.OrderId == order.OrderId))
                    throw new GameRefusal(StatusCodes.Status409Conflict, "An order with this id exists");
                await PlayLimitsApi.WithinDepositLimitsAsync(db, order.PlayerId, order.AmountPaise, now);
                db.GatewayOrders.Add(order);
                await db.SaveChangesAsync();
            });
            // Reached only once the transaction has returned without an exception, so refused
            // orders are not counted.
            Metrics.GameMetrics.Order("created");
        }
        catch (DbUpdateException e) when (Transactions.IsUniqueViolation(e))
        {
            // The wallet lock is per player, so two players sending the same id at once can both
            // pass AnyAsync. The unique index lets one in, and the other gets the same 409.
            throw new GameRefusal(StatusCodes.Status409Conflict, "An order with this id exists");
        }
    }

    /// <summary>
    /// Needs an order that BookAsync has already saved, since the updates find the row by its Id.
    /// The call comes as a delegate so that both handlers share one treatment of failure.
    /// </summary>
    private static async Task<IResult> Relay(HttpContext context, GameDb db, GatewayOrder order, Func<Task<GatewayReply>> send)
    {
        try
        {
            var reply = await send();
            // A refusal closes the order, yet the gateway's own reply still goes back to the
            // client.
            if (!reply.IsOk)
                await db.GatewayOrders.Where(o => o.Id == order.Id).ExecuteUpdateAsync(s => s.SetProperty(o => o.Status, GatewayOrder.Failed));
            return GameJson.Answer(reply.Body());
        }
        catch (GatewayUnavailableException e)
        {
            // No answer closes the order as well. Trying again takes a new order id, because
            // BookAsync refuses one that exists.
            await db.GatewayOrders.Where(o => o.Id == order.Id).ExecuteUpdateAsync(s => s.SetProperty(o => o.Status, GatewayOrder.Failed));
            return Unavailable(context, e);
        }
    }

    private static IResult Unavailable(HttpContext context, GatewayUnavailableException e)
    {
        // The reason goes to the log only; the client gets a fixed message with a 502.
        context.RequestServices.GetRequiredService<ILogger<ProxyGateway>>().LogWarning("The payment gateway is unavailable: {Reason}", e.Message);
        return GameJson.Answer(new { status = "ERROR", message = "The payment gateway is unavailable" }, StatusCodes.Status502BadGateway);
    }

    private static IResult Answer(string status, params (string Key, string Value)[] fields)
    {
        // Keys must differ, or ToDictionary throws. The status is set last, so it wins over a
        // field of that name.
        var body = fields.ToDictionary(f => f.Key, f => f.Value);
        body["status"] = status;
        return GameJson.Answer(body);
    }

    /// <summary>
    /// A number is returned as its raw text, so 100 and "100" both give "100"; an absent member
    /// gives an empty string.
    /// </summary>
    private static string Member(JsonElement body, string name) =>
        !body.TryGetProperty(name, out var v) ? "" : v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.GetRawText();

    internal static string PublicBase(HttpContext context) => context.RequestServices.GetRequiredService<PublicAddress>().Base;

    /// <summary>
    /// Fits client or gateway text to a length limit. Trimming comes first, so spaces do not use up
    /// the limit: "  abc " with a limit of 2 gives "ab". Null gives an empty string.
    /// </summary>
    internal static string Clip(string? text, int max)
    {
        text = (text ?? "").Trim();
        return text.Length <= max ? text : text[..max];
    }

    internal static string Html(string text) => WebUtility.HtmlEncode(text);
}
