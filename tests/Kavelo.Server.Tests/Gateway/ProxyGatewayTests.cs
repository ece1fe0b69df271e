/*
 * Runs the game server in proxy mode against a fake gateway that records what it receives. The
 * first test walks one player through order, token, UPI submit, status and top-up, then reads the
 * recorded requests to see which credentials went upstream. The second makes the fake refuse and
 * checks what the player is told. Both start the gateway before the server, because its address is
 * part of the server's settings.
 */
using System.Text.Json;
using Kavelo.Server.Tests.Support;

namespace Kavelo.Server.Tests.Gateway;

public class ProxyGatewayTests
{
    private const string ClientId = "0123456789abcdef0123456789abcd";
    private const string Secret = "server-secret-0123456789abcdef0123456789";

    [Fact]
    public async Task The_server_adds_the_merchant_credentials_and_never_passes_on_the_clients()
    {
        await using var gateway = await FakeGateway.StartAsync();
        await using var server = await GameServer.StartAsync("--Kavelo:Gateway:Mode=proxy", $"--Kavelo:Gateway:ApiAddress={gateway.Address}",
            $"--Kavelo:Gateway:CheckoutAddress={gateway.Address}", $"--Kavelo:Gateway:ClientId={ClientId}", $"--Kavelo:Gateway:ClientSecret={Secret}");
        var player = await server.SignInAsync();

        // A client that sends credentials of its own: they must not reach the gateway.
        var (status, created) = await player.PostAsync("/api/v1/order/create", ("appId", "client-id"), ("secretKey", "client-secret"), ("orderId", "p1"), ("orderAmount", "100"), ("orderCurrency", "INR"));
        Assert.Equal((200, "OK"), (status, created.GetProperty("status").GetString()));
        Assert.Equal("https://gateway.example/pay/p1", created.GetProperty("paymentLink").GetString());
        // The token call uses a second order, p2, and the UPI submit below quotes that order with
        // the token received here.
        var (_, token) = await Orders.TokenAsync(player, "p2", 100);
        Assert.Equal("tok-1", token.GetProperty("cftoken").GetString());
        var (_, upi) = await GameServer.PostAsync(server.Http, "/checkout/post/upi-submit", ("appId", "client-id"), ("secretKey", "client-secret"), ("orderId", "p2"), ("source", "app-sdk"), ("tokenData", "tok-1"), ("orderAmount", "100"));
        Assert.Equal("upi://pay?pa=merchant@bank", upi.GetProperty("payLink").GetString());
        var paid = await Orders.StatusAsync(player, "p1");
        Assert.Equal(("PAID", "88887777"), (paid.GetProperty("orderStatus").GetString(), paid.GetProperty("referenceId").GetString()));
        // The server asks the gateway for the order's status again before it credits, which is why
        // two status requests are recorded for one StatusAsync call.
        Assert.Equal(200, (await Orders.TopUpAsync(player, "100", "88887777")).Status);
        Assert.Equal(100_00, (await server.WalletAsync(player.Id)).PlayPaise);

        var received = gateway.Received.ToArray();
        // The whole list is compared, so an extra, missing or reordered upstream call fails here.
        // The indexes used below rely on this order.
        Assert.Equal(["/api/v1/order/create", "/api/v2/cftoken/order", "/checkout/post/upi-submit", "/api/v1/order/info/status", "/api/v1/order/info/status"], received.Select(r => r.Path));
        var create = received[0].Fields;
        Assert.Equal((ClientId, Secret, "p1", "100"), (create["appId"], create["secretKey"], create["orderId"], create["orderAmount"]));
        // The token call has a JSON body, and its credentials are recorded apart from the form
        // fields.
        Assert.Equal((ClientId, Secret), (received[1].ClientId, received[1].ClientSecret));
        // GetInt32 throws on a JSON string, so this also proves that the amount is still a number
        // when it reaches the gateway.
        using (var json = JsonDocument.Parse(received[1].Body))
            Assert.Equal(("p2", 100), (json.RootElement.GetProperty("orderId").GetString(), json.RootElement.GetProperty("orderAmount").GetInt32()));
        Assert.Equal(ClientId, received[2].Fields["appId"]);
        // The UPI submit carries the merchant's id but no secret.
        Assert.False(received[2].Fields.ContainsKey("secretKey"));
        Assert.All(received.Skip(3), r => Assert.Equal((ClientId, Secret), (r.Fields["appId"], r.Fields["secretKey"])));
        // Both values the player sent begin with "client-", so one prefix search over the fields
        // and the raw bodies finds either of them. New fake credentials in this test need the same
        // prefix to be covered.
        Assert.DoesNotContain(received, r => r.Fields.Values.Any(v => v.StartsWith("client-", StringComparison.Ordinal)) || r.Body.Contains("client-", StringComparison.Ordinal));
        // The sandbox page does not exist in proxy mode.
        Assert.Equal(404, (int)(await server.Http.GetAsync("/gateway/checkout/p1")).StatusCode);
    }

    [Fact]
    public async Task An_upstream_refusal_reaches_the_player_in_the_servers_own_words()
    {
        await using var gateway = await FakeGateway.StartAsync();
        // Set before the first order, so that both the form call and the JSON call below meet a
        // refusal.
        gateway.Refuses = true;
        await using var server = await GameServer.StartAsync("--Kavelo:Gateway:Mode=proxy", $"--Kavelo:Gateway:ApiAddress={gateway.Address}",
            $"--Kavelo:Gateway:CheckoutAddress={gateway.Address}", $"--Kavelo:Gateway:ClientId={ClientId}", $"--Kavelo:Gateway:ClientSecret={Secret}");
        var player = await server.SignInAsync();
        var (_, created) = await player.PostAsync("/api/v1/order/create", ("orderId", "r1"), ("orderAmount", "100"));
        var (_, token) = await Orders.TokenAsync(player, "r2", 100);
        // The form and JSON paths must give the same wording, without the secret and without a
        // "reason" field.
        foreach (var answer in new[] { created, token })
        {
            Assert.Equal(("ERROR", "The payment gateway refused this payment"), (answer.GetProperty("status").GetString(), answer.GetProperty("message").GetString()));
            Assert.DoesNotContain(Secret, answer.GetRawText());
            Assert.False(answer.TryGetProperty("reason", out _));
        }
    }
}
