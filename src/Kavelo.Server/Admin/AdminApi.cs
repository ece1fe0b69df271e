/*
 * Maps the operator's HTTP endpoints under /admin and registers the services they need. MapAdmin
 * puts each route in one group that demands the operator key, so a handler runs only after the key
 * check. Handlers parse the request, call OperatorActions under the shared actor name KeyActor,
 * and wrap the result in a JSON answer with a status. Plain listings read the database directly
 * without tracking, while changes go through OperatorActions, which also writes the audit line.
 * Bad input surfaces as a thrown GameRefusal rather than a returned answer.
 */
using System.Globalization;
using Kavelo.Server.Ads;
using Kavelo.Server.Api;
using Kavelo.Server.Auth;
using Kavelo.Server.Media;
using Kavelo.Server.Money;
using Kavelo.Server.Refusals;
using Kavelo.Server.Storage;
using Kavelo.Server.Wire;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Admin;

/// <summary>The operator's tools under /admin/, behind the X-Operator-Key header.</summary>
public static class AdminApi
{
    /// <summary>The scheme and policy of a caller with the operator key.</summary>
    public const string Policy = "operator-key";

    /// <summary>
    /// OperatorKey is one instance for the whole server, while OperatorActions is scoped because it
    /// works on the request's own GameDb. The first delegate decides whether a request passes, and
    /// the second writes the JSON body of a refusal.
    /// </summary>
    public static IServiceCollection AddAdmin(this IServiceCollection services) => services.AddSingleton<OperatorKey>().AddScoped<OperatorActions>()
        .AddSharedKey(Policy,
            context => context.RequestServices.GetRequiredService<OperatorKey>().Matches(context.Request.Headers["X-Operator-Key"].ToString()),
            response => response.WriteAsJsonAsync(new { status = "fail", message = "A valid X-Operator-Key header is required" }, GameJson.Options));

