/*
 * Serves the console's tournament list and the form that adds to it. A GET loads one page of rows,
 * newest id first. A POST turns the form into an AdminBody and hands ActAsync the create action,
 * the success text and LoadAsync.
 */
using Kavelo.Server.Admin;
using Kavelo.Server.Storage;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Mvc;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Operator.Pages.Tournaments;

[Authorize(Policy = OperatorConsole.Admin)]
public sealed class IndexModel(GameDb db, OperatorActions actions, TimeProvider clock) : ConsolePage
{
    public List<Tournament> Rows { get; private set; } = [];
    public long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public Task OnGetAsync() => LoadAsync();

    public Task<IActionResult> OnPostAsync() =>
        ActAsync(() => actions.CreateTournamentAsync(Actor, TournamentForm.Body(Request.Form)), "Tournament created", LoadAsync);

    private async Task LoadAsync() => Rows = Paged(await db.Tournaments.AsNoTracking().OrderByDescending(t => t.Id).PageOf(PageNo).ToListAsync());
}

/// <summary>The tournament form's fields as the operator API's body, so that both are checked alike.</summary>
internal static class TournamentForm
{
    private static readonly string[] Fields =
        ["tournament_name", "no_players", "bet_amount", "two_player_winning", "four_player_winning_1", "four_player_winning_2", "four_player_winning_3", "no_of_winners", "interval_seconds", "first_start_at", "active"];

    /// <summary>
    /// A listed field that was not posted comes through as empty text rather than being left out,
    /// and a posted name outside Fields is ignored, so a new form input must be added there too.
    /// </summary>
    public static AdminBody Body(IFormCollection form) =>
        AdminBody.FromFields(Fields.Select(f => new KeyValuePair<string, string?>(f, form[f].ToString())));
}
