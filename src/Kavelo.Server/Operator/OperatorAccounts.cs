/*
 * Manages console operators from creation to the end of a session. CreateAsync stores a password
 * hash, an authenticator secret and a random stamp; SignInAsync checks the first two and answers a
 * principal that carries the account's id and stamp. StillValidAsync compares that stamp with the
 * stored one, and ChangeAsync replaces it, which is how a role or state change ends sessions
 * already open. Creation and change write their log entry inside the same InTransactionAsync call
 * as the account.
 */
using System.Security.Claims;
using Kavelo.Server.Admin;
using Kavelo.Server.Refusals;
using Kavelo.Server.Storage;
using Microsoft.AspNetCore.Identity;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Operator;

/// <summary>Operator accounts: creation, the password and authenticator check at sign-in, role and state changes.</summary>
public sealed class OperatorAccounts(GameDb db, OperatorActions actions, TimeProvider clock, SignInThrottle throttle)
{
    public const string Scheme = "Operator";
    public const string IdClaim = "kavelo:operator";
    public const string StampClaim = "kavelo:stamp";
    public const int MinPasswordLength = 12;
    private static readonly PasswordHasher<OperatorAccount> Hasher = new();

    public sealed record Created(OperatorAccount Account, string Secret, string Uri);

    public async Task<Created> CreateAsync(string actor, string name, string password, string role)
    {
        // Trimmed here and in SignInAsync alike, so stray spaces do not matter. The rule below
        // allows no inner space, so no account can bear the name "command line", which
        // CreateOperatorCommand passes as the actor.
        name = name.Trim();
        if (name.Length is < 2 or > 60 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_'))
            throw GameRefusal.BadInput("A name is 2 to 60 letters, digits, dots, dashes or underscores");
        if (password.Length < MinPasswordLength)
            throw GameRefusal.BadInput($"A password has at least {MinPasswordLength} characters");
        if (!OperatorAccount.Roles.Contains(role))
            throw GameRefusal.BadInput("The role is support, finance or admin");
        var account = new OperatorAccount { Name = name, Role = role, TotpSecret = Totp.NewSecret(), Stamp = NewStamp(), CreatedAt = clock.GetUtcNow().ToUnixTimeMilliseconds() };
        account.PasswordHash = Hasher.HashPassword(account, password);
        await db.InTransactionAsync(async () =>
        {
            // A taken name throws before the account or its log entry is added.
            if (await db.Operators.AnyAsync(o => o.Name == name))
                throw new GameRefusal(StatusCodes.Status409Conflict, "An operator of that name exists");
            db.Operators.Add(account);
            await db.SaveChangesAsync();
            await actions.WriteAsync(actor, "operator created", Subject(name), "", role, "");
        });
        return new Created(account, account.TotpSecret, Totp.Uri(name, account.TotpSecret));
    }

    /// <summary>Checks name, password and authenticator code; a code is spent by its use.</summary>
    /// <returns>The signed-in identity, or the refusal to show.</returns>
    public async Task<(ClaimsPrincipal? Principal, string? Refusal)> SignInAsync(string name, string password, string code, string address)
    {
        // One text for an unknown name, a wrong password, a wrong or used code and a disabled
        // account, so the answer does not tell which check failed.
        const string refused = "Wrong name, password or code";
        name = name.Trim();
        // Asked before the lookup and the hashing, so a blocked attempt costs neither and is not
        // counted as a further failure.
        if (!throttle.Allows(name, address))
            return (null, "Too many failed sign-ins; wait a few minutes");
        var account = await db.Operators.AsNoTracking().SingleOrDefaultAsync(o => o.Name == name);
        // A missing account costs the same hashing as a present one, so that timing does not tell names apart.
        var hashed = account?.PasswordHash ?? Hasher.HashPassword(new OperatorAccount(), "not-a-password-of-anyone");
        // The null test comes last so that the hash is verified for an unknown name too. Comparing
        // with Failed also accepts a password whose hash is valid but due for rehashing.
        var passwordGood = Hasher.VerifyHashedPassword(account ?? new OperatorAccount(), hashed, password) != PasswordVerificationResult.Failed && account != null;
        var step = account == null ? null : Totp.Match(account.TotpSecret, code, clock.GetUtcNow());
        // Spent only if it is newer than the last one used: a code seen over a shoulder does not sign in twice.
        var spent = passwordGood && step is { } s && !account!.Disabled
            && await db.Operators.Where(o => o.Id == account.Id && o.LastTotpStep < s).ExecuteUpdateAsync(x => x.SetProperty(o => o.LastTotpStep, s)) == 1;
        // The update tests and records the step in one statement, so two requests with the same
        // code cannot both succeed. With LastTotpStep at 100, a code of step 100 changes no row
        // and is refused, while one of step 101 changes one row. A wrong password or a disabled
        // account stops before the update and leaves the code unspent.
        if (!spent)
        {
            throttle.Failed(name, address);
            return (null, refused);
        }
        throttle.Succeeded(name);
        // Comes after the code is spent: if the log entry fails, the exception leaves no session
        // and the operator needs a newer code.
        await db.InTransactionAsync(() => actions.WriteAsync(account!.Name, "signed in", Subject(account.Name), "", "", "from " + address));
        return (Principal(account!), null);
    }

    public static ClaimsPrincipal Principal(OperatorAccount account)
    {
        var claims = new List<Claim>
        {
            new(ClaimTypes.Name, account.Name),
            new(IdClaim, account.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            new(StampClaim, account.Stamp),
        };
        // An admin does everything the other roles do.
        foreach (var role in account.Role == OperatorAccount.Admin ? OperatorAccount.Roles : [account.Role])
            claims.Add(new Claim(ClaimTypes.Role, role));
        // The scheme is passed as the authentication type; without one, ClaimsIdentity reports
        // IsAuthenticated as false.
        return new ClaimsPrincipal(new ClaimsIdentity(claims, Scheme));
    }

    /// <summary>True while the session's account is active with the same stamp it signed in with.</summary>
    public async Task<bool> StillValidAsync(ClaimsPrincipal principal)
    {
        // A missing or unreadable id claim counts as an ended session, not as an error.
        if (!long.TryParse(principal.FindFirstValue(IdClaim), out var id))
            return false;
        var stamp = principal.FindFirstValue(StampClaim);
        return await db.Operators.AnyAsync(o => o.Id == id && !o.Disabled && o.Stamp == stamp);
    }

    /// <summary>
    /// Null leaves that property as it is: role "finance" with disabled null changes the role only.
    /// The stamp is renewed in either case.
    /// </summary>
    public async Task ChangeAsync(string actor, long id, string? role, bool? disabled)
    {
        if (role != null && !OperatorAccount.Roles.Contains(role))
            throw GameRefusal.BadInput("The role is support, finance or admin");
        await db.InTransactionAsync(async () =>
        {
            var account = await db.Operators.SingleOrDefaultAsync(o => o.Id == id) ?? throw GameRefusal.NotFound("No such operator");
            if (account.Name == actor)
                throw GameRefusal.Forbidden("An operator does not change their own account here");
            // Taken before the assignments, because the account is changed in place and the log
            // needs both states, such as "finance" and "finance, disabled".
            var before = Describe(account);
            account.Role = role ?? account.Role;
            account.Disabled = disabled ?? account.Disabled;
            // Role claims are fixed at sign-in, so without a new stamp an open session would keep
            // passing StillValidAsync with its old role.
            account.Stamp = NewStamp();
            await db.SaveChangesAsync();
            await actions.WriteAsync(actor, "operator changed", Subject(account.Name), before, Describe(account), "");
        });
    }

    private static string Describe(OperatorAccount a) => a.Role + (a.Disabled ? ", disabled" : "");

    private static string Subject(string name) => "operator:" + name;

    private static string NewStamp() => Guid.NewGuid().ToString("N");
}
