using Kavelo.Server.Refusals;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Kavelo.Server.Operator.Pages;

/// <summary>What every console page shares: the acting operator's name, paging, and refusals shown on the page.</summary>
public abstract class ConsolePage : PageModel
{
    [BindProperty(SupportsGet = true, Name = "p")]
    public int PageNo { get; set; } = 1;

    public bool More { get; protected set; }

    protected string Actor => User.Identity?.Name ?? throw new InvalidOperationException("No operator signed in");

    /// <summary>Cuts the extra row a paged query asks for, which tells whether there is a next page.</summary>
    protected List<T> Paged<T>(List<T> rows)
    {
        More = rows.Count > Ui.PageSize;
        return More ? rows[..Ui.PageSize] : rows;
    }

    /// <summary>Runs an action; done, it redirects back with a note, refused, it shows the page again with the refusal.</summary>
    protected async Task<IActionResult> ActAsync(Func<Task> action, string done, Func<Task> reload, object? routeValues = null)
    {
        try
        {
            await action();
            TempData["Note"] = done;
            return RedirectToPage(null, routeValues ?? new { });
        }
        catch (GameRefusal refusal)
        {
            ViewData["Error"] = refusal.Message;
            Response.StatusCode = refusal.HttpStatus;
            await reload();
            return Page();
        }
    }
}
