using System.Globalization;
using System.Text;
using Kavelo.Rules;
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

    /// <summary>The sealed record once the match is over: the seed is in it only then.</summary>
    public PlayRecord? Play { get; private set; }

    public async Task OnGetAsync()
    {
        Match = await db.MatchRecords.AsNoTracking().SingleOrDefaultAsync(m => m.Id == Id);
        Play = Match?.Play is { } json ? PlayRecord.FromJson(json) : null;
    }

    /// <summary>The record file as the match's players download it, for the verifier.</summary>
    public async Task<IActionResult> OnGetRecordAsync()
    {
        var play = await db.MatchRecords.AsNoTracking().Where(m => m.Id == Id).Select(m => m.Play).SingleOrDefaultAsync();
        return play is null
            ? NotFound()
            : File(Encoding.UTF8.GetBytes(play), "application/json", string.Create(CultureInfo.InvariantCulture, $"match-{Id}.json"));
    }
}
