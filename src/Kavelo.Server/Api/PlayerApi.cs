/*
 * Serves sign-in, sign-out and the player's profile as form posts answered in JSON. Login turns an
 * identity provider's token into a player, created on first sight, and an access token for later
 * calls; Logout revokes that token. Update serves three different requests, told apart by their
 * fields, and hands two of them to RedeemReferral and SaveProfile. A new mobile number is accepted
 * only with a phone token from PhoneApi, which shares Hash with this class. Writes take the player
 * from the token, while GetImage and Details read the id asked for in the form.
 */
using System.Security.Cryptography;
using System.Text;
using Kavelo.Protocol;
using Kavelo.Server.Auth;
using Kavelo.Server.Hosting;
using Kavelo.Server.Identity;
using Kavelo.Server.Limits;
using Kavelo.Server.Media;
using Kavelo.Server.Money;
using Kavelo.Server.Refusals;
using Kavelo.Server.Storage;
using Kavelo.Server.Wire;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Api;

/// <summary>Login, profile, pictures and details.</summary>
public static class PlayerApi
{
    public static RouteGroupBuilder MapPlayerApi(this RouteGroupBuilder api)
    {
        // The route opts out of the group's player requirement, as a caller has no access token
        // before signing in.
        api.MapPost(ApiPaths.InGroup(ApiPaths.Login), Login).RequireRateLimiting(RateLimits.SignIn).AllowAnonymous();
        api.MapPost(ApiPaths.InGroup(ApiPaths.Logout), Logout);
        api.MapPost(ApiPaths.InGroup(ApiPaths.PlayerUpdate), Update).RequireRateLimiting(RateLimits.MoneyWrites);
        api.MapPost(ApiPaths.InGroup(ApiPaths.ProfileImageSave), SaveImage).RequireRateLimiting(RateLimits.MoneyWrites);
        api.MapPost(ApiPaths.InGroup(ApiPaths.ProfileImageGet), GetImage);
        api.MapPost(ApiPaths.InGroup(ApiPaths.PlayerDetails), Details);
        return api;
    }

    private static async Task<IResult> Login(GameForm form, GameDb db, IdTokenVerifier verifier, AccessTokens tokens, TimeProvider clock)
    {
        var email = EmailAddresses.Valid(form.Required("email"));
        var identity = await verifier.VerifyAsync(form.Required("id_token"));
        if (identity == null)
            throw new GameRefusal(StatusCodes.Status401Unauthorized, "The sign-in could not be confirmed");
        // The verified identity is the proof; the e-mail in the form merely has to agree with it,
        // apart from case.
        if (!string.Equals(identity.Email, email, StringComparison.OrdinalIgnoreCase))
            throw new GameRefusal(StatusCodes.Status401Unauthorized, "The sign-in is for another e-mail address");
        // Players are stored and looked up under the lower-case address, so a different spelling
        // of case finds the same account.
        var key = email.ToLowerInvariant();
        // Used for a new player alone; a later sign-in leaves the saved name as it is.
        var firstName = DisplayNames.Cleaned(form.Optional("first_name") ?? identity.Name, 100);
        var deviceType = (form.Optional("device_type") ?? "").Trim();
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Lookup and creation share a transaction, so a new player is not left without a wallet
        // when the second save fails.
        var (player, created) = await db.InTransactionAsync(async () =>
        {
            var known = await db.Players.SingleOrDefaultAsync(p => p.Email == key);
            if (known != null)
                return (known, false);
            var fresh = new Player { Email = key, FirstName = firstName, DeviceType = deviceType.Length > 20 ? deviceType[..20] : deviceType, ReferCode = ReferCodes.New(), CreatedAt = now };
            db.Players.Add(fresh);
            // Saved before the wallet is made, because the wallet needs the id that the database
            // gives the player.
            await db.SaveChangesAsync();
            db.Wallets.Add(new Wallet { PlayerId = fresh.Id });
            await db.SaveChangesAsync();
            return (fresh, true);
        });
        var (token, record) = tokens.Issue(player.Id);
        // Forgets the entities tracked by the transaction, so the save below writes the token
        // record and nothing else.
        db.ChangeTracker.Clear();
        db.AccessTokens.Add(record);
        await db.SaveChangesAsync();
        return GameJson.Answer(new
        {
            status = created ? "Registered" : "Login",
            message = created ? "Player registered" : "Player logged in",
            player_id = player.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            token,
        });
    }

