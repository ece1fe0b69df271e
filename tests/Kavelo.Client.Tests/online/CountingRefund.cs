using Kavelo.Client.Online;

namespace Kavelo.Client.Tests.Online;

internal sealed class CountingRefund : IRefundPanel
{
    public int Refunds { get; private set; }

    public void issue_refund() => Refunds++;
}
