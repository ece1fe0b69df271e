/*
 * Covers the player's profile as others and the player see it: uploading a picture, fetching it
 * back, and the details card. Picture tests build image bytes in memory, upload them, then decode
 * what the server serves, so they judge the stored result and not just the answer. Chunk and Crc32
 * hand-build a PNG text chunk for the metadata test. Tests that count stored rows or change
 * server-wide settings start their own server; others use the shared one with a new player.
 */
using System.Net;
using Kavelo.Server.Storage;
using Kavelo.Server.Tests.Support;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using SkiaSharp;

namespace Kavelo.Server.Tests.Players;

public class ProfileTests(SharedGameServer shared) : IClassFixture<SharedGameServer>
{
    [Theory]
    [InlineData("png")]
    [InlineData("jpeg")]
    public async Task A_real_picture_is_stored_and_served_at_an_absolute_address_without_a_token(string kind)
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        var bytes = Pictures.Make(kind == "png" ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg);
        var (status, body) = await Pictures.UploadAsync(player.Http, "/api/players/profile-image/save", "profile_image", bytes, ("player_id", player.IdText));
        Assert.Equal(200, status);
        Assert.Equal("Player Profile Image Update Successfully", body.GetProperty("message").GetString());

        // A second player looks the picture up, so the address checked is the one others receive.
        var other = await server.SignInAsync();
        var (_, look) = await other.PostAsync("/api/players/profile-image/get", ("player_id", player.IdText));
        var address = look.GetProperty("data").GetProperty("image").GetString()!;
        Assert.StartsWith(server.Address.ToString(), address);
        // A plain client carries no sign-in, which is what makes the download anonymous.
        using var anonymous = new HttpClient();
        using var served = await anonymous.GetAsync(address);
        Assert.Equal(kind == "png" ? "image/png" : "image/jpeg", served.Content.Headers.ContentType?.MediaType);
        Assert.Equal("nosniff", Assert.Single(served.Headers.GetValues("X-Content-Type-Options")));
        using var picture = SKBitmap.Decode(await served.Content.ReadAsByteArrayAsync());
        Assert.Equal((16, 16), (picture.Width, picture.Height));
    }

    /// <summary>
    /// The source is 16 by 8, red on the left and blue on the right. Flag 2 mirrors it and 3 turns
    /// it by half, so blue comes to the top left. Flags 6 and 8 are quarter turns that swap width
    /// and height: 6 brings the red bottom-left corner to the top, 8 the blue top-right one.
    /// </summary>
    [Theory]
    [InlineData(1, 16, 8, "red")]
    [InlineData(2, 16, 8, "blue")]
    [InlineData(3, 16, 8, "blue")]
    [InlineData(6, 8, 16, "red")]
    [InlineData(8, 8, 16, "blue")]
    public async Task A_phone_photos_orientation_flag_is_applied_to_the_stored_pixels(ushort orientation, int width, int height, string topLeft)
    {
        var server = shared.Server;
        var player = await server.SignInAsync();
        var photo = Pictures.WithOrientation(Pictures.Halves(16, 8), orientation);

        var (status, body) = await Pictures.UploadAsync(player.Http, "/api/players/profile-image/save", "profile_image", photo, ("player_id", player.IdText));

        Assert.Equal(200, status);
        using var anonymous = new HttpClient();
        var stored = await anonymous.GetByteArrayAsync(body.GetProperty("data").GetProperty("image").GetString());
        using var codec = SKCodec.Create(new MemoryStream(stored));
        // The pixels are already turned, so a flag left in the file would make viewers turn them a
        // second time.
        Assert.Equal(SKEncodedOrigin.TopLeft, codec.EncodedOrigin);
        using var picture = SKBitmap.Decode(stored);
        Assert.Equal((width, height), (picture.Width, picture.Height));
        // The point lies inside the corner's half, away from the colour boundary. Comparing red
        // with blue, not exact values, tolerates small shifts from re-encoding.
        var corner = picture.GetPixel(3, 3);
        Assert.Equal(topLeft, corner.Red > corner.Blue ? "red" : "blue");
    }

    [Fact]
    public async Task A_stored_picture_keeps_its_pixels_but_no_metadata_and_nothing_appended()
    {
        var server = shared.Server;
        var player = await server.SignInAsync();
        var png = Pictures.Make(SKEncodedImageFormat.Png);
        // A text chunk after the header and a script after the image's end.
        var text = Chunk("tEXt", "Comment\0secret-comment"u8.ToArray());
        // 33 bytes are the 8-byte PNG signature plus the header chunk: 4 for length, 4 for type,
        // 13 of data and 4 of checksum. Cutting there puts the text chunk between two whole
        // chunks.
        var bytes = png[..33].Concat(text).Concat(png[33..]).Concat("<script>alert(1)</script>"u8.ToArray()).ToArray();
        var (status, body) = await Pictures.UploadAsync(player.Http, "/api/players/profile-image/save", "profile_image", bytes, ("player_id", player.IdText));
        Assert.Equal(200, status);

        using var anonymous = new HttpClient();
        var stored = await anonymous.GetByteArrayAsync(body.GetProperty("data").GetProperty("image").GetString());
        // Latin-1 turns each byte into one character, so text can be searched for in binary data
        // without decoding errors.
        var asText = System.Text.Encoding.Latin1.GetString(stored);
        Assert.DoesNotContain("secret-comment", asText);
        Assert.DoesNotContain("<script>", asText);
        using var original = SKBitmap.Decode(png);
        using var kept = SKBitmap.Decode(stored);
        Assert.Equal(original.GetPixel(3, 3), kept.GetPixel(3, 3));
    }

    [Fact]
    public async Task Parallel_uploads_of_one_player_leave_one_stored_picture_the_one_the_profile_names()
    {
        // Each of the thirty uploads must be answered 200 below, so the rate limit is lifted out
        // of the way.
        await using var server = await GameServer.StartAsync("--Kavelo:RateLimits:MoneyWritesPerMinute=1000");
        var player = await server.SignInAsync();
        var bytes = Pictures.Make(SKEncodedImageFormat.Png);
        var answers = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ =>
            Pictures.UploadAsync(player.Http, "/api/players/profile-image/save", "profile_image", bytes, ("player_id", player.IdText))));
        Assert.All(answers, a => Assert.Equal(200, a.Status));
        await using var scope = server.Services.CreateAsyncScope();
        // No other player on this server uploads anything, so a second row could only be a picture
        // that a replaced upload left behind.
        var stored = Assert.Single(await scope.ServiceProvider.GetRequiredService<GameDb>().Pictures.Where(p => p.Kind == "profiles").Select(p => p.Name).ToListAsync());
        var image = (await player.DetailsAsync()).GetProperty("players").GetProperty("image").GetString()!;
        Assert.EndsWith("/" + stored, image);
    }

    /// <summary>
    /// Builds length, type, data and checksum in PNG order, numbers big-endian. The length counts
    /// the data alone, while the checksum covers type and data together.
    /// </summary>
    private static byte[] Chunk(string type, byte[] data)
    {
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        var length = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        return [.. length, .. typed, .. crc];
    }

    // PNG's chunk checksum (ISO 3309), so the text chunk is one a decoder accepts.
    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            // Works through the byte bit by bit, lowest first: each round shifts one bit out and
            // mixes in the polynomial if that bit was 1.
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>
    /// Each row fails in its own way. The cut PNG keeps its 33-byte header but lacks image data;
    /// 4097 by 1 is too wide with few pixels; 4096 by 4096 makes 16,777,216 pixels. The last is a
    /// valid picture followed by zeros, and since appended bytes alone do not cause a refusal, its
    /// size must.
    /// </summary>
    public static TheoryData<string, byte[]> NotPictures => new()
    {
        { "text", "hello, not a picture"u8.ToArray() },
        { "truncated png", Pictures.Make(SKEncodedImageFormat.Png, 64, 64)[..60] },
        { "gif-like header", "GIF89a"u8.ToArray().Concat(new byte[100]).ToArray() },
        { "too wide", Pictures.Make(SKEncodedImageFormat.Png, 4097, 1) },
        { "small file, too many pixels", Pictures.Make(SKEncodedImageFormat.Png, 4096, 4096) },
        { "over 2 MB", Pictures.Make(SKEncodedImageFormat.Png).Concat(new byte[2 * 1024 * 1024]).ToArray() },
    };

    [Theory]
    [MemberData(nameof(NotPictures))]
    public async Task Anything_but_a_sane_png_or_jpeg_is_refused(string what, byte[] bytes)
    {
        var server = shared.Server;
        var player = await server.SignInAsync();
        var (status, body) = await Pictures.UploadAsync(player.Http, "/api/players/profile-image/save", "profile_image", bytes, ("player_id", player.IdText));
        // Either status will do, as an oversized body may be turned away as 413 and a bad picture
        // as 400.
        Assert.True(status is 400 or 413, what + ": " + status);
        Assert.Equal("fail", body.GetProperty("status").GetString());
        // A new player has no picture, and the refused upload must not have given it one.
        Assert.Equal("", (await player.DetailsAsync()).GetProperty("players").GetProperty("image").GetString());
    }

    [Fact]
    public async Task Details_carry_the_balances_the_bot_settings_and_the_app_version()
    {
        // The bot settings changed below belong to the whole server, so the shared one would carry
        // them into other tests.
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync(name: "Ravi");
        await server.CreditAsync(player.Id, "play_balance", 10.5m);
        await server.CreditAsync(player.Id, "winning_balance", 20);
        await server.CreditAsync(player.Id, "bonus_balance", 3);
        Assert.Equal(200, (await server.AdminJsonAsync(HttpMethod.Put, "/admin/bot", new { boat_status = "0", boat_complexity = 6 })).Status);
        var details = await player.DetailsAsync();
        Assert.Equal("Success", details.GetProperty("status").GetString());
        // 10.5 played-in plus 20 won; the bonus of 3 is left out and shown in a wallet of its own.
        Assert.Equal("30.5", details.GetProperty("wallet").GetProperty("current_amount").GetString());
        Assert.Equal("3", details.GetProperty("bonus_wallet").GetProperty("current_amount").GetString());
        // Complexity was sent as the number 6 but is answered as a string, like the other values
        // on the card.
        Assert.Equal(("0", "6"), (details.GetProperty("bot").GetProperty("boat_status").GetString(), details.GetProperty("bot").GetProperty("boat_complexity").GetString()));
        Assert.Equal("1.0", details.GetProperty("App").GetProperty("version_control").GetString());
        var players = details.GetProperty("players");
        Assert.Equal(("Ravi", "0", "0", "0"), (players.GetProperty("first_name").GetString(), players.GetProperty("banned").GetString(), players.GetProperty("no_of_loose").GetString(), players.GetProperty("no_of_total_win").GetString()));
    }

    [Fact]
    public async Task Details_of_an_unknown_player_are_not_found()
    {
        var server = shared.Server;
        var player = await server.SignInAsync();
        // The caller is signed in and names an id that no player has, so the answer must be 404.
        var (status, body) = await player.PostAsync("/api/players/details", ("player_id", "999999"));
        Assert.Equal((int)HttpStatusCode.NotFound, status);
        Assert.Equal("fail", body.GetProperty("status").GetString());
    }

    [Fact]
    public async Task Many_parallel_details_requests_are_all_answered_with_each_callers_own_card()
    {
        await using var server = await GameServer.StartAsync();
        var players = new List<PlayerClient>();
        for (var i = 0; i < 8; i++)
            players.Add(await server.SignInAsync(name: "P" + i));
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        // 2000 requests over 8 players give 250 each, with up to 48 under way at once, so
        // different players' requests overlap. The player list is complete before the loop starts
        // and is only read inside it.
        await Parallel.ForAsync(0, 2000, new ParallelOptions { MaxDegreeOfParallelism = 48 }, async (i, _) =>
        {
            var player = players[i % players.Count];
            var (status, body) = await player.PostOwnAsync("/api/players/details");
            // Failures are gathered, not asserted here, so that one bad answer does not stop the
            // run and hide the rest. The bag accepts additions from parallel bodies.
            if (status != 200 || body.GetProperty("players").GetProperty("id").GetString() != player.IdText)
                failures.Add($"{status} {body}");
        });
        Assert.Empty(failures);
    }
}
