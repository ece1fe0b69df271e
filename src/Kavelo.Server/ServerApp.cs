namespace Kavelo.Server;

/// <summary>Builds the Kavelo server; used by the standalone program and by the desktop program's embedded copy.</summary>
public static class ServerApp
{
    public const string DefaultUrl = "http://127.0.0.1:5757";

    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
            builder.WebHost.UseUrls(DefaultUrl);

        var app = builder.Build();
        app.MapGet("/health", () => Results.Ok(new { status = "ok" }));
        return app;
    }
}