    private static async Task<IResult> Logout(HttpContext context, GameDb db, RevokedTokens revoked, IGrainFactory grains)
    {
        var id = PlayerAuth.CallerTokenId(context);
        // The database mark lasts across restarts; the add below makes the revocation count in
        // this process at once, without waiting for a reload.
        await db.AccessTokens.Where(t => t.Id == id).ExecuteUpdateAsync(s => s.SetProperty(t => t.Revoked, true));
        revoked.Add(id);
        // Open connections are addressed by player id, not by the token that was signed out.
        await grains.CloseConnectionsAsync(PlayerAuth.CallerId(context), "Signed out; sign in again");
        return GameJson.Answer(new { status = "Success", message = "Signed out" });
    }

    private static async Task<IResult> Update(OwnCaller own, GameDb db, TimeProvider clock)
    {
        var (caller, form) = own;
        // The first matching case wins and the fields of the others are ignored: an availability
        // check, then a referral code, then a profile save.
        if (form.Optional("mobile_no_validation") == "yes")
        {
            var mobile = MobileNumbers.Normalize(form.Required("mobile_no"));
            // Reserves nothing: another player may take the number afterwards, so SaveProfile
            // checks again.
            var taken = await db.Players.AnyAsync(p => p.MobileNo == mobile && p.Id != caller);
            return taken
                ? GameJson.Answer(new { status = "fail", message = "This Mobile Number Already Registered" })
                : GameJson.Answer(new { status = "Success", message = "Mobile number available" });
        }
        // The presence of the field decides, even when it is empty, so a profile save must leave
        // join_code out.
        if (form.Optional("join_code") is { } joinCode)
            return await RedeemReferral(db, caller, joinCode.Trim().ToUpperInvariant());
        return await SaveProfile(db, clock, caller, form);
    }

    private static async Task<IResult> RedeemReferral(GameDb db, long caller, string code)
    {
        // One answer for a malformed, unknown, ineligible or second code, so the reply does not
        // tell which it was.
        var wrong = GameJson.Answer(new { status = "fail", message = "wrong code" });
        if (!ReferCodes.LooksValid(code))
            return wrong;
        // The cast to a nullable id makes an unknown code null instead of 0. Player 12 may redeem
        // the code of player 7, but not his own or that of player 15, since ids stand for the
        // order of registration.
        var owner = await db.Players.AsNoTracking().Where(p => p.ReferCode == code).Select(p => (long?)p.Id).SingleOrDefaultAsync();
        // Only a player who registered earlier can refer.
        if (owner is not { } referrer || referrer >= caller)
            return wrong;
        // A code is redeemed once: the database decides, so of many redeems at once exactly one finds the join code empty.
        var changed = await db.Players.Where(p => p.Id == caller && p.JoinCode == "" && p.ReferrerId == null)
            .ExecuteUpdateAsync(s => s.SetProperty(p => p.JoinCode, code).SetProperty(p => p.ReferrerId, referrer));
        return changed == 1 ? GameJson.Answer(new { status = "Success", message = "Code Redeemed" }) : wrong;
    }

    private static async Task<IResult> SaveProfile(GameDb db, TimeProvider clock, long caller, GameForm form)
    {
        var firstName = DisplayNames.Checked(form.Required("first_name"), 100, "first_name");
        var mobileText = form.Optional("mobile_no");
        // A blank number means no change, so a saved number cannot be cleared this way.
        var mobile = string.IsNullOrWhiteSpace(mobileText) ? null : MobileNumbers.Normalize(mobileText);
        var phoneToken = form.Optional("phone_token");
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // The phone token is spent in the same transaction that saves the number, so the two
        // succeed or fail together.
        return await db.InTransactionAsync(async () =>
        {
            var player = await db.Players.SingleAsync(p => p.Id == caller);
            // Sending the number already saved needs no phone token, so a client can post the
            // whole profile to change the name.
            if (mobile != null && mobile != player.MobileNo)
            {
                // Phone codes are stored under the prefixed number and players under the bare one,
                // hence the conversion for this lookup.
                if (string.IsNullOrEmpty(phoneToken) || !await PhoneApi.UsePhoneTokenAsync(db, phoneToken, MobileNumbers.WithPrefix(mobile), now))
                    throw GameRefusal.Forbidden("Mobile Number Not Verified");
                if (await db.Players.AnyAsync(p => p.MobileNo == mobile && p.Id != caller))
                    throw new GameRefusal(StatusCodes.Status409Conflict, "This Mobile Number Already Registered");
                player.MobileNo = mobile;
            }
            player.FirstName = firstName;
            await db.SaveChangesAsync();
            return GameJson.Answer(new { status = "Success", message = "Players Details Updated Successfully" });
        });
    }

