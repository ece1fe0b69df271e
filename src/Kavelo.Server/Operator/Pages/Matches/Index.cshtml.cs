/*
 * Lists matches for support, newest first, narrowed by any mix of player, tournament and room from
 * the query string. A filter left out does not restrict the list.
 */
using Kavelo.Server.Storage;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Mvc;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Operator.Pages.Matches;

[Authorize(Policy = OperatorConsole.Support)]
public sealed class IndexModel(GameDb db) : ConsolePage
{
    [BindProperty(SupportsGet = true)]
    public long? Player { get; set; }

    [BindProperty(SupportsGet = true, Name = "tournament")]
    public long? TournamentId { get; set; }

    [BindProperty(SupportsGet = true)]
    public string? Room { get; set; }

    public List<MatchRecord> Rows { get; private set; } = [];

    public async Task OnGetAsync()
    {
        var rows = db.MatchRecords.AsNoTracking();
        if (Player is { } player)
        {
            // Seats is searched as text in which player ids stand in quotes. The quotes keep ids
            // whole: "12" does not match "123", as a bare 12 would.
            var seat = "\"" + player.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\"";
            rows = rows.Where(m => m.Seats.Contains(seat));
        }
        if (TournamentId is { } t)
            rows = rows.Where(m => m.TournamentId == t);
        // The room name must match in full once trimmed; part of a name finds nothing.
        if (!string.IsNullOrWhiteSpace(Room))
            rows = rows.Where(m => m.RoomName == Room.Trim());
        Rows = Paged(await rows.OrderByDescending(m => m.Id).PageOf(PageNo).ToListAsync());
    }
}
