namespace Kavelo.Desktop.ServerProcess;

/// <summary>What was found listening at the game server's address.</summary>
public enum AddressHolder
{
    Nobody,
    KaveloServer,
    /// <summary>A program that is not a Kavelo server, or one that holds the port and does not answer.</summary>
    SomethingElse,
}
