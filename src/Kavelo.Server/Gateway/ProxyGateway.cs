/*
 * Speaks to a remote payment gateway over HTTP and turns its JSON answers into GatewayReply and
 * GatewayStatus. Creating an order, asking for a token and submitting a UPI payment all end in
 * SendAsync, which passes on only the fields its caller names and puts a fixed message in place of
 * a refusal. The status query sends its own request, because there an answer other than OK becomes
 * null, not a refusal. On both paths an HTTP error or an answer that is not a JSON object raises
 * GatewayUnavailableException. No state is kept between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Kavelo.Protocol;
using Kavelo.Server.Hosting;
using Kavelo.Server.Money;
using Kavelo.Server.Storage;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Gateway;

/// <summary>A real gateway: the server forwards the game's requests and adds the merchant's id and secret, which only it holds.</summary>
public sealed class ProxyGateway(IHttpClientFactory clients, IOptions<ServerOptions> options, ILogger<ProxyGateway> log) : IPaymentGateway
{
    public const string ClientName = "payment-gateway";
    /// <summary>
    /// RefusedStatus must differ from GatewayReply.Ok, or IsOk would be true for a refused payment.
    /// </summary>
    public const string RefusedStatus = "ERROR", Refused = "The payment gateway refused this payment";

    private GatewayOptions Settings => options.Value.Gateway;

    public Task<GatewayReply> CreateOrderAsync(GatewayOrder order, string publicBase, CancellationToken ct) =>
        PostFormAsync(Settings.ApiAddress, GatewayPaths.OrderCreate,
        [
            new("appId", Settings.ClientId), new("secretKey", Settings.ClientSecret), new("orderId", order.OrderId),
            new("orderAmount", Paise.Format(order.AmountPaise)), new("orderCurrency", "INR"), new("orderNote", order.Note),
            new("customerEmail", order.CustomerEmail), new("customerPhone", order.CustomerPhone), new("customerName", order.CustomerName),
        ], ["paymentLink"], ct);

    public async Task<GatewayReply> TokenAsync(GatewayOrder order, CancellationToken ct)
    {
        var body = JsonSerializer.Serialize(new { orderId = order.OrderId, orderAmount = order.AmountPaise / 100, orderCurrency = "INR" });
        using var request = new HttpRequestMessage(HttpMethod.Post, Settings.ApiAddress.TrimEnd('/') + GatewayPaths.OrderToken)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("x-client-id", Settings.ClientId);
        request.Headers.Add("x-client-secret", Settings.ClientSecret);
        // Awaited, not just returned: the request is disposed when this method ends, so it must
        // stay open until the answer is in.
        return await SendAsync(request, ["cftoken"], ct);
    }

    public Task<GatewayReply> UpiSubmitAsync(GatewayOrder order, IReadOnlyList<KeyValuePair<string, string>> fields, string publicBase, CancellationToken ct)
    {
        // The client's own appId, if any, is replaced by the merchant's; the secret is not part of this request.
        var forwarded = new List<KeyValuePair<string, string>> { new("appId", Settings.ClientId) };
        forwarded.AddRange(fields.Where(f => f.Key is not ("appId" or "secretKey")));
        return PostFormAsync(Settings.CheckoutAddress, GatewayPaths.UpiSubmit, forwarded, ["payLink"], ct);
    }

    /// <summary>
    /// Has three outcomes that callers treat differently. An exception means the gateway gave no
    /// usable answer, so a notification is answered 502 and the sweep ends its pass; null leaves
    /// the order as it is booked; a GatewayStatus is recorded in the book.
    /// </summary>
    public async Task<GatewayStatus?> StatusAsync(string orderId, CancellationToken ct)
    {
        using var request = FormRequest(Settings.ApiAddress, GatewayPaths.OrderStatus,
            [new("appId", Settings.ClientId), new("secretKey", Settings.ClientSecret), new("orderId", orderId)]);
        using var response = await clients.CreateClient(ClientName).SendAsync(request, ct);
        if (!response.IsSuccessStatusCode)
            throw new GatewayUnavailableException($"the gateway answered the status of {orderId} with HTTP {(int)response.StatusCode}");
        var root = await ReadAsync(response, ct);
        // "status" tells whether the query worked and "orderStatus" how the order stands, so an
        // unpaid order still comes back as a GatewayStatus.
        if (Text(root, "status") != GatewayReply.Ok)
            return null;
        // An amount that cannot be parsed counts as 0 and cannot pass for the booked one: for an
        // order of 50000 paise, OrderCredits compares 0 with 50000, logs a warning and credits
        // nothing.
        var amount = Paise.Parse(Text(root, "orderAmount")) ?? 0;
        return new GatewayStatus(Text(root, "orderStatus"), amount, Text(root, "paymentMode"), Text(root, "referenceId"));
    }

    /// <summary>
    /// Only the order's id is used; the booked row's own status is ignored, so settling rests on
    /// what the gateway says now.
    /// </summary>
    public Task<GatewayStatus?> StatusOfBookedAsync(GatewayOrder booked, CancellationToken ct) => StatusAsync(booked.OrderId, ct);

    private Task<GatewayReply> PostFormAsync(string address, string path, IReadOnlyList<KeyValuePair<string, string>> fields, string[] passOn, CancellationToken ct) =>
        SendAsync(FormRequest(address, path, fields), passOn, ct);

    /// <summary>
    /// Slashes at the end of the address are cut, so a setting with or without one gives the same
    /// URL.
    /// </summary>
    private static HttpRequestMessage FormRequest(string address, string path, IReadOnlyList<KeyValuePair<string, string>> fields) =>
        new(HttpMethod.Post, address.TrimEnd('/') + path) { Content = new FormUrlEncodedContent(fields) };

    /// <summary>
    /// Takes ownership of the request and disposes it, whether the call succeeds or throws.
    /// </summary>
    private async Task<GatewayReply> SendAsync(HttpRequestMessage request, string[] passOn, CancellationToken ct)
    {
        using (request)
        {
            using var response = await clients.CreateClient(ClientName).SendAsync(request, ct);
            if (!response.IsSuccessStatusCode)
            {
                log.LogWarning("The gateway answered {Path} with HTTP {Status}", request.RequestUri?.AbsolutePath, (int)response.StatusCode);
                throw new GatewayUnavailableException($"the gateway answered with HTTP {(int)response.StatusCode}");
            }
            var root = await ReadAsync(response, ct);
            var status = Text(root, "status");
            // The gateway's own words never reach the player: an upstream that echoes a request would show the merchant's secret.
            if (status != GatewayReply.Ok)
            {
                log.LogWarning("The gateway refused {Path} with status {Status}", request.RequestUri?.AbsolutePath, Clip(status));
                return new GatewayReply(RefusedStatus, new Dictionary<string, string> { ["message"] = Refused });
            }
            var fields = new Dictionary<string, string>();
            // A named field missing from the answer is left out of the reply, which still counts
            // as OK, so a caller that needs the field has to look for it.
            foreach (var name in passOn)
                if (root.TryGetProperty(name, out _))
                    fields[name] = Text(root, name);
            return new GatewayReply(status, fields);
        }
    }

    private static async Task<JsonElement> ReadAsync(HttpResponseMessage response, CancellationToken ct)
    {
        try
        {
            using var document = await JsonDocument.ParseAsync(await response.Content.ReadAsStreamAsync(ct), cancellationToken: ct);
            // The clone outlives the document, which is disposed on return; without it the caller
            // would read from a disposed document. Callers can rely on getting an object, which
            // TryGetProperty needs.
            return document.RootElement.ValueKind == JsonValueKind.Object ? document.RootElement.Clone() : throw new GatewayUnavailableException("the gateway's answer is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new GatewayUnavailableException("the gateway's answer is not JSON: " + e.Message);
        }
    }

    /// <summary>
    /// Keeps free text from the gateway out of the log: "FAILED" is logged as it is, while a word
    /// over 20 characters or one with a space or punctuation is replaced.
    /// </summary>
    private static string Clip(string word) => word.Length <= 20 && word.All(char.IsAsciiLetterOrDigit) ? word : "(not a status word)";

    /// <summary>
    /// Missing and null fields both become an empty string. Numbers keep their raw text, so 500.00
    /// stays "500.00" and is not rounded through a floating-point type.
    /// </summary>
    private static string Text(JsonElement root, string name) =>
        !root.TryGetProperty(name, out var v) ? ""
        : v.ValueKind == JsonValueKind.String ? v.GetString() ?? ""
        : v.ValueKind is JsonValueKind.Number ? v.GetRawText()
        : v.ValueKind is JsonValueKind.Null ? "" : v.GetRawText();

}
