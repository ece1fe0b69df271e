using System.Text;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Logging;
using Kavelo.Client.Services.Storage;

namespace Kavelo.Client.Tests.Services.Storage;

public sealed class EncryptedFileStoreTests : IDisposable
{
    private const string Token = "eyJhbGciOiJSUzI1NiJ9.eyJzdWIiOiI0MiJ9.c2lnbmF0dXJl";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kavelo-protected-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private string DataFile => Path.Combine(_folder, EncryptedFileStore.FileName);
    private string KeyFile => Path.Combine(_folder, EncryptedFileStore.KeyFileName);

    [Fact]
    public void Token_is_encrypted_at_rest_under_a_key_only_the_user_can_read()
    {
        var prefs = new PreferencesWithProtectedKeys(new FilePreferences(_folder, _log), new EncryptedFileStore(_folder, _log), ["token"]);
        prefs.SetString("token", Token);
        prefs.SetString("login", "yes");

        foreach (var file in Directory.GetFiles(_folder))
            Assert.DoesNotContain("c2lnbmF0dXJl", Encoding.Latin1.GetString(File.ReadAllBytes(file)));
        Assert.DoesNotContain("token", File.ReadAllText(Path.Combine(_folder, FilePreferences.FileName)));
        Assert.Equal(32, new FileInfo(KeyFile).Length);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(DataFile));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_folder));
        }
        Assert.Equal(Token, new EncryptedFileStore(_folder, _log).Get("token"));
    }

    public static TheoryData<string> Damages => new() { "a byte flipped", "key deleted", "another key", "truncated" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_store_reads_as_empty_and_is_reported(string damage)
    {
        new EncryptedFileStore(_folder, _log).Set("token", Token);
        switch (damage)
        {
            case "a byte flipped":
                var bytes = File.ReadAllBytes(DataFile);
                bytes[^1] ^= 0x01;
                File.WriteAllBytes(DataFile, bytes);
                break;
            case "key deleted": File.Delete(KeyFile); break;
            case "another key": File.WriteAllBytes(KeyFile, new byte[32]); break;
            case "truncated": File.WriteAllBytes(DataFile, File.ReadAllBytes(DataFile)[..20]); break;
        }

        var store = new EncryptedFileStore(_folder, _log);

        Assert.Equal("", store.Get("token"));
        Assert.Contains(_log.Lines, l => l.Severity == LogSeverity.Error && l.Text.StartsWith("protected store:"));
        store.Set("token", "fresh-token-1234");
        Assert.Equal("fresh-token-1234", new EncryptedFileStore(_folder, _log).Get("token"));
    }

    [Fact]
    public void Widened_key_file_is_taken_back_to_the_user()
    {
        if (OperatingSystem.IsWindows()) return;
        new EncryptedFileStore(_folder, _log).Set("token", Token);
        File.SetUnixFileMode(KeyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        Assert.Equal(Token, new EncryptedFileStore(_folder, _log).Get("token"));

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));
        Assert.True(_log.Contains("was readable by others"));
    }
}
