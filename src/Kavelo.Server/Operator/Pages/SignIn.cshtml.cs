/*
 * Signs an operator in with name, password and code. OperatorAccounts answers with a principal or
 * a refusal text, and only a principal leads to the session cookie and a redirect.
 */
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Kavelo.Server.Operator.Pages;

public sealed class SignInModel(OperatorAccounts accounts) : PageModel
{
    /// <summary>
    /// Keeps the typed name for the form shown again after a refusal.
    /// </summary>
    public string Name { get; private set; } = "";

    public void OnGet()
    {
    }

    /// <summary>
    /// A returnUrl of /operator/players is followed; /operators or a missing one leads to the
    /// console's start page.
    /// </summary>
    public async Task<IActionResult> OnPostAsync(string? name, string? password, string? code, string? returnUrl)
    {
        Name = name ?? "";
        var (principal, refusal) = await accounts.SignInAsync(name ?? "", password ?? "", code ?? "", HttpContext.Connection.RemoteIpAddress?.ToString() ?? "");
        if (principal == null)
        {
            ViewData["Error"] = refusal;
            Response.StatusCode = StatusCodes.Status401Unauthorized;
            return Page();
        }
        await HttpContext.SignInAsync(OperatorAccounts.Scheme, principal);
        // Only a path of the console itself: a sign-in link cannot send the operator elsewhere.
        return LocalRedirect(returnUrl is { } r && r.StartsWith(OperatorConsole.Path + "/", StringComparison.OrdinalIgnoreCase) && !r.StartsWith("//", StringComparison.Ordinal) ? r : OperatorConsole.Path);
    }
}
