/*
 * Runs a small web server on loopback that answers the gateway calls the game server makes in
 * proxy mode. Tests start it first and pass its Address in the game server's settings. One handler
 * takes the POST requests, records each in Received and then answers by path, or with a refusal
 * while Refuses is set. Tests read Received afterwards to see what was sent.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Kavelo.Server.Tests.Gateway;

/// <summary>A real gateway's stand-in on loopback: records every request it receives and reports each order as paid by UPI.</summary>
public sealed class FakeGateway : IAsyncDisposable
{
    private readonly WebApplication _app;

    private FakeGateway(WebApplication app) => _app = app;

    /// <summary>
    /// The real port is known only once the app has started, which StartAsync ensures before it
    /// hands out the object.
    /// </summary>
    public string Address => _app.Urls.First();

    /// <summary>Path, form fields or JSON body, and the x-client headers of each request.</summary>
    /// <summary>When set, every answer is a refusal that echoes the request, as a careless gateway might.</summary>
    public bool Refuses { get; set; }

    /// <summary>
    /// A concurrent queue, because requests may be handled in parallel while the test reads it.
    /// </summary>
    public ConcurrentQueue<(string Path, Dictionary<string, string> Fields, string Body, string ClientId, string ClientSecret)> Received { get; } = new();

    public static async Task<FakeGateway> StartAsync()
    {
        // Port 0 lets the system pick a free port, so several fakes can run at once.
        var builder = WebApplication.CreateBuilder(["--urls", "http://127.0.0.1:0"]);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        var app = builder.Build();
        var fake = new FakeGateway(app);
        app.MapPost("/{**path}", async (HttpRequest request) =>
        {
            var fields = new Dictionary<string, string>();
            var body = "";
            // A form fills the fields and leaves the body empty; other content does the reverse.
            if (request.HasFormContentType)
                foreach (var (key, value) in await request.ReadFormAsync())
                    fields[key] = value.ToString();
            else
                body = await new StreamReader(request.Body).ReadToEndAsync();
            // Recorded before the answer is chosen, so refused requests and unknown paths are kept
            // too. A missing header is stored as empty text.
            fake.Received.Enqueue((request.Path, fields, body, request.Headers["x-client-id"].ToString(), request.Headers["x-client-secret"].ToString()));
            // Read on each request, so a test can switch it while the fake runs. The refusal is in
            // the JSON status; the HTTP status is still 200.
            if (fake.Refuses)
                return Results.Json(new { status = "ERROR", message = "Bad request: " + string.Join("&", fields.Select(f => f.Key + "=" + f.Value)) + body, reason = "echo" });
            // The answers are fixed. The status path reports 100.00 paid whatever the order, so a
            // test that expects a credit must create its order for 100.
            return request.Path.Value switch
            {
                "/api/v1/order/create" => Results.Json(new { status = "OK", paymentLink = "https://gateway.example/pay/" + fields.GetValueOrDefault("orderId") }),
                "/api/v2/cftoken/order" => Results.Json(new { status = "OK", message = "Token generated", cftoken = "tok-1" }),
                "/checkout/post/upi-submit" => Results.Json(new { status = "OK", payLink = "upi://pay?pa=merchant@bank" }),
                "/api/v1/order/info/status" => Results.Json(new { status = "OK", orderStatus = "PAID", orderAmount = "100.00", paymentMode = "UPI", referenceId = "88887777" }),
                _ => Results.NotFound(),
            };
        });
        await app.StartAsync();
        return fake;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
