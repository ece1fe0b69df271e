namespace Kavelo.Client.Platform;

/// <summary>Whether the authentication services can be used on this device.</summary>
public enum DependencyStatus
{
    Unavailable,
    Available,
}
