namespace Kavelo.Client.Account;

public enum ServerCallState
{
    InFlight,
    Answered,
    Failed,
    /// <summary>The answer came after the screen that asked for it had stopped, and was thrown away.</summary>
    Dropped,
}