    private static async Task<IResult> SaveImage(HttpContext context, OwnCaller caller, GameDb db, PictureStore pictures)
    {
        var files = caller.Form.Files.GetFiles("profile_image");
        if (files.Count != 1)
            throw GameRefusal.BadInput("Send one picture in profile_image");
        // ReplaceAsync calls back with the name of the stored file. The callback saves it on the
        // player and hands back the previous name, which tells the store which picture was
        // replaced.
        var name = await pictures.ReplaceAsync(PictureStore.Profiles, caller.Id, files[0], async stored =>
        {
            var player = await db.Players.SingleAsync(p => p.Id == caller.Id);
            var previous = player.ImageFile;
            player.ImageFile = stored;
            await db.SaveChangesAsync();
            return previous;
        }, context.RequestAborted);
        return GameJson.Answer(new
        {
            status = "Success",
            message = "Player Profile Image Update Successfully",
            data = new { image = pictures.Address(PictureStore.Profiles, name) },
        });
    }

    private static async Task<IResult> GetImage(HttpContext context, GameForm form, GameDb db, PictureStore pictures)
    {
        var id = form.RequiredId("player_id");
        // A missing player and a null image name both come out as null and are answered as not
        // found.
        var image = await db.Players.Where(p => p.Id == id).Select(p => p.ImageFile).SingleOrDefaultAsync()
            ?? throw GameRefusal.NotFound("No such player");
        return GameJson.Answer(new { status = "Success", data = new { image = pictures.Address(PictureStore.Profiles, image) } });
    }

    private static async Task<IResult> Details(HttpContext context, Caller caller, GameDb db, IOptions<ServerOptions> options, PictureStore pictures, SettingsCache settingsCache, DetailsReader reader)
    {
        var id = caller.Form.RequiredId("player_id");
        // The caller's own id leads to the full answer below, with e-mail, mobile number and
        // wallet; any other id gets the short card.
        if (id != caller.Id)
        {
            // Another seat's card: public fields only.
            var other = await db.Players.AsNoTracking().Where(p => p.Id == id)
                .Select(p => new { p.FirstName, p.NoOfLoose, p.NoOfTotalWin }).SingleOrDefaultAsync()
                ?? throw GameRefusal.NotFound("No such player");
            return GameJson.Answer(new
            {
                status = "Success",
                players = new { first_name = other.FirstName, no_of_loose = Text(other.NoOfLoose), no_of_total_win = Text(other.NoOfTotalWin) },
            });
        }
        var p = await reader.ReadAsync(id) ?? throw GameRefusal.NotFound("No such player");
        var settings = await settingsCache.GetAsync(db);
        // Held money is part of the winnings, and the bonus stands apart from the current amount.
        // With 2000 to play, 5000 won and 1500 held, current is 7000 and withdrawable 3500.
        return GameJson.Answer(new
        {
            status = "Success",
            players = new
            {
                id = Text(p.Id),
                first_name = p.FirstName,
                email = p.Email,
                mobile_no = p.MobileNo ?? "",
                refer_code = p.ReferCode,
                join_code = p.JoinCode,
                banned = p.Banned ? "1" : "0",
                no_of_loose = Text(p.NoOfLoose),
                no_of_total_win = Text(p.NoOfTotalWin),
                image = pictures.Address(PictureStore.Profiles, p.ImageFile),
            },
            mobile = p.MobileNo ?? "",
            // The parts of the one answer the wallet screen shows together, so that its figures add up.
            wallet = new
            {
                current_amount = Paise.Format(p.PlayPaise + p.WinningPaise),
                play_amount = Paise.Format(p.PlayPaise),
                winning_amount = Paise.Format(p.WinningPaise),
                held_amount = Paise.Format(p.HeldPaise),
                withdrawable_amount = Paise.Format(p.WinningPaise - p.HeldPaise),
            },
            bonus_wallet = new { current_amount = Paise.Format(p.BonusPaise) },
            bot = new
            {
                boat_status = settings.GetValueOrDefault(GameSettings.BotStatus, "1"),
                boat_complexity = settings.GetValueOrDefault(GameSettings.BotComplexity, "4"),
            },
            App = new { version_control = options.Value.AppVersion },
        });
    }

    /// <summary>
    /// Ids and counts go out as text, in the invariant culture so that the server's locale cannot
    /// alter them.
    /// </summary>
    private static string Text(long value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Upper-case hex without a salt, so equal secrets give equal text and a stored token can be
    /// found by its hash. PhoneApi both writes and looks up hashes with this method, so changing it
    /// makes tokens already issued unusable.
    /// </summary>
    internal static string Hash(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));
}
