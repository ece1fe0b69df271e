using Kavelo.Client.Platform;

namespace Kavelo.Desktop.Services;

/// <summary>Real time run faster by a factor: a developer's fast-forward for watching a whole match in minutes.</summary>
public sealed class ScaledClock(IClock inner, double factor) : IClock
{
    public double Now => inner.Now * factor;
}
