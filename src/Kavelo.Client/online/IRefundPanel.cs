namespace Kavelo.Client.Online;

/// <summary>The refund panel as matchmaking asks it to give a tournament's entry fee back.</summary>
public interface IRefundPanel
{
    void issue_refund();
}
