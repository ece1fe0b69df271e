namespace Kavelo.Rules.Money;

/// <summary>How an entry fee is paid, in paise: the part from <see cref="WalletType"/> and the bonus part (null when the bonus pays none).</summary>
public sealed record FeeSplit(long PlayPaise, long? BonusPaise, string WalletType);
