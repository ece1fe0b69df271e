using Kavelo.Server.Storage;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Mvc;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Operator.Pages.Matches;

[Authorize(Policy = OperatorConsole.Support)]
public sealed class DetailModel(GameDb db) : ConsolePage
{
    [BindProperty(SupportsGet = true)]
    public long Id { get; set; }

    public MatchRecord? Match { get; private set; }

    public async Task OnGetAsync() => Match = await db.MatchRecords.AsNoTracking().SingleOrDefaultAsync(m => m.Id == Id);
}
