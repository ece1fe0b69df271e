/*
 * Finds players for support and finance, newest first, each with their wallet. The search text is
 * tried as an id and as part of a first name, email or mobile number; the ban filter narrows the
 * result further.
 */
using Kavelo.Server.Storage;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Mvc;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Operator.Pages.Players;

[Authorize(Policy = OperatorConsole.Players)]
public sealed class IndexModel(GameDb db) : ConsolePage
{
    public sealed record Row(Player Player, Wallet Wallet);

    [BindProperty(SupportsGet = true)]
    public string? Q { get; set; }

    [BindProperty(SupportsGet = true)]
    public bool? Banned { get; set; }

    public List<Row> Rows { get; private set; } = [];

    public async Task OnGetAsync()
    {
        var players = db.Players.AsNoTracking();
        if (Q is { Length: > 0 } q)
        {
            q = q.Trim();
            // Text that is not a number becomes id -1, which leaves the match to the LIKE tests.
            var id = long.TryParse(q, out var n) ? n : -1;
            // Escapes LIKE's wildcards so they are searched literally: 50%_a becomes %50\%\_a%.
            // Backslashes go first, or those added for % and _ would be doubled.
            var like = "%" + q.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("%", "\\%", StringComparison.Ordinal).Replace("_", "\\_", StringComparison.Ordinal) + "%";
            // Lower-cased on both sides: PostgreSQL's LIKE minds case, SQLite's does not.
            like = like.ToLowerInvariant();
            players = players.Where(p => p.Id == id || EF.Functions.Like(p.FirstName.ToLower(), like, "\\") || EF.Functions.Like(p.Email.ToLower(), like, "\\")
                || (p.MobileNo != null && EF.Functions.Like(p.MobileNo, like, "\\")));
        }
        if (Banned is { } banned)
            players = players.Where(p => p.Banned == banned);
        // An inner join: a player without a wallet row is not listed.
        Rows = Paged(await (from p in players join w in db.Wallets on p.Id equals w.PlayerId orderby p.Id descending select new Row(p, w)).PageOf(PageNo).ToListAsync());
    }
}
