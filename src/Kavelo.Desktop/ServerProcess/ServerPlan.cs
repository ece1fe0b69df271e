using System.Net;
using System.Net.Sockets;

namespace Kavelo.Desktop.ServerProcess;

/// <summary>Where the game finds its server, whether it starts its own there, and the line that tells the player why.</summary>
public sealed record ServerPlan(Uri Address, bool StartsEmbedded, string? Note)
{
    /// <param name="configured">The game's <c>ServerAddress</c>.</param>
    /// <param name="holder">What answered there.</param>
    /// <param name="freeLoopbackPort">A port the embedded server can take when the configured one is held.</param>
    public static ServerPlan For(Uri configured, AddressHolder holder, Func<int> freeLoopbackPort)
    {
        if (holder == AddressHolder.KaveloServer)
            return new(configured, false, $"Using the Kavelo server already running at {Text(configured)}");
        // Only a plain-HTTP address on this computer can be served by the game itself.
        if (!(configured.IsLoopback && configured.Scheme == Uri.UriSchemeHttp))
            return new(configured, false, $"No Kavelo server answers at {Text(configured)} now; the game starts its own only for an http address on this computer");
        if (holder == AddressHolder.Nobody)
            return new(configured, true, null);
        var moved = new UriBuilder(configured) { Host = IPAddress.Loopback.ToString(), Port = freeLoopbackPort() }.Uri;
        return new(moved, true, $"{configured.Authority} is held by a program that is not a Kavelo server; the game's own server takes {moved.Authority} instead");
    }

    /// <summary>An address the way the game's settings write it: no trailing "/".</summary>
    public static string Text(Uri address) => address.GetLeftPart(UriPartial.Authority);

    public static int FreeLoopbackPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
