/*
 * Lists withdrawals under the finance policy and lets an operator approve or reject one. Status
 * and Player are bound from the request and steer LoadAsync, which fills Rows; both POST handlers
 * give ActAsync their action and LoadAsync.
 */
using Kavelo.Server.Admin;
using Kavelo.Server.Refusals;
using Kavelo.Server.Storage;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Mvc;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Operator.Pages;

[Authorize(Policy = OperatorConsole.Finance)]
public sealed class WithdrawalsModel(GameDb db, OperatorActions actions) : ConsolePage
{
    /// <summary>
    /// Binding skips GET requests unless SupportsGet is set; with no value in the request the
    /// pending queue is shown.
    /// </summary>
    [BindProperty(SupportsGet = true)]
    public int Status { get; set; } = Withdrawal.Pending;

    [BindProperty(SupportsGet = true)]
    public long? Player { get; set; }

    public List<Withdrawal> Rows { get; private set; } = [];

    public Task OnGetAsync() => LoadAsync();

    public Task<IActionResult> OnPostApproveAsync(long id, string? transaction) =>
        ActAsync(() => actions.ApproveWithdrawalAsync(Actor, id, transaction ?? ""), $"Withdrawal {id} approved", LoadAsync);

    /// <summary>
    /// The check sits inside the lambda, so a blank reason is refused when the action runs, before
    /// RejectWithdrawalAsync is called.
    /// </summary>
    public Task<IActionResult> OnPostRejectAsync(long id, string? reason) =>
        ActAsync(() => string.IsNullOrWhiteSpace(reason) ? throw GameRefusal.BadInput("Give the reason") : actions.RejectWithdrawalAsync(Actor, id, reason), $"Withdrawal {id} rejected", LoadAsync);

    private async Task LoadAsync()
    {
        // Status 0 switches the status filter off, as a null Player does the player filter.
        var rows = db.Withdrawals.AsNoTracking().Where(w => (Status == 0 || w.Status == Status) && (Player == null || w.PlayerId == Player));
        // The queue is worked oldest first; decided ones are looked up newest first.
        rows = Status == Withdrawal.Pending ? rows.OrderBy(w => w.Id) : rows.OrderByDescending(w => w.Id);
        Rows = Paged(await rows.PageOf(PageNo).ToListAsync());
    }
}
