/*
 * Drives orders and wallet top-ups over HTTP for the gateway tests. An order starts with the
 * create call, which yields a payment link, or with the token call, and is then decided by posting
 * to its sandbox page. Its status afterwards carries the reference that a top-up quotes. Helpers
 * that return a status code leave the verdict to the test, while the others assert success
 * themselves, so a broken step fails where it happens. Amounts are sent in rupees and wallets are
 * read in paise, so 100 comes back as 10000.
 */
using System.Text;
using System.Text.Json;
using Kavelo.Server.Tests.Support;

namespace Kavelo.Server.Tests.Gateway;

/// <summary>The client's side of the gateway paths and the sandbox page, as a test drives them.</summary>
public static class Orders
{
    public static async Task<string> CreateAsync(PlayerClient player, string orderId, string amount, string coupon = "")
    {
        var (status, body) = await TryCreateAsync(player, orderId, amount, coupon);
        Assert.Equal(200, status);
        Assert.Equal("OK", body.GetProperty("status").GetString());
        return body.GetProperty("paymentLink").GetString()!;
    }

    /// <summary>
    /// Without a coupon the field is still sent, as empty text. Refusals come back as status and
    /// body, so a test can check them.
    /// </summary>
    public static Task<(int Status, JsonElement Body)> TryCreateAsync(PlayerClient player, string orderId, string amount, string coupon = "") =>
        player.PostAsync("/api/v1/order/create", ("orderId", orderId), ("orderAmount", amount), ("orderCurrency", "INR"),
            ("orderNote", player.IdText + "_" + amount + "-purchase"), ("customerEmail", "a@example.in"), ("customerPhone", "9876543210"), ("customerName", "Asha"), ("coupon_name", coupon));

    /// <summary>Presses a button of the sandbox page: posts its form with "outcome".</summary>
    public static async Task<string> PressAsync(GameServer server, string link, string outcome)
    {
        // A second press on a decided order is answered with 200 too, so a caller has to read the
        // returned text to tell the two apart.
        using var content = new FormUrlEncodedContent([new KeyValuePair<string, string>("outcome", outcome)]);
        using var response = await server.Http.PostAsync(link, content);
        Assert.Equal(200, (int)response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    public static async Task<JsonElement> StatusAsync(PlayerClient player, string orderId)
    {
        var (status, body) = await player.PostAsync("/api/v1/order/info/status", ("orderId", orderId));
        Assert.Equal(200, status);
        return body;
    }

    /// <summary>
    /// The payment reference travels inside the notes, as in "Ref-id: 88887777".
    /// </summary>
    public static Task<(int Status, JsonElement Body)> TopUpAsync(PlayerClient player, string amount, string reference, params (string, string)[] coupon) =>
        player.PostOwnAsync("/api/wallet/load/amount", [("loaded_amount", amount), ("use_of", "top-up"), ("notes", "Ref-id: " + reference), ("wallet_type", "play_balance"), .. coupon]);

    /// <summary>Waits, with a generous bound, until the player's deposits reach <paramref name="playPaise"/>.</summary>
    public static async Task UntilDepositsAsync(GameServer server, long player, long playPaise)
    {
        // 400 waits of 25 ms allow about ten seconds. The test is for equality, so a balance that
        // jumps past the target runs the loop out and fails below.
        for (var i = 0; i < 400 && (await server.WalletAsync(player)).PlayPaise != playPaise; i++)
            await Task.Delay(25);
        Assert.Equal(playPaise, (await server.WalletAsync(player)).PlayPaise);
    }

    /// <summary>An order made, paid on the sandbox page and checked: its payment reference.</summary>
    public static async Task<string> PaidAsync(PlayerClient player, string orderId, string amount, string coupon = "")
    {
        var link = await CreateAsync(player, orderId, amount, coupon);
        await PressAsync(player.Server, link, "paid");
        return (await StatusAsync(player, orderId)).GetProperty("referenceId").GetString()!;
    }

    public static async Task<(int Status, JsonElement Body)> TokenAsync(PlayerClient player, string orderId, int amount, string coupon = "")
    {
        // The amount is an int so that it becomes a JSON number; the form calls send it as text.
        var json = JsonSerializer.Serialize(new { orderId, orderAmount = amount, orderCurrency = "INR", coupon_name = coupon }, new JsonSerializerOptions { WriteIndented = true });
        using var content = new StringContent(json, Encoding.UTF8, "application/json");
        using var response = await player.Http.PostAsync("/api/v2/cftoken/order", content);
        return ((int)response.StatusCode, await GameServer.ReadAsync(response));
    }
}
