/*
 * Proves that a caller holds a phone number, in three steps that share one PhoneCode row. Start
 * stores a hashed code and sends the code by SMS, and Verify checks it and puts the hash of a
 * fresh phone token in the row. UsePhoneTokenAsync later spends that token once, when a profile is
 * saved with the number. Times are Unix milliseconds, and each lifetime is counted from the row's
 * CreatedAt.
 */
using System.Security.Cryptography;
using Kavelo.Server.Identity;
using Kavelo.Server.Limits;
using Kavelo.Server.Refusals;
using Kavelo.Server.Storage;
using Kavelo.Server.Wire;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Api;

/// <summary>Phone verification: a six-digit code by SMS, confirmed for a phone token that the profile save accepts.</summary>
public static class PhoneApi
{
    /// <summary>
    /// The right code counts as a try too: the fifth try can still succeed, the sixth is refused
    /// unseen.
    /// </summary>
    private const int MaxTries = 5;
    private const int MaxCodesPerHour = 5;
    private static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(10);
    private static readonly TimeSpan TokenLifetime = TimeSpan.FromMinutes(30);

    public static WebApplication MapPhoneVerification(this WebApplication app)
    {
        var group = app.MapGroup("/identity/phone").RequireRateLimiting(RateLimits.PhoneCodes).AllowAnonymous();
        group.MapPost("/start", Start).DisableAntiforgery();
        group.MapPost("/verify", Verify).DisableAntiforgery();
        return app;
    }

    private static async Task<IResult> Start(GameForm form, GameDb db, SmsSandbox sms, PhoneCodeHash hash, TimeProvider clock)
    {
        var phone = MobileNumbers.WithPrefix(MobileNumbers.Normalize(form.Required("phone")));
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // The upper bound is exclusive, and the padding keeps six digits, so 42 is sent as 000042.
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("000000", System.Globalization.CultureInfo.InvariantCulture);
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        await db.InTransactionAsync(async () =>
        {
            var hourAgo = now - (long)TimeSpan.FromHours(1).TotalMilliseconds;
            // The next number for this phone, read before the count: a code committed in between is counted, and a concurrent
            // twin takes the same number, so the unique key refuses one of the two and its retry counts the other.
            var seq = await db.PhoneCodes.Where(c => c.Phone == phone).MaxAsync(c => (int?)c.Seq) ?? 0;
            var recent = await db.PhoneCodes.Where(c => c.Phone == phone && c.CreatedAt > hourAgo).Select(c => c.CreatedAt).ToListAsync();
            // The wait runs until the oldest counted code is an hour old, rounded up to whole
            // seconds: 1500 ms left gives 2.
            if (recent.Count >= MaxCodesPerHour)
                throw new GameRefusal(StatusCodes.Status429TooManyRequests, "Too many codes for this number; try again later")
                {
                    RetryAfterSeconds = (int)Math.Max(1, (recent.Min() - hourAgo + 999) / 1000),
                };
            db.PhoneCodes.Add(new PhoneCode { Id = id, Phone = phone, Seq = seq + 1, CodeHash = hash.Of(id, code), CreatedAt = now });
            await db.SaveChangesAsync();
        });
        // Sent after the transaction, so a retried transaction sends one message and a refused
        // request sends none.
        await sms.SendAsync(phone, $"Your Kavelo code is {code}");
        return GameJson.Answer(new { status = "Success", verification_id = id });
    }

    private static async Task<IResult> Verify(GameForm form, GameDb db, PhoneCodeHash hash, TimeProvider clock)
    {
        var id = form.Required("verification_id");
        var code = form.Required("code");
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
        var phone = await db.InTransactionAsync(async () =>
        {
            var row = await db.PhoneCodes.SingleOrDefaultAsync(c => c.Id == id);
            // Unknown, used, exhausted and expired codes get the same answer as a wrong one, so
            // the caller cannot tell them apart.
            if (row == null || row.Used || row.Attempts >= MaxTries || now - row.CreatedAt > CodeLifetime.TotalMilliseconds)
                return null;
            // Counted before the comparison and saved whatever its result.
            row.Attempts++;
            var matches = CryptographicOperations.FixedTimeEquals(Convert.FromHexString(row.CodeHash), Convert.FromHexString(hash.Of(id, code)));
            if (matches)
            {
                row.Used = true;
                row.TokenHash = PlayerApi.Hash(token);
            }
            await db.SaveChangesAsync();
            // A wrong code returns null instead of throwing here, so that the transaction
            // completes and the counted try is kept.
            return matches ? row.Phone : null;
        });
        if (phone == null)
            throw GameRefusal.BadInput("OTP Wrong");
        return GameJson.Answer(new { status = "Success", phone, phone_token = token });
    }

    /// <summary>Spends a phone token for the given number; false when it is unknown, spent, stale or for another number.</summary>
    internal static async Task<bool> UsePhoneTokenAsync(GameDb db, string token, string phone, long now)
    {
        var hash = PlayerApi.Hash(token);
        // Measured from the sending of the code, 40 minutes in all: a token issued at once lasts
        // about 40 minutes, one issued in the tenth minute about 30.
        var oldest = now - (long)(CodeLifetime + TokenLifetime).TotalMilliseconds;
        // The check and the marking are one statement, so of two simultaneous uses one changes the
        // row and the other gets false.
        var changed = await db.PhoneCodes
            .Where(c => c.TokenHash == hash && !c.TokenUsed && c.Phone == phone && c.CreatedAt > oldest)
            .ExecuteUpdateAsync(s => s.SetProperty(c => c.TokenUsed, true));
        return changed == 1;
    }
}
