/*
 * Covers proving a phone number: asking for a code, trading the code for a phone token and saving
 * the number with that token. Codes are read from the outbox file in the server's data folder,
 * where the text messages are written one JSON object per line. The tests also pin the limits,
 * which are five tries per code, ten minutes of life and five codes per number and hour. Expiry
 * and the hourly limit are reached by moving the server's clock.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Kavelo.Server.Tests.Support;

namespace Kavelo.Server.Tests.Players;

public partial class PhoneTests
{
    /// <summary>
    /// The pattern's code is generated at build time, which is why the class is partial. Group 1
    /// holds the six digits.
    /// </summary>
    [GeneratedRegex(@"code is (\d{6})")]
    private static partial Regex CodePattern();

    /// <summary>
    /// Expects the request to succeed, so it doesn't fit calls that should be refused. It takes the
    /// last line of the outbox, so it must not run in parallel with other requests on the same
    /// server.
    /// </summary>
    private static async Task<(string Id, string Code)> StartAsync(GameServer server, string phone)
    {
        var (status, body) = await GameServer.PostAsync(server.Http, "/identity/phone/start", ("phone", phone));
        Assert.Equal(200, status);
        var last = File.ReadLines(Path.Combine(server.DataFolder, "sms-outbox.jsonl")).Last();
        var sms = JsonDocument.Parse(last).RootElement;
        // Numbers with and without +91 must end up in this one form. The check also ties the
        // helper to this number.
        Assert.Equal("+919876543210", sms.GetProperty("to").GetString());
        return (body.GetProperty("verification_id").GetString()!, CodePattern().Match(sms.GetProperty("text").GetString()!).Groups[1].Value);
    }

    [Fact]
    public async Task A_verified_number_is_saved_with_its_phone_token_and_is_then_taken_for_others()
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        var other = await server.SignInAsync();
        // With `mobile_no_validation` the call asks whether the number is free; the same number
        // still needs a token to be saved.
        Assert.Equal("Success", (await player.PostOwnAsync("/api/players/update", ("mobile_no", "9876543210"), ("mobile_no_validation", "yes"))).Body.GetProperty("status").GetString());

        // Without a phone token the number is not stored.
        var (refused, _) = await player.PostOwnAsync("/api/players/update", ("first_name", "Asha"), ("mobile_no", "9876543210"));
        Assert.Equal(403, refused);

        var (id, code) = await StartAsync(server, "+919876543210");
        var (_, verified) = await GameServer.PostAsync(server.Http, "/identity/phone/verify", ("verification_id", id), ("code", code));
        var phoneToken = verified.GetProperty("phone_token").GetString()!;
        // A token for this number does not carry over to another number.
        Assert.Equal(403, (await player.PostOwnAsync("/api/players/update", ("first_name", "Asha"), ("mobile_no", "9876543211"), ("phone_token", phoneToken))).Status);
        // This also shows that the refused attempt above did not use up the token.
        var (saved, body) = await player.PostOwnAsync("/api/players/update", ("first_name", "Asha K"), ("mobile_no", "9876543210"), ("phone_token", phoneToken));
        Assert.Equal(200, saved);
        Assert.Equal("Players Details Updated Successfully", body.GetProperty("message").GetString());
        var details = await player.DetailsAsync();
        Assert.Equal(("9876543210", "Asha K"), (details.GetProperty("mobile").GetString(), details.GetProperty("players").GetProperty("first_name").GetString()));

        // The same question now fails for the other player, since the number has an owner.
        var (_, check) = await other.PostOwnAsync("/api/players/update", ("mobile_no", "9876543210"), ("mobile_no_validation", "yes"));
        Assert.Equal("fail", check.GetProperty("status").GetString());
        // The spent token cannot be used again.
        Assert.Equal(403, (await other.PostOwnAsync("/api/players/update", ("first_name", "B"), ("mobile_no", "9876543210"), ("phone_token", phoneToken))).Status);
    }

    [Fact]
    public async Task A_code_allows_five_tries_and_expires_after_ten_minutes()
    {
        await using var server = await GameServer.StartAsync();
        var (id, code) = await StartAsync(server, "9876543210");
        // Picks a value that is certain to differ from the real code, whatever it is.
        var wrong = code == "000000" ? "111111" : "000000";
        for (var i = 0; i < 5; i++)
            Assert.Equal(400, (await GameServer.PostAsync(server.Http, "/identity/phone/verify", ("verification_id", id), ("code", wrong))).Status);
        // The right code now gets the same 400 as a wrong one, because the five tries are gone.
        Assert.Equal(400, (await GameServer.PostAsync(server.Http, "/identity/phone/verify", ("verification_id", id), ("code", code))).Status);

        // A new code is needed, as the first would be refused for its tries and not for its age.
        var (late, lateCode) = await StartAsync(server, "9876543210");
        server.Clock.Advance(TimeSpan.FromMinutes(10) + TimeSpan.FromSeconds(1));
        Assert.Equal(400, (await GameServer.PostAsync(server.Http, "/identity/phone/verify", ("verification_id", late), ("code", lateCode))).Status);
    }

    [Fact]
    public async Task At_most_five_codes_per_number_per_hour()
    {
        // Raising the per-minute limit leaves the hourly count as the cause of the 429.
        await using var server = await GameServer.StartAsync("--Kavelo:RateLimits:PhoneCodesPerMinute=100");
        for (var i = 0; i < 5; i++)
            await StartAsync(server, "9876543210");
        // Written with +91 the number still meets the count built up without it, so the limit
        // cannot be avoided by spelling.
        var (status, _) = await GameServer.PostAsync(server.Http, "/identity/phone/start", ("phone", "+919876543210"));
        Assert.Equal(429, status);
        // After 61 minutes the earlier five no longer count. The helper itself asserts that the
        // next code is sent.
        server.Clock.Advance(TimeSpan.FromMinutes(61));
        await StartAsync(server, "9876543210");
    }

    [Fact]
    public async Task Codes_asked_for_at_once_are_counted_by_the_database_and_only_five_are_sent()
    {
        await using var server = await GameServer.StartAsync("--Kavelo:RateLimits:PhoneCodesPerMinute=1000");
        // Four codes leave one place in the hour, so the 20 parallel requests below compete for
        // it.
        for (var i = 0; i < 4; i++)
            await StartAsync(server, "9876543210");
        // The fifth and last code of the hour, asked for many times at once.
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ =>
            GameServer.PostAsync(server.Http, "/identity/phone/start", ("phone", "+919876543210"))));
        Assert.Equal(1, answers.Count(a => a.Status == 200));
        Assert.Equal(19, answers.Count(a => a.Status == 429));
        // Four earlier messages and one from the race make five lines, which proves that the 19
        // refused requests sent nothing.
        Assert.Equal(5, File.ReadLines(Path.Combine(server.DataFolder, "sms-outbox.jsonl")).Count());
    }
}
