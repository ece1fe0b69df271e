/*
 * Lets an admin list, create and change operator accounts. Changing goes through ActAsync and its
 * redirect, while creating answers with the page directly, because its result has to be shown in
 * that same response.
 */
using Kavelo.Server.Refusals;
using Kavelo.Server.Storage;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Mvc;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Operator.Pages;

[Authorize(Policy = OperatorConsole.Admin)]
public sealed class OperatorsModel(GameDb db, OperatorAccounts accounts) : ConsolePage
{
    public List<OperatorAccount> Rows { get; private set; } = [];
    /// <summary>
    /// Set only on the response to a successful create; otherwise null.
    /// </summary>
    public OperatorAccounts.Created? Created { get; private set; }

    public Task OnGetAsync() => LoadAsync();

    public async Task<IActionResult> OnPostCreateAsync(string? name, string? password, string? role)
    {
        try
        {
            // Shown on this answer only, never redirected to: the secret is not kept anywhere the browser goes back to.
            Created = await accounts.CreateAsync(Actor, name ?? "", password ?? "", role ?? "");
        }
        catch (GameRefusal refusal)
        {
            ViewData["Error"] = refusal.Message;
            Response.StatusCode = refusal.HttpStatus;
        }
        // Runs after success and refusal alike: the page needs its rows either way, and a new
        // account is then already among them.
        await LoadAsync();
        return Page();
    }

    public Task<IActionResult> OnPostChangeAsync(long id, string? role, bool? disabled) =>
        ActAsync(() => accounts.ChangeAsync(Actor, id, role, disabled), "Operator changed", LoadAsync);

    /// <summary>
    /// Reads all accounts without paging, so PageNo has no effect here.
    /// </summary>
    private async Task LoadAsync() => Rows = await db.Operators.AsNoTracking().OrderBy(o => o.Name).ToListAsync();
}
