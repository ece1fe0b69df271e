/*
 * Lists the audit log for admins, newest first and a page at a time. Filters come from the query
 * string; blank ones are skipped, and the others must all match exactly once trimmed.
 */
using Kavelo.Server.Storage;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Mvc;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Operator.Pages;

[Authorize(Policy = OperatorConsole.Admin)]
public sealed class AuditModel(GameDb db) : ConsolePage
{
    [BindProperty(SupportsGet = true, Name = "actor")]
    public string? ActorFilter { get; set; }

    [BindProperty(SupportsGet = true)]
    public string? Subject { get; set; }

    [BindProperty(SupportsGet = true, Name = "action")]
    public string? ActionFilter { get; set; }

    public List<AuditEntry> Rows { get; private set; } = [];

    public async Task OnGetAsync()
    {
        // Nothing is read yet: each Where only narrows the query, which runs once at ToListAsync.
        var rows = db.Audit.AsNoTracking();
        if (!string.IsNullOrWhiteSpace(ActorFilter))
            rows = rows.Where(a => a.Actor == ActorFilter.Trim());
        if (!string.IsNullOrWhiteSpace(Subject))
            rows = rows.Where(a => a.Subject == Subject.Trim());
        if (!string.IsNullOrWhiteSpace(ActionFilter))
            rows = rows.Where(a => a.Action == ActionFilter.Trim());
        // The order has to be set before PageOf, since a page is only well defined over sorted
        // rows.
        Rows = Paged(await rows.OrderByDescending(a => a.Id).PageOf(PageNo).ToListAsync());
    }
}
