/*
 * Checks how the server keeps private data on disk and in the database. The first test makes the
 * server write its files, then compares their Unix modes with owner-only access. The second takes
 * a phone code from the SMS outbox, looks at what the database holds for it and then verifies with
 * the same code.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Kavelo.Server.Tests.Support;
using Microsoft.EntityFrameworkCore;

namespace Kavelo.Server.Tests.Hosting;

public partial class PrivateFilesTests
{
    /// <summary>
    /// Group 1 holds the six digits alone, without the words before them.
    /// </summary>
    [GeneratedRegex(@"code is (\d{6})")]
    private static partial Regex CodePattern();

    /// <summary>
    /// Mode 600. The test compares for equality, so a single extra bit for group or others makes it
    /// fail.
    /// </summary>
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public async Task The_data_folder_the_database_and_the_sms_outbox_are_the_server_users_alone()
    {
        // Windows has no Unix file modes to read, so the test passes there without checking
        // anything.
        if (OperatingSystem.IsWindows())
            return;
        await using var server = await GameServer.StartAsync();
        await server.SignInAsync();
        // Starting a phone sign-in puts a message in the outbox, so that the file exists when its
        // mode is read.
        Assert.Equal(200, (await GameServer.PostAsync(server.Http, "/identity/phone/start", ("phone", "+919876543210"))).Status);

        // A folder also needs the execute bit, or its owner could not open the files in it.
        Assert.Equal(OwnerOnly | UnixFileMode.UserExecute, File.GetUnixFileMode(server.DataFolder));
        var files = new List<string> { "sms-outbox.jsonl", "operator.key", "access-token.key" };
        // These files belong to SQLite, so on PostgreSQL only the three above are checked.
        if (!server.OnPostgres)
            files.AddRange(["kavelo.db", "kavelo.db-wal", "kavelo.db-shm"]);
        foreach (var file in files)
        {
            var path = Path.Combine(server.DataFolder, file);
            // SQLite removes its WAL and SHM files when the last connection closes; while they exist they are private.
            if (file is "kavelo.db-wal" or "kavelo.db-shm" && !File.Exists(path))
                continue;
            Assert.True(File.Exists(path), file);
            Assert.True(OwnerOnly == File.GetUnixFileMode(path), $"{file}: {File.GetUnixFileMode(path)}");
        }
    }

    [Fact]
    public async Task A_copy_of_the_database_does_not_give_a_phone_code_away_and_the_code_still_verifies()
    {
        await using var server = await GameServer.StartAsync();
        var (_, started) = await GameServer.PostAsync(server.Http, "/identity/phone/start", ("phone", "+919876543210"));
        var id = started.GetProperty("verification_id").GetString()!;
        // The outbox holds one message per line with the newest last, so the last line belongs to
        // the sign-in just started.
        var code = CodePattern().Match(File.ReadLines(Path.Combine(server.DataFolder, "sms-outbox.jsonl")).Last()).Groups[1].Value;
        var stored = await server.WithDbAsync(db => db.PhoneCodes.AsNoTracking().SingleAsync(c => c.Id == id));

        // Without the server's key, no unkeyed hash of the id and the code matches what is stored.
        foreach (var guess in new[] { id + ":" + code, code, code + ":" + id, id + code })
        {
            // Six digits allow only a million codes, so a plain hash could be undone by trying
            // them all. Letter case is ignored, so hex stored in either case would be caught.
            Assert.NotEqual(Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(guess))), stored.CodeHash, StringComparer.OrdinalIgnoreCase);
            Assert.NotEqual(Convert.ToHexString(SHA1.HashData(Encoding.UTF8.GetBytes(guess))), stored.CodeHash, StringComparer.OrdinalIgnoreCase);
        }
        Assert.DoesNotContain(code, stored.CodeHash);
        Assert.Equal(200, (await GameServer.PostAsync(server.Http, "/identity/phone/verify", ("verification_id", id), ("code", code))).Status);
    }
}
