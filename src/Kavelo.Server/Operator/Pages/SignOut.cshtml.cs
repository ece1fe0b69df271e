/*
 * Ends the operator's session on a POST only; a GET merely leads back to the console, so following
 * a link signs nobody out.
 */
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Kavelo.Server.Operator.Pages;

public sealed class SignOutModel : PageModel
{
    public IActionResult OnGet() => Redirect(OperatorConsole.Path);

    public async Task<IActionResult> OnPostAsync()
    {
        await HttpContext.SignOutAsync(OperatorAccounts.Scheme);
        return Redirect(OperatorConsole.Path + "/signin");
    }
}
