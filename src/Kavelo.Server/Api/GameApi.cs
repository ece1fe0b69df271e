/*
 * Wires the game's HTTP API in three calls made at start-up. AddGameApi registers the services and
 * request limits on the builder, before the app is built. LoadRevokedTokensAsync then fills the
 * singleton RevokedTokens set from the database and has to finish before requests are served.
 * MapGameApi puts the features' routes in one group, so that the player requirement is stated once
 * for them together.
 */
using Kavelo.Protocol;
using Kavelo.Server.Auth;
using Kavelo.Server.Limits;

namespace Kavelo.Server.Api;

/// <summary>The game API under /api/: bearer tokens, form limits, and each feature's paths, all for a signed-in player but the login.</summary>
public static class GameApi
{
    public static WebApplicationBuilder AddGameApi(this WebApplicationBuilder builder)
    {
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<RevokedTokens>();
        builder.Services.AddSingleton<AccessTokens>();
        // Resolves to the AccessTokens singleton above, so both registrations share one instance.
        builder.Services.AddSingleton<IAccessTokenReader>(services => services.GetRequiredService<AccessTokens>());
        builder.Services.AddHostedService<RevokedTokensRefresher>();
        builder.Services.AddPlayerAuth();
        builder.Services.AddSingleton<Rooms.IUserBans, BannedPlayers>();
        builder.Services.AddScoped<Money.Ledger>();
        builder.Services.AddSingleton<Rooms.Tournaments.LostMatches>();
        builder.Services.AddHostedService<Rooms.Tournaments.LostMatchSweep>();
        builder.Services.AddSingleton<Storage.SettingsCache>();
        builder.Services.AddSingleton<Storage.DetailsReader>();
        builder.Services.AddSingleton<Media.PictureStore>();
        builder.Services.AddSingleton<Identity.SmsSandbox>();
        builder.Services.AddSingleton<Identity.PhoneCodeHash>();
        builder.Services.Configure<Microsoft.AspNetCore.Http.Features.FormOptions>(form =>
        {
            // The 64 KiB on top of the largest picture leave room for the other fields and the
            // multipart boundaries. Kestrel's own limit below is higher still, so a slightly
            // oversized form fails in the form reader, where GameForm turns it into a refusal.
            form.MultipartBodyLengthLimit = Media.PictureStore.MaxBytes + 64 * 1024;
            form.ValueCountLimit = 64;
            form.KeyLengthLimit = 100;
            // A value of 1001 to 4000 characters is still read, and GameForm then refuses it by
            // the field's name.
            form.ValueLengthLimit = GameForm.MaxFieldLength * 4;
        });
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.MaxRequestBodySize = Media.PictureStore.MaxBytes + 256 * 1024);
        return builder;
    }

    /// <summary>Loads the revoked token ids before the first request, so a restart does not let a revoked token in until the first reload.</summary>
    public static async Task LoadRevokedTokensAsync(this WebApplication app)
    {
        // No request exists yet to supply a scope, so one is made here for GameDb.
        await using var scope = app.Services.CreateAsyncScope();
        var clock = app.Services.GetRequiredService<TimeProvider>();
        await app.Services.GetRequiredService<RevokedTokens>().ReloadAsync(
            scope.ServiceProvider.GetRequiredService<Storage.GameDb>(), clock.GetUtcNow().ToUnixTimeSeconds(), CancellationToken.None);
    }


    public static WebApplication MapGameApi(this WebApplication app)
    {
        app.MapGroup(ApiPaths.Prefix)
            .MapPlayerApi()
            .MapWalletApi()
            .MapPlayLimitsApi()
            .MapReferralApi()
            .MapTournamentApi()
            .MapBannerApi()
            .MapMatchDiceApi()
            .MapMatchRecordsApi()
            .RequirePlayer()
            .DisableAntiforgery();
        return app;
    }
}
