using Kavelo.Client.Platform;

namespace Kavelo.Client.Account;

/// <summary>The class-wide values of the menu's account controller, one set per device, living as long as it.</summary>
public sealed class MenuAccountValues
{
    public static MenuAccountValues Instance => Device.Current.GetOrCreate(() => new MenuAccountValues());

    public float bonus_wallet_balance;
    public bool waitingpanel;
}
