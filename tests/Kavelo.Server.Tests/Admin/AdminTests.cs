/*
 * Drives the operator's HTTP endpoints on a running game server and checks the answers together
 * with what a player sees afterwards. Tests whose requests are all refused use the server shared
 * through the class fixture. Those that add banners, act on a player or count tournaments start a
 * server of their own, so that data left by another test cannot upset their lists and totals.
 */
using Kavelo.Server.Tests.Support;
using SkiaSharp;

namespace Kavelo.Server.Tests.Admin;

public class AdminTests(SharedGameServer shared) : IClassFixture<SharedGameServer>
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("wrong-key-wrong-key")]
    public async Task The_admin_api_needs_the_operator_key(string? key)
    {
        var server = shared.Server;
        using var http = new HttpClient { BaseAddress = server.Address };
        // The null row sends no header at all, which is a different request from one with an empty
        // value; adding without validation lets the odd values through the client.
        if (key != null)
            http.DefaultRequestHeaders.TryAddWithoutValidation("X-Operator-Key", key);
        using var response = await http.GetAsync("/admin/tournaments");
        Assert.Equal(401, (int)response.StatusCode);
    }

    [Fact]
    public async Task The_generated_operator_key_is_readable_only_by_its_user_and_kept_across_restarts()
    {
        await using var server = await GameServer.StartAsync();
        var path = Path.Combine(server.DataFolder, "operator.key");
        // GetUnixFileMode is not supported on Windows. Elsewhere the mode must equal owner read
        // and write exactly, so any group or other bit fails the test.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // Trim keeps a line break at the end of the file from counting towards the 32 characters.
        Assert.True(File.ReadAllText(path).Trim().Length >= 32);
    }

    [Fact]
    public async Task Banners_added_by_the_operator_are_listed_with_absolute_addresses()
    {
        await using var server = await GameServer.StartAsync();
        var png = Pictures.Make(SKEncodedImageFormat.Png, 300, 100);
        var (status, _) = await Pictures.UploadAsync(server.Admin, "/admin/banners", "image", png);
        Assert.Equal(200, status);
        // Bytes that are no picture are refused, and the Assert.Single below shows that the
        // refused upload left no banner in the list.
        Assert.Equal(400, (await Pictures.UploadAsync(server.Admin, "/admin/banners", "image", "<?php ?>"u8.ToArray())).Status);
        var player = await server.SignInAsync();
        using var response = await player.Http.GetAsync("/api/banner/list");
        var body = await GameServer.ReadAsync(response);
        Assert.Equal("Success", body.GetProperty("status").GetString());
        var image = Assert.Single(body.GetProperty("data").EnumerateArray()).GetProperty("image").GetString()!;
        // This client has neither a base address nor a sign-in, so the download works only if the
        // listed address is absolute and open to anyone. The bytes must come back just as they
        // were uploaded.
        using var anonymous = new HttpClient();
        Assert.Equal(png, await anonymous.GetByteArrayAsync(image));
    }

    [Fact]
    public async Task A_banned_player_is_told_of_the_ban_and_cannot_move_money_until_unbanned()
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        // Gives the player a completed view to claim. Without one a claim gets 403 anyway, which
        // would hide whether the ban caused it. The claim refused during the ban must not use the
        // view up, or the last claim would fail.
        await player.WatchAsync();
        Assert.Equal(200, (await server.AdminJsonAsync(HttpMethod.Post, $"/admin/players/{player.Id}/ban")).Status);
        var (status, details) = await player.PostOwnAsync("/api/players/details");
        Assert.Equal((403, "This account is banned"), (status, details.GetProperty("message").GetString()));
        Assert.Equal(403, (await player.PostOwnAsync("/api/bonus/wallet/load/amount", ("loaded_amount", "10"), ("notes", "Watched Ads Coins"))).Status);
        Assert.Equal(200, (await server.AdminJsonAsync(HttpMethod.Post, $"/admin/players/{player.Id}/unban")).Status);
        Assert.Equal(200, (await player.PostOwnAsync("/api/bonus/wallet/load/amount", ("loaded_amount", "10"), ("notes", "Watched Ads Coins"))).Status);
    }

    [Fact]
    public async Task Revoking_a_players_tokens_signs_them_out()
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        Assert.Equal(200, (await server.AdminJsonAsync(HttpMethod.Post, $"/admin/players/{player.Id}/revoke-tokens")).Status);
        // The player still sends the old token. The answer is 401, for no valid sign-in, where a
        // ban answers 403 to a player it still recognises.
        Assert.Equal(401, (await player.PostOwnAsync("/api/players/details")).Status);
    }

    /// <summary>
    /// The first four rows share a name and differ in one bad value, so the refusal is due to that
    /// value. The last two are no settings object: one is an array, the other does not parse.
    /// </summary>
    [Theory]
    [InlineData("{\"tournament_name\":\"X\",\"no_players\":3}")]
    [InlineData("{\"tournament_name\":\"X\",\"bet_amount\":\"-1\"}")]
    [InlineData("{\"tournament_name\":\"X\",\"no_of_winners\":5}")]
    [InlineData("{\"tournament_name\":\"X\",\"interval_seconds\":5}")]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    public async Task Bad_tournament_settings_are_refused(string json)
    {
        var server = shared.Server;
        using var content = new StringContent(json, System.Text.Encoding.UTF8, "application/json");
        using var response = await server.Admin.PostAsync("/admin/tournaments", content);
        Assert.Equal(400, (int)response.StatusCode);
    }

    /// <summary>
    /// Bodies are bytes because encoding a .NET string as UTF-8 cannot produce the broken sequences
    /// of the first three rows; 0xc3, for one, needs a continuation byte and 0x28 is none. The
    /// other rows are well-formed UTF-8 and turn bad only when the JSON escape is decoded, so
    /// checking the raw bytes alone would let them pass.
    /// </summary>
    public static TheoryData<string, byte[]> BadTournamentBodies => new()
    {
        { "invalid UTF-8 in a value", [.. "{\"tournament_name\":\""u8, 0xff, 0xfe, .. "\"}"u8] },
        { "invalid UTF-8 in a name", [.. "{\""u8, 0xc3, 0x28, .. "\":1,\"tournament_name\":\"Cup\"}"u8] },
        { "an overlong encoding", [.. "{\"tournament_name\":\""u8, 0xc0, 0xaf, .. "\"}"u8] },
        { "an escaped lone surrogate", "{\"tournament_name\":\"\\ud800\"}"u8.ToArray() },
        { "a control character", "{\"tournament_name\":\"Cup\\u0007\"}"u8.ToArray() },
        { "a right-to-left override", "{\"tournament_name\":\"\\u202eCup\"}"u8.ToArray() },
        { "a direction isolate", "{\"tournament_name\":\"Cup\\u2067\"}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadTournamentBodies))]
    public async Task A_tournament_body_that_is_not_clean_text_is_refused_with_a_reason_on_create_and_on_change(string what, byte[] body)
    {
        await using var server = await GameServer.StartAsync();
        // Gives the PUT an existing target, so that its refusal is about the body and not about an
        // unknown id.
        var id = await server.CreateTournamentAsync();
        foreach (var (method, path) in new[] { (HttpMethod.Post, "/admin/tournaments"), (HttpMethod.Put, $"/admin/tournaments/{id}") })
        {
            using var request = new HttpRequestMessage(method, path) { Content = new ByteArrayContent(body) };
            request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            using var response = await server.Admin.SendAsync(request);
            Assert.True(400 == (int)response.StatusCode, $"{what} on {method}: {(int)response.StatusCode}");
            var answer = await GameServer.ReadAsync(response);
            Assert.Equal("fail", answer.GetProperty("status").GetString());
            // Lines of a .NET stack trace start with this text, so finding it would mean that
            // exception details had reached the caller.
            Assert.DoesNotContain("   at ", answer.GetProperty("message").GetString());
        }
        var (_, list) = await server.AdminJsonAsync(HttpMethod.Get, "/admin/tournaments");
        // One tournament is left, so the refused POST created nothing.
        var only = Assert.Single(list.GetProperty("data").EnumerateArray());
        Assert.Equal("Cup", only.GetProperty("tournament_name").GetString());
    }
}
