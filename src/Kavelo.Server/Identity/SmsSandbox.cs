using System.Text.Json;
using Kavelo.Server.Hosting;

namespace Kavelo.Server.Identity;

/// <summary>Stands in for an SMS gateway: each message goes to the server log and to sms-outbox.jsonl in the data folder.</summary>
public sealed class SmsSandbox(DataFolder folder, TimeProvider clock, ILogger<SmsSandbox> log)
{
    private readonly SemaphoreSlim _write = new(1, 1);

    public string OutboxPath => folder.File("sms-outbox.jsonl");

    public async Task SendAsync(string phone, string text)
    {
        log.LogInformation("SMS sandbox to {Phone}: {Text}", phone, text);
        var line = JsonSerializer.Serialize(new { at = clock.GetUtcNow().ToString("O"), to = phone, text }) + "\n";
        await _write.WaitAsync();
        try
        {
            // The outbox holds live codes: made readable by the server's user only before the first line is written.
            await File.AppendAllTextAsync(folder.PrivateFile("sms-outbox.jsonl"), line);
        }
        finally
        {
            _write.Release();
        }
    }
}
