/*
 * Sends one GET to the health path of an address and sorts the outcome into three answers: a
 * Kavelo server, nobody, or something else. ServerStartup blocks on the result, and ServerPlan.For
 * uses it to choose the address and whether to start a server there.
 */
using System.Net.Sockets;
using System.Text.Json;
using Kavelo.Server;

namespace Kavelo.Desktop.ServerProcess;

/// <summary>Asks an address's health path who holds it: a Kavelo server names itself in the answer.</summary>
public static class ServerProbe
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(1);

    public static async Task<AddressHolder> WhoHoldsAsync(Uri address, TimeSpan? timeout = null)
    {
        using var http = new HttpClient { Timeout = timeout ?? DefaultTimeout };
        try
        {
            using var response = await http.GetAsync(new Uri(address, "/health"));
            if (!response.IsSuccessStatusCode)
                return AddressHolder.SomethingElse;
            using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            return body.RootElement.ValueKind == JsonValueKind.Object
                && body.RootElement.TryGetProperty("service", out var service)
                && service.ValueKind == JsonValueKind.String
                && service.GetString() == ServerApp.ServiceName
                ? AddressHolder.KaveloServer
                : AddressHolder.SomethingElse;
        }
        catch (HttpRequestException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionRefused })
        {
            // Only a refused connection counts as a free port; a timeout or failed name lookup
            // falls to the next catch.
            return AddressHolder.Nobody;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            // It took the connection, then answered something else, or nothing in time.
            return AddressHolder.SomethingElse;
        }
    }
}
