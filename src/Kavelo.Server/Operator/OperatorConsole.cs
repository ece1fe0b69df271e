/*
 * Wires the operator console into a web host in two steps. AddOperatorConsole registers the pages,
 * key storage, cookie sign-in, role policies and form protection while the host is being built;
 * MapOperatorConsole then adds the HTTPS gate and the page endpoints to the built app. Both rest
 * on Path: cookies, redirects and the gate use it, and the route convention at the end puts the
 * pages under the same prefix.
 */
using Kavelo.Server.Storage;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.Mvc.ApplicationModels;
using Microsoft.AspNetCore.Mvc.Routing;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Operator;

/// <summary>The operator console under /operator: Razor Pages behind operator accounts with roles.</summary>
public static class OperatorConsole
{
    public const string Path = "/operator";
    /// <summary>
    /// Policy names, not roles. Pages name them in their Authorize attributes, and a name without a
    /// matching AddPolicy below throws when such a page is requested.
    /// </summary>
    public const string Support = "support", Finance = "finance", Admin = "admin", Players = "players";

    public static WebApplicationBuilder AddOperatorConsole(this WebApplicationBuilder builder)
    {
        var services = builder.Services;
        services.AddRazorPages(pages =>
        {
            pages.RootDirectory = "/Operator/Pages";
            pages.Conventions.Add(new UnderOperatorPath());
            // Folder and page names here are relative to RootDirectory, so "/" covers the whole
            // console. This asks only for a signed-in operator; a page that needs a role adds its
            // own policy on top.
            pages.Conventions.AuthorizeFolder("/");
            // Without this exception the sign-in page would itself demand a sign-in and redirect
            // to itself without end.
            pages.Conventions.AllowAnonymousToPage("/SignIn");
        })
        // Named, not found: a host other than the server's own program (tests, the desktop's embedded server) is not the entry assembly.
        .AddApplicationPart(typeof(OperatorConsole).Assembly);
        // The name is part of what separates one application's protected data from another's:
        // nodes must share it, and the keys, to read each other's cookies.
        services.AddDataProtection().SetApplicationName("Kavelo");
        // The key options live as long as the process, so the repository gets a scope factory
        // rather than a service bound to one request.
        services.AddSingleton<IConfigureOptions<KeyManagementOptions>>(s =>
            new ConfigureOptions<KeyManagementOptions>(o => o.XmlRepository = new DatabaseKeyRepository(s.GetRequiredService<IServiceScopeFactory>())));
        services.AddAuthentication(OperatorAccounts.Scheme).AddCookie(OperatorAccounts.Scheme, cookie =>
        {
            cookie.Cookie.Name = "kavelo-operator";
            cookie.Cookie.Path = Path;
            cookie.Cookie.HttpOnly = true;
            // Secure on HTTPS; plain HTTP is only let in from the machine itself (see MapOperatorConsole).
            cookie.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            cookie.Cookie.SameSite = SameSiteMode.Strict;
            cookie.LoginPath = Path + "/signin";
            cookie.LogoutPath = Path + "/signout";
            cookie.AccessDeniedPath = Path + "/denied";
            cookie.ExpireTimeSpan = TimeSpan.FromHours(8);
            // A request in the second half of the eight hours renews the session. Signed in at
            // 09:00, a request at 12:00 leaves the end at 17:00, one at 14:00 moves it to 22:00.
            cookie.SlidingExpiration = true;
            cookie.Events.OnValidatePrincipal = async context =>
            {
                // A disabled account, or one whose role changed, loses its open sessions at their next request.
                var accounts = context.HttpContext.RequestServices.GetRequiredService<OperatorAccounts>();
                if (context.Principal == null || !await accounts.StillValidAsync(context.Principal))
                {
                    // RejectPrincipal makes the current request anonymous; the sign-out after it
                    // deletes the cookie, so the browser stops sending it.
                    context.RejectPrincipal();
                    await context.HttpContext.SignOutAsync(OperatorAccounts.Scheme);
                }
            };
        });
        // Roles have no ranking here: an admin passes Finance only if the principal carries the
        // finance role too. Several roles in one RequireRole mean any one of them is enough.
        services.AddAuthorizationBuilder()
            .AddPolicy(Support, p => p.RequireRole(OperatorAccount.Support))
            .AddPolicy(Finance, p => p.RequireRole(OperatorAccount.Finance))
            .AddPolicy(Admin, p => p.RequireRole(OperatorAccount.Admin))
            .AddPolicy(Players, p => p.RequireRole(OperatorAccount.Support, OperatorAccount.Finance));
        services.AddAntiforgery(a =>
        {
            a.Cookie.Name = "kavelo-operator-af";
            a.Cookie.Path = Path;
            a.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            a.Cookie.SameSite = SameSiteMode.Strict;
            a.FormFieldName = "__af";
        });
        services.Configure<Microsoft.AspNetCore.Mvc.CookieTempDataProviderOptions>(t =>
        {
            // Carries the note that ConsolePage.ActAsync leaves in TempData across its redirect to
            // the page that shows it.
            t.Cookie.Name = "kavelo-operator-note";
            t.Cookie.Path = Path;
            t.Cookie.SameSite = SameSiteMode.Strict;
            t.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
        });
        // One throttle serves the whole process, so what it holds in memory outlasts a request;
        // the two services below are created anew for each request.
        services.AddSingleton<SignInThrottle>();
        services.AddScoped<OperatorAccounts>();
        services.AddScoped<Reconciliation>();
        return builder;
    }

    public static WebApplication MapOperatorConsole(this WebApplication app)
    {
        // Passwords and session cookies cross the network only inside TLS.
        app.UseWhen(context => context.Request.Path.StartsWithSegments(Path, StringComparison.OrdinalIgnoreCase), console => console.Use(async (context, next) =>
        {
            // Returning without calling next ends the request here, so no page runs.
            // StartsWithSegments compares whole segments: /operator/players is gated, /operators
            // is not.
            if (!context.Request.IsHttps && context.Connection.RemoteIpAddress is { } remote && !System.Net.IPAddress.IsLoopback(remote))
            {
                context.Response.StatusCode = StatusCodes.Status403Forbidden;
                await context.Response.WriteAsync("The operator console is served over HTTPS only.");
                return;
            }
            await next(context);
        }));
        app.MapRazorPages();
        return app;
    }

    /// <summary>Puts every console page under /operator, lower-cased.</summary>
    private sealed class UnderOperatorPath : IPageRouteModelConvention
    {
        public void Apply(PageRouteModel model)
        {
            // An Index page has two selectors, one with and one without "Index", and both need the
            // prefix. "Players/Detail" becomes "operator/players/detail". The literal must stay
            // equal to Path without its slash, or the cookies limited to Path would not reach the
            // pages.
            foreach (var selector in model.Selectors)
            {
                var template = selector.AttributeRouteModel?.Template ?? "";
                selector.AttributeRouteModel = new AttributeRouteModel { Template = AttributeRouteModel.CombineTemplates("operator", template.ToLowerInvariant()) };
            }
        }
    }
}
