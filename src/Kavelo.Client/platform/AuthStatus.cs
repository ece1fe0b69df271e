namespace Kavelo.Client.Platform;

/// <summary>How an authentication step ended.</summary>
public enum AuthStatus
{
    Success,
    Canceled,
    Faulted,
}
