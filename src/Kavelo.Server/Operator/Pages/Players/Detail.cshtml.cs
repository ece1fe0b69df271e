/*
 * Shows one player with wallet, ledger, recent matches and open sign-ins, and lets operators
 * correct a balance, ban or unban, and revoke sign-ins. The page admits support and finance, and
 * each post handler then checks for the one role it needs. The actions run through ActAsync, which
 * redirects back to the same player or reloads the page with the refusal.
 */
using Kavelo.Server.Admin;
using Kavelo.Server.Money;
using Kavelo.Server.Refusals;
using Kavelo.Server.Storage;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Mvc;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Operator.Pages.Players;

[Authorize(Policy = OperatorConsole.Players)]
public sealed class DetailModel(GameDb db, OperatorActions actions) : ConsolePage
{
    /// <summary>
    /// Bound on posts as well as on GET, so the handlers and LoadAsync work on the player named in
    /// the request.
    /// </summary>
    [BindProperty(SupportsGet = true)]
    public long Id { get; set; }

    public Player? Player { get; private set; }
    public Wallet? Wallet { get; private set; }
    public int OpenSignIns { get; private set; }
    public List<LedgerEntry> Ledger { get; private set; } = [];
    public List<MatchRecord> Matches { get; private set; } = [];

    public Task OnGetAsync() => LoadAsync();

    public async Task<IActionResult> OnPostCorrectAsync(string? walletType, string? amount, string? reason)
    {
        // Checked here because the page's policy lets support in too. Forbid sends the operator to
        // the console's denied page.
        if (!User.IsInRole(OperatorAccount.Finance))
            return Forbid();
        return await ActAsync(() =>
        {
            // The sign is taken off before parsing and put back after: "-12.50" is parsed as 12.50
            // and the result negated. Text that Parse answers with null is refused.
            var text = (amount ?? "").Trim();
            var negative = text.StartsWith('-');
            var paise = Paise.Parse(negative ? text[1..] : text) ?? throw GameRefusal.BadInput("The amount is not an amount");
            return actions.CorrectAsync(Actor, Id, walletType ?? "", negative ? -paise : paise, reason ?? "");
        }, "Correction written", LoadAsync, new { Id });
    }

    public async Task<IActionResult> OnPostBanAsync(bool banned, string? reason)
    {
        if (!User.IsInRole(OperatorAccount.Support))
            return Forbid();
        return await ActAsync(() => Reasoned(reason, r => actions.SetBannedAsync(Actor, Id, banned, r)), banned ? "Player banned" : "Player unbanned", LoadAsync, new { Id });
    }

    public async Task<IActionResult> OnPostRevokeAsync(string? reason)
    {
        if (!User.IsInRole(OperatorAccount.Support))
            return Forbid();
        return await ActAsync(() => Reasoned(reason, r => actions.RevokeSignInsAsync(Actor, Id, r)), "Sign-ins revoked", LoadAsync, new { Id });
    }

    /// <summary>
    /// Must be called inside the ActAsync delegate, as it is above, so that its refusal is shown on
    /// the page instead of escaping the handler.
    /// </summary>
    private static Task Reasoned(string? reason, Func<string, Task> action) =>
        string.IsNullOrWhiteSpace(reason) ? throw GameRefusal.BadInput("Give the reason") : action(reason);

    private async Task LoadAsync()
    {
        // An unknown id leaves Player null, and the queries below still run.
        Player = await db.Players.AsNoTracking().SingleOrDefaultAsync(p => p.Id == Id);
        Wallet = await db.Wallets.AsNoTracking().SingleOrDefaultAsync(w => w.PlayerId == Id);
        OpenSignIns = await db.AccessTokens.CountAsync(t => t.PlayerId == Id && !t.Revoked);
        // PageNo moves through the ledger only; the matches below are always the latest 20.
        Ledger = Paged(await db.Ledger.AsNoTracking().Where(l => l.PlayerId == Id).OrderByDescending(l => l.Id).PageOf(PageNo).ToListAsync());
        // Quoted as in the matches list, so that id 12 does not also find seats of player 123.
        var id = "\"" + Id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\"";
        Matches = await db.MatchRecords.AsNoTracking().Where(m => m.Seats.Contains(id)).OrderByDescending(m => m.Id).Take(20).ToListAsync();
    }
}
