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
    public static IServiceCollection AddAdmin(this IServiceCollection services) => services.AddSingleton<OperatorKey>();

    public static WebApplication MapAdmin(this WebApplication app)
    {
        // Created at start so that a fresh server prints where its key is.
        app.Services.GetRequiredService<OperatorKey>();
        var admin = app.MapGroup("/admin").DisableAntiforgery().AddEndpointFilter(async (context, next) =>
        {
            var key = context.HttpContext.RequestServices.GetRequiredService<OperatorKey>();
            if (!key.Matches(context.HttpContext.Request.Headers["X-Operator-Key"].ToString()))
                return GameJson.Refuse(StatusCodes.Status401Unauthorized, "A valid X-Operator-Key header is required");
            return await next(context);
        });

        admin.MapGet("/tournaments", async (GameDb db) =>
            GameJson.Answer(new { status = "Success", data = (await db.Tournaments.AsNoTracking().OrderBy(t => t.Id).ToListAsync()).Select(TournamentApi.Record) }));
        admin.MapPost("/tournaments", async (HttpRequest request, GameDb db, TimeProvider clock) =>
        {
            var body = await AdminBody.ReadAsync(request);
            var tournament = new Tournament();
            Apply(tournament, body, clock, creating: true);
            db.Tournaments.Add(tournament);
            await db.SaveChangesAsync();
            return GameJson.Answer(new { status = "Success", data = TournamentApi.Record(tournament) });
        });
        admin.MapPut("/tournaments/{id:long}", async (long id, HttpRequest request, GameDb db, TimeProvider clock) =>
        {
            var tournament = await db.Tournaments.SingleOrDefaultAsync(t => t.Id == id) ?? throw GameRefusal.NotFound("No such tournament");
            Apply(tournament, await AdminBody.ReadAsync(request), clock, creating: false);
            await db.SaveChangesAsync();
            return GameJson.Answer(new { status = "Success", data = TournamentApi.Record(tournament) });
        });

        admin.MapGet("/banners", async (GameDb db, PictureStore pictures) =>
            GameJson.Answer(new
            {
                status = "Success",
                data = (await db.Banners.AsNoTracking().OrderBy(b => b.Id).ToListAsync())
                .Select(b => new { id = Text(b.Id), image = pictures.Address(PictureStore.Banners, b.ImageFile), sort_order = Text(b.SortOrder), active = b.Active ? "1" : "0" })
            }));
        admin.MapPost("/banners", async (HttpRequest request, GameDb db, PictureStore pictures) =>
        {
            var form = await GameForm.ReadAsync(request);
            var files = form.Files.GetFiles("image");
            if (files.Count != 1)
                throw GameRefusal.BadInput("Send one picture in the field image");
            var banner = new Banner { ImageFile = await pictures.SaveAsync(PictureStore.Banners, files[0]), SortOrder = int.TryParse(form.Optional("sort_order"), out var order) ? order : 0 };
            db.Banners.Add(banner);
            await db.SaveChangesAsync();
            return GameJson.Answer(new { status = "Success", data = new { id = Text(banner.Id), image = pictures.Address(PictureStore.Banners, banner.ImageFile) } });
        });
        admin.MapDelete("/banners/{id:long}", async (long id, GameDb db) =>
        {
            var changed = await db.Banners.Where(b => b.Id == id).ExecuteUpdateAsync(s => s.SetProperty(b => b.Active, false));
            return changed == 1 ? GameJson.Answer(new { status = "Success" }) : throw GameRefusal.NotFound("No such banner");
        });

        admin.MapAdCreatives();
        admin.MapTournamentCycles();

        admin.MapGet("/bot", async (GameDb db) => GameJson.Answer(new { status = "Success", bot = await db.Settings.AsNoTracking().Where(s => s.Key == GameSettings.BotStatus || s.Key == GameSettings.BotComplexity).ToDictionaryAsync(s => s.Key, s => s.Value) }));
        admin.MapPut("/bot", async (HttpRequest request, GameDb db, SettingsCache cache) =>
        {
            var body = await AdminBody.ReadAsync(request);
            if (body.Text(GameSettings.BotStatus) is { } status)
                await Set(db, GameSettings.BotStatus, status is "0" or "1" ? status : throw GameRefusal.BadInput("boat_status is 0 or 1"));
            if (body.Int(GameSettings.BotComplexity) is { } complexity)
                await Set(db, GameSettings.BotComplexity, complexity is >= 1 and <= 100 ? Text(complexity) : throw GameRefusal.BadInput("boat_complexity is 1 to 100"));
            await db.SaveChangesAsync();
            cache.Invalidate();
            return GameJson.Answer(new { status = "Success", bot = await db.Settings.AsNoTracking().Where(s => s.Key == GameSettings.BotStatus || s.Key == GameSettings.BotComplexity).ToDictionaryAsync(s => s.Key, s => s.Value) });
        });

        admin.MapGet("/withdrawals", async (int? status, GameDb db) =>
            GameJson.Answer(new { status = "Success", data = (await db.Withdrawals.AsNoTracking().Where(w => status == null || w.Status == status).OrderBy(w => w.Id).ToListAsync()).Select(WalletApi.WithdrawalRow) }));
        admin.MapPost("/withdrawals/{id:long}/approve", async (long id, HttpRequest request, GameDb db, Ledger ledger, TimeProvider clock) =>
        {
            var transaction = (await AdminBody.ReadAsync(request)).RequiredText("transaction_number");
            if (transaction.Length > 100)
                throw GameRefusal.BadInput("transaction_number is too long");
            await Decide(db, clock, id, Withdrawal.Transferred, transaction, async w =>
            {
                await ledger.ReleaseAsync(w.PlayerId, w.AmountPaise);
                if (!await ledger.MoveAsync(w.PlayerId, WalletType.Winning, -w.AmountPaise, "withdraw", $"withdrawal {w.PaymentType} {transaction}", $"withdraw:{w.Id}"))
                    throw new InvalidOperationException($"Hold rule broken: withdrawal {w.Id} was held but the winnings are short.");
            });
            return GameJson.Answer(new { status = "Success" });
        });
        admin.MapPost("/withdrawals/{id:long}/reject", async (long id, GameDb db, Ledger ledger, TimeProvider clock) =>
        {
            await Decide(db, clock, id, Withdrawal.Rejected, "", w => ledger.ReleaseAsync(w.PlayerId, w.AmountPaise));
            return GameJson.Answer(new { status = "Success" });
        });

        admin.MapPayments();

        admin.MapPost("/corrections", async (HttpRequest request, GameDb db, Ledger ledger) =>
        {
            var body = await AdminBody.ReadAsync(request);
            var player = long.TryParse(body.RequiredText("player_id"), out var p) ? p : throw GameRefusal.BadInput("player_id is not an id");
            var walletType = body.RequiredText("wallet_type");
            if (walletType is not (WalletType.Play or WalletType.Winning or WalletType.Bonus))
                throw GameRefusal.BadInput("wallet_type is play_balance, winning_balance or bonus_balance");
            var amount = body.SignedAmount("amount");
            var notes = body.RequiredText("notes");
            // The operator's own key makes a retried correction happen once.
            var key = "correction:" + (body.Text("key") ?? Guid.NewGuid().ToString("N"));
            await db.InTransactionAsync(async () =>
            {
                if (!await db.Players.AnyAsync(x => x.Id == player))
                    throw GameRefusal.NotFound("No such player");
                if (await ledger.KeyUsedAsync(key))
                    throw new GameRefusal(StatusCodes.Status409Conflict, "This correction was already written");
                if (!await ledger.MoveAsync(player, walletType, amount, "corrections", notes, key))
                    throw GameRefusal.BadInput("The correction would take the balance below zero");
            });
            return GameJson.Answer(new { status = "Success" });
        });

        admin.MapGet("/players/{id:long}", async (long id, GameDb db) =>
        {
            var player = await db.Players.AsNoTracking().SingleOrDefaultAsync(p => p.Id == id) ?? throw GameRefusal.NotFound("No such player");
            var wallet = await db.Wallets.AsNoTracking().SingleAsync(w => w.PlayerId == id);
            return GameJson.Answer(new
            {
                status = "Success",
                player = new { id = Text(player.Id), email = player.Email, first_name = player.FirstName, mobile_no = player.MobileNo ?? "", banned = player.Banned ? "1" : "0" },
                balances = new { play_balance = Paise.Format(wallet.PlayPaise), winning_balance = Paise.Format(wallet.WinningPaise), bonus_balance = Paise.Format(wallet.BonusPaise), held = Paise.Format(wallet.HeldPaise) },
            });
        });
        admin.MapPost("/players/{id:long}/ban", async (long id, GameDb db, IGrainFactory grains) =>
        {
            var answer = await Ban(db, id, true);
            await grains.CloseConnectionsAsync(id, "This account is banned");
            return answer;
        });
        admin.MapPost("/players/{id:long}/unban", (long id, GameDb db) => Ban(db, id, false));
        admin.MapPost("/players/{id:long}/revoke-tokens", async (long id, GameDb db, RevokedTokens revoked, IGrainFactory grains) =>
        {
            var ids = await db.AccessTokens.Where(t => t.PlayerId == id && !t.Revoked).Select(t => t.Id).ToListAsync();
            await db.AccessTokens.Where(t => t.PlayerId == id).ExecuteUpdateAsync(s => s.SetProperty(t => t.Revoked, true));
            foreach (var tokenId in ids)
                revoked.Add(tokenId);
            await grains.CloseConnectionsAsync(id, "Signed out; sign in again");
            return GameJson.Answer(new { status = "Success", revoked = Text(ids.Count) });
        });
        return app;
    }

    private static async Task<IResult> Ban(GameDb db, long id, bool banned)
    {
        var changed = await db.Players.Where(p => p.Id == id).ExecuteUpdateAsync(s => s.SetProperty(p => p.Banned, banned));
        return changed == 1 ? GameJson.Answer(new { status = "Success" }) : throw GameRefusal.NotFound("No such player");
    }

    private static async Task Decide(GameDb db, TimeProvider clock, long id, int status, string transaction, Func<Withdrawal, Task> money)
    {
        await db.InTransactionAsync(async () =>
        {
            var withdrawal = await db.Withdrawals.SingleOrDefaultAsync(w => w.Id == id) ?? throw GameRefusal.NotFound("No such withdrawal");
            var changed = await db.Withdrawals.Where(w => w.Id == id && w.Status == Withdrawal.Pending)
                .ExecuteUpdateAsync(s => s.SetProperty(w => w.Status, status).SetProperty(w => w.TransactionNumber, transaction)
                    .SetProperty(w => w.DecidedAt, clock.GetUtcNow().ToUnixTimeMilliseconds()));
            if (changed != 1)
                throw new GameRefusal(StatusCodes.Status409Conflict, "This withdrawal is already decided");
            await money(withdrawal);
        });
    }

    private static async Task Set(GameDb db, string key, string value)
    {
        var setting = await db.Settings.SingleOrDefaultAsync(s => s.Key == key);
        if (setting == null)
            db.Settings.Add(new Setting { Key = key, Value = value });
        else
            setting.Value = value;
    }

    private static void Apply(Tournament t, AdminBody body, TimeProvider clock, bool creating)
    {
        if (creating || body.Has("tournament_name"))
        {
            t.Name = DisplayNames.Checked(body.RequiredText("tournament_name"), 100, "tournament_name");
        }
        if (body.Int("no_players") is { } seats)
            t.NoPlayers = seats is 2 or 4 ? seats : throw GameRefusal.BadInput("no_players is 2 or 4");
        if (body.Amount("bet_amount") is { } bet) t.BetPaise = bet;
        if (body.Amount("two_player_winning") is { } two) t.TwoPlayerWinningPaise = two;
        if (body.Amount("four_player_winning_1") is { } f1) t.FourPlayerWinning1Paise = f1;
        if (body.Amount("four_player_winning_2") is { } f2) t.FourPlayerWinning2Paise = f2;
        if (body.Amount("four_player_winning_3") is { } f3) t.FourPlayerWinning3Paise = f3;
        if (body.Int("no_of_winners") is { } winners)
            t.NoOfWinners = winners is >= 1 and <= 3 ? winners : throw GameRefusal.BadInput("no_of_winners is 1 to 3");
        if (body.Int("interval_seconds") is { } interval)
            t.IntervalSeconds = interval is >= 60 and <= 7 * 24 * 3600 ? interval : throw GameRefusal.BadInput("interval_seconds is 60 to a week");
        if (body.Text("first_start_at") is { } start)
            t.FirstStartAt = DateTimeOffset.TryParse(start, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at) ? at.ToUnixTimeMilliseconds() : throw GameRefusal.BadInput("first_start_at is not a date");
        else if (creating)
            t.FirstStartAt = clock.GetUtcNow().ToUnixTimeMilliseconds() + t.IntervalSeconds * 1000L;
        if (body.Bool("active") is { } active) t.Active = active;
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
