/*
 * Lets an admin read and change the bot settings and the ad timings. Each has its own form and
 * post handler, and both handlers go through ActAsync, which reloads all settings if the change is
 * refused.
 */
using Kavelo.Server.Admin;
using Kavelo.Server.Ads;
using Kavelo.Server.Storage;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Mvc;

namespace Kavelo.Server.Operator.Pages;

[Authorize(Policy = OperatorConsole.Admin)]
public sealed class SettingsModel(OperatorActions actions) : ConsolePage
{
    public IReadOnlyDictionary<string, string> Bot { get; private set; } = new Dictionary<string, string>();
    /// <summary>
    /// The zeros only keep the property from being null until LoadAsync has run.
    /// </summary>
    public AdTimings Ads { get; private set; } = new(0, 0);

    public Task OnGetAsync() => LoadAsync();

    /// <summary>
    /// The parameter names are the form's field names, matched by name on posting, so renaming one
    /// without its input would leave it null.
    /// </summary>
    public Task<IActionResult> OnPostAsync(string? boat_status, string? boat_complexity) =>
        ActAsync(() => actions.SetBotAsync(Actor, AdminBody.FromFields([new("boat_status", boat_status), new("boat_complexity", boat_complexity)])), "Settings saved", LoadAsync);

    public Task<IActionResult> OnPostAdsAsync(string? ad_rewarded_seconds, string? ad_interstitial_close_after_seconds) =>
        ActAsync(() => actions.SetAdTimingsAsync(Actor, AdminBody.FromFields([new(GameSettings.AdRewardedSeconds, ad_rewarded_seconds), new(GameSettings.AdInterstitialCloseAfterSeconds, ad_interstitial_close_after_seconds)])), "Ad timings saved", LoadAsync);

    private async Task LoadAsync()
    {
        Bot = await actions.BotAsync();
        Ads = await actions.AdTimingsAsync();
    }
}
