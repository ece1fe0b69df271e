/*
 * Lets an admin edit one tournament. The post turns the whole form into a body for
 * UpdateTournamentAsync, and ActAsync either returns to the same tournament or reloads it with the
 * refusal.
 */
using System.Text.Json;
using Kavelo.Server.Admin;
using Kavelo.Server.Storage;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Mvc;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Operator.Pages.Tournaments;

[Authorize(Policy = OperatorConsole.Admin)]
public sealed class EditModel(GameDb db, OperatorActions actions) : ConsolePage
{
    [BindProperty(SupportsGet = true)]
    public long Id { get; set; }

    public Tournament? Tournament { get; private set; }
    /// <summary>
    /// Stays an undefined element when the tournament does not exist, so check Tournament before
    /// reading it.
    /// </summary>
    public JsonElement Cycles { get; private set; }

    public Task OnGetAsync() => LoadAsync();

    public Task<IActionResult> OnPostAsync() =>
        ActAsync(() => actions.UpdateTournamentAsync(Actor, Id, TournamentForm.Body(Request.Form)), "Tournament saved", LoadAsync, new { Id });

    private async Task LoadAsync()
    {
        Tournament = await db.Tournaments.AsNoTracking().SingleOrDefaultAsync(t => t.Id == Id);
        if (Tournament != null)
            Cycles = (await TournamentCycles.ReadAsync(Id, db)).Cycles;
    }
}
