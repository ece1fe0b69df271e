/*
 * Counts refunds and offers separately, so that tests can tell none, one and repeated calls apart.
 */
using Kavelo.Client.Online;

namespace Kavelo.Client.Tests.Online;

internal sealed class CountingRefund : IRefundPanel
{
    public int Refunds { get; private set; }
    public int Offers { get; private set; }

    public void issue_refund() => Refunds++;

    public void OfferRefund() => Offers++;
}
