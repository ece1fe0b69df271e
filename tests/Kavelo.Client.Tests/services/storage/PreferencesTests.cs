using System.Text;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Logging;
using Kavelo.Client.Services.Storage;

namespace Kavelo.Client.Tests.Services.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kavelo-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private string PrefsFile => Path.Combine(_folder, FilePreferences.FileName);

    private IPreferences Make(string kind) => kind switch
    {
        "memory" => new MemoryPreferences(),
        "file" => new FilePreferences(_folder, _log),
        "file with protected token" => new PreferencesWithProtectedKeys(new FilePreferences(_folder, _log),
            new EncryptedFileStore(_folder, _log), ["token"]),
        _ => throw new ArgumentException(kind),
    };

    public static TheoryData<string> Kinds => new() { "memory", "file", "file with protected token" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Store_reads_absent_keys_as_empty_and_keeps_what_is_written(string kind)
    {
        var prefs = Make(kind);
        Assert.Equal("", prefs.GetString("login"));
        Assert.False(prefs.HasKey("login"));

        prefs.SetString("login", "yes");
        prefs.SetString("token", "abc.def");
        prefs.SetInt("LOGGED", 2);
        prefs.SetString("lang", "hindi");
        prefs.DeleteKey("lang");

        Assert.Equal(("yes", "abc.def", "2", 2), (prefs.GetString("login"), prefs.GetString("token"), prefs.GetString("LOGGED"), prefs.GetInt("LOGGED")));
        Assert.Equal("", prefs.GetString("lang"));
        Assert.Equal(7, prefs.GetInt("login", 7)); // not a number

        prefs.DeleteAll();
        Assert.All(new[] { "login", "token", "LOGGED" }, k => Assert.Equal("", prefs.GetString(k)));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("file with protected token")]
    public void File_store_survives_a_restart(string kind)
    {
        var prefs = Make(kind);
        prefs.SetString("login", "yes");
        prefs.SetString("token", "abc.def");
        prefs.SetInt("LOGGED", 2);
        prefs.SetString("email", "ä@b.c \"quoted\"");

        var again = Make(kind);

        Assert.Equal(("yes", "abc.def", 2, "ä@b.c \"quoted\""),
            (again.GetString("login"), again.GetString("token"), again.GetInt("LOGGED"), again.GetString("email")));
    }

    private sealed class WriterKilled : Exception;

    public static TheoryData<string> Crashes => new() { "killed between write and rename", "killed while writing the temporary file" };

    [Theory]
    [MemberData(nameof(Crashes))]
    public void Crash_mid_write_leaves_the_previous_file_whole(string crash)
    {
        var prefs = new FilePreferences(_folder, _log);
        prefs.SetString("login", "yes");
        prefs.SetString("lang", "eng");
        var before = File.ReadAllBytes(PrefsFile);

        if (crash == "killed between write and rename")
        {
            prefs.File.BeforeRename = _ => throw new WriterKilled();
            Assert.Throws<WriterKilled>(() => prefs.SetString("lang", "hindi"));
        }
        else
        {
            var half = Encoding.UTF8.GetBytes("{\n  \"lang\": \"hin");
            File.WriteAllBytes($"{PrefsFile}.{Guid.NewGuid():N}.tmp", half);
        }
        Assert.Single(Directory.GetFiles(_folder, "*.tmp"));
        Assert.Equal(before, File.ReadAllBytes(PrefsFile));

        var restarted = new FilePreferences(_folder, _log);

        Assert.Equal(("yes", "eng"), (restarted.GetString("login"), restarted.GetString("lang")));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
        restarted.SetString("lang", "hindi");
        Assert.Equal("hindi", new FilePreferences(_folder, _log).GetString("lang"));
    }

    public static TheoryData<string> CorruptContents => new()
    {
        "{\"login\": \"yes\"",
        "\0\0\0\0",
        "[\"login\", \"yes\"]",
        "{\"login\": {\"nested\": 1}}",
        "",
    };

    [Theory]
    [MemberData(nameof(CorruptContents))]
    public void Corrupt_file_reads_as_empty_is_reported_and_kept_aside(string content)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(PrefsFile, content);

        var prefs = new FilePreferences(_folder, _log);

        Assert.Equal("", prefs.GetString("login"));
        Assert.Contains(_log.Lines, l => l.Severity == LogSeverity.Error && l.Text.Contains("is unreadable"));
        var aside = Assert.Single(Directory.GetFiles(_folder, FilePreferences.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        prefs.SetString("login", "yes");
        Assert.Equal("yes", new FilePreferences(_folder, _log).GetString("login"));
    }

    [Fact]
    public void Delete_all_empties_the_plain_file_and_the_protected_store()
    {
        var prefs = Make("file with protected token");
        prefs.SetString("login", "yes");
        prefs.SetString("token", "secret-token-value");

        prefs.DeleteAll();

        var again = Make("file with protected token");
        Assert.Equal(("", ""), (again.GetString("login"), again.GetString("token")));
        Assert.False(File.Exists(Path.Combine(_folder, EncryptedFileStore.FileName)));
    }
}
