using Kavelo.Server.Admin;
using Kavelo.Server.Hosting;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Mvc;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Operator.Pages;

[Authorize(Policy = OperatorConsole.Admin)]
public sealed class SettingsModel(OperatorActions actions, IOptions<ServerOptions> options) : ConsolePage
{
    public IReadOnlyDictionary<string, string> Bot { get; private set; } = new Dictionary<string, string>();
    public AdOptions Ads => options.Value.Ads;

    public Task OnGetAsync() => LoadAsync();

    public Task<IActionResult> OnPostAsync(string? boat_status, string? boat_complexity) =>
        ActAsync(() => actions.SetBotAsync(Actor, AdminBody.FromFields([new("boat_status", boat_status), new("boat_complexity", boat_complexity)])), "Settings saved", LoadAsync);

    private async Task LoadAsync() => Bot = await actions.BotAsync();
}