    /// <summary>
    /// Needs AddAdmin to have run on the service collection, because the first statement resolves
    /// OperatorKey and throws if it is not registered.
    /// </summary>
    public static WebApplication MapAdmin(this WebApplication app)
    {
        // Created at start so that a fresh server prints where its key is.
        app.Services.GetRequiredService<OperatorKey>();
        // Routes mapped on this group inherit the key policy, including those added by the Map
        // calls further down that take the group; a route mapped on app instead would not. Callers
        // prove themselves with a header, so form posts carry no antiforgery token.
        var admin = app.MapGroup("/admin").RequireAuthorization(Policy).DisableAntiforgery();

        // The rows are fetched before the Select, so TournamentApi.Record runs in memory and need
        // not translate to SQL.
        admin.MapGet("/tournaments", async (GameDb db) =>
            GameJson.Answer(new { status = "Success", data = (await db.Tournaments.AsNoTracking().OrderBy(t => t.Id).ToListAsync()).Select(TournamentApi.Record) }));
        admin.MapPost("/tournaments", async (HttpRequest request, OperatorActions actions) =>
            GameJson.Answer(new { status = "Success", data = TournamentApi.Record(await actions.CreateTournamentAsync(OperatorActions.KeyActor, await AdminBody.ReadAsync(request))) }));
        // The body is read in full before the update starts, so malformed JSON is refused before
        // the database is touched.
        admin.MapPut("/tournaments/{id:long}", async (long id, HttpRequest request, OperatorActions actions) =>
            GameJson.Answer(new { status = "Success", data = TournamentApi.Record(await actions.UpdateTournamentAsync(OperatorActions.KeyActor, id, await AdminBody.ReadAsync(request))) }));

        // Lists removed banners too, with active "0", since removal only clears the flag. Ids and
        // sort orders go out as text.
        admin.MapGet("/banners", async (GameDb db, PictureStore pictures) =>
            GameJson.Answer(new
            {
                status = "Success",
                data = (await db.Banners.AsNoTracking().OrderBy(b => b.Id).ToListAsync())
                .Select(b => new { id = Text(b.Id), image = pictures.Address(PictureStore.Banners, b.ImageFile), sort_order = Text(b.SortOrder), active = b.Active ? "1" : "0" })
            }));
        admin.MapPost("/banners", async (HttpRequest request, OperatorActions actions, PictureStore pictures) =>
        {
            var form = await GameForm.ReadAsync(request);
            var files = form.Files.GetFiles("image");
            // Zero files and several files are both refused, so files[0] below always exists.
            if (files.Count != 1)
                throw GameRefusal.BadInput("Send one picture in the field image");
            // A sort order that is absent or does not parse becomes 0: "12" gives 12, "abc" gives
            // 0.
            var banner = await actions.AddBannerAsync(OperatorActions.KeyActor, files[0], int.TryParse(form.Optional("sort_order"), out var order) ? order : 0);
            return GameJson.Answer(new { status = "Success", data = new { id = Text(banner.Id), image = pictures.Address(PictureStore.Banners, banner.ImageFile) } });
        });
        admin.MapDelete("/banners/{id:long}", async (long id, OperatorActions actions) =>
        {
            await actions.RemoveBannerAsync(OperatorActions.KeyActor, id);
            return GameJson.Answer(new { status = "Success" });
        });

        admin.MapAdCreatives();
        admin.MapTournamentCycles();

        admin.MapGet("/bot", async (OperatorActions actions) => GameJson.Answer(new { status = "Success", bot = await actions.BotAsync() }));
        admin.MapPut("/bot", async (HttpRequest request, OperatorActions actions) =>
            GameJson.Answer(new { status = "Success", bot = await actions.SetBotAsync(OperatorActions.KeyActor, await AdminBody.ReadAsync(request)) }));

        // Reads through OperatorActions rather than the settings cache, so the answer shows what
        // is stored.
        admin.MapGet("/ads/timings", async (OperatorActions actions) => GameJson.Answer(new { status = "Success", ads = AdTimingsRow(await actions.AdTimingsAsync()) }));
        admin.MapPut("/ads/timings", async (HttpRequest request, OperatorActions actions) =>
            GameJson.Answer(new { status = "Success", ads = AdTimingsRow(await actions.SetAdTimingsAsync(OperatorActions.KeyActor, await AdminBody.ReadAsync(request))) }));

        // Without ?status= the first half of the condition holds for every row, so all withdrawals
        // are returned in id order.
        admin.MapGet("/withdrawals", async (int? status, GameDb db) =>
            GameJson.Answer(new { status = "Success", data = (await db.Withdrawals.AsNoTracking().Where(w => status == null || w.Status == status).OrderBy(w => w.Id).ToListAsync()).Select(WalletApi.WithdrawalRow) }));
        admin.MapPost("/withdrawals/{id:long}/approve", async (long id, HttpRequest request, OperatorActions actions) =>
        {
            // RequiredText refuses a missing or empty transaction number here, and
            // ApproveWithdrawalAsync checks again after trimming, which catches one made only of
            // spaces.
            await actions.ApproveWithdrawalAsync(OperatorActions.KeyActor, id, (await AdminBody.ReadAsync(request)).RequiredText("transaction_number"));
            return GameJson.Answer(new { status = "Success" });
        });
        admin.MapPost("/withdrawals/{id:long}/reject", async (long id, HttpRequest request, OperatorActions actions) =>
        {
            // The reason is optional here: scripts written before it send no body at all.
            var reason = request.ContentLength is > 0 ? (await AdminBody.ReadAsync(request)).Text("reason") ?? "" : "";
            await actions.RejectWithdrawalAsync(OperatorActions.KeyActor, id, reason);
            return GameJson.Answer(new { status = "Success" });
        });

        admin.MapPayments();

        admin.MapPost("/corrections", async (HttpRequest request, OperatorActions actions) =>
        {
            var body = await AdminBody.ReadAsync(request);
            // AdminBody.Text returns a number's raw text, so 42 and "42" both name player 42.
            var player = long.TryParse(body.RequiredText("player_id"), out var p) ? p : throw GameRefusal.BadInput("player_id is not an id");
            // The amount keeps its sign, so "-5" takes money away. The key is optional; a script
            // that may retry should send the same one each time, since a second use is answered
            // with 409.
            await actions.CorrectAsync(OperatorActions.KeyActor, player, body.RequiredText("wallet_type"), body.SignedAmount("amount"), body.RequiredText("notes"), body.Text("key"));
            return GameJson.Answer(new { status = "Success" });
        });

        admin.MapGet("/players/{id:long}", async (long id, GameDb db) =>
        {
            var player = await db.Players.AsNoTracking().SingleOrDefaultAsync(p => p.Id == id) ?? throw GameRefusal.NotFound("No such player");
            // SingleAsync rather than a refusal: a player is expected to have exactly one wallet,
            // so a missing one is a server error and not a 404.
            var wallet = await db.Wallets.AsNoTracking().SingleAsync(w => w.PlayerId == id);
            return GameJson.Answer(new
            {
                status = "Success",
                player = new { id = Text(player.Id), email = player.Email, first_name = player.FirstName, mobile_no = player.MobileNo ?? "", banned = player.Banned ? "1" : "0" },
                balances = new { play_balance = Paise.Format(wallet.PlayPaise), winning_balance = Paise.Format(wallet.WinningPaise), bonus_balance = Paise.Format(wallet.BonusPaise), held = Paise.Format(wallet.HeldPaise) },
            });
        });
        admin.MapPost("/players/{id:long}/ban", async (long id, OperatorActions actions) =>
        {
            await actions.SetBannedAsync(OperatorActions.KeyActor, id, true);
            return GameJson.Answer(new { status = "Success" });
        });
        admin.MapPost("/players/{id:long}/unban", async (long id, OperatorActions actions) =>
        {
            await actions.SetBannedAsync(OperatorActions.KeyActor, id, false);
            return GameJson.Answer(new { status = "Success" });
        });
        // The number of sign-ins that were still open is returned as text, so "0" means the player
        // had none left.
        admin.MapPost("/players/{id:long}/revoke-tokens", async (long id, OperatorActions actions) =>
            GameJson.Answer(new { status = "Success", revoked = Text(await actions.RevokeSignInsAsync(OperatorActions.KeyActor, id)) }));
        return app;
    }

    /// <summary>
    /// Keyed by the same setting names that SetAdTimingsAsync looks up in the body, so the names
    /// read here are the ones to send back in a PUT.
    /// </summary>
    private static object AdTimingsRow(AdTimings t) => new Dictionary<string, string>
    {
        [GameSettings.AdRewardedSeconds] = Text(t.RewardedSeconds),
        [GameSettings.AdInterstitialCloseAfterSeconds] = Text(t.InterstitialCloseAfterSeconds),
    };

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
