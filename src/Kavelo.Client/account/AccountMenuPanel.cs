using Kavelo.Client.SetupResults;

namespace Kavelo.Client.Account;

/// <summary>The menu's account: its strip fills the top bar's account area, its screens open over the menu.</summary>
public sealed class AccountMenuPanel : IMenuPanelBuilder
{
    public void Build(MenuLayout menu) => AccountPanel.Build(menu.Overlays, menu.AccountArea);
}
