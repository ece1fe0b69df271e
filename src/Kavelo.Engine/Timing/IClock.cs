namespace Kavelo.Engine.Timing;

/// <summary>Source of time for a device, in seconds since the device started.</summary>
public interface IClock
{
    double Now { get; }
}
