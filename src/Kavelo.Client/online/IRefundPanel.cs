namespace Kavelo.Client.Online;

/// <summary>The refund panel as matchmaking asks it to give a tournament's entry fee back.</summary>
public interface IRefundPanel
{
    void issue_refund();

    /// <summary>The player left a tournament's search: a paid entry is offered back, a free one is let go.</summary>
    void OfferRefund();
}
