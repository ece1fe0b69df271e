namespace Kavelo.Client.Account;

/// <summary>One request to the game server, as its sender sees it.</summary>
public sealed class ServerCall
{
    internal ServerCall(string method, string address)
    {
        Method = method;
        Address = address;
    }

    public string Method { get; }
    public string Address { get; }
    public ServerCallState State { get; internal set; } = ServerCallState.InFlight;

    public override string ToString() => $"{Method} {Address}";
}
