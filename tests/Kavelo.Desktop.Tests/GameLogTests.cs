/*
 * Exercises the game log against real files in a temporary folder: lines before and after the file
 * is open, a second start, masking of credentials, and a path that cannot be opened. Each test
 * writes through a GameLog with a StringWriter as its console, then reads both back.
 */
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Logging;

namespace Kavelo.Desktop.Tests;

public sealed class GameLogTests : IDisposable
{
    /// <summary>
    /// A new name for each test, since xUnit builds the class anew each time and disposes it
    /// afterwards. The folder is not created here.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kavelo-gamelog-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Lines_go_to_standard_error_always_and_to_the_file_once_it_is_open_a_new_file_each_start()
    {
        var logs = Path.Combine(_folder, "logs");
        var console = new StringWriter();
        // The block closes the first log before the second opens the same path, as two starts of
        // the game would.
        using (var log = new GameLog(console))
        {
            log.Write("before the settings");
            log.OpenFile(logs);
            log.Write("first run");
        }
        using (var log = new GameLog(new StringWriter()))
        {
            log.OpenFile(logs);
            log.Write("second run");
            Assert.Equal(Path.Combine(logs, GameLog.FileName), log.FilePath);
        }

        Assert.Contains("before the settings", console.ToString());
        Assert.Contains("first run", console.ToString());
        var file = File.ReadAllLines(Path.Combine(logs, GameLog.FileName));
        // Assert.Single fails if the first run's line is still in the file, and hands the one line
        // left to the pattern.
        Assert.Matches(@"^\[\d\d:\d\d:\d\d\.\d{3}\] second run$", Assert.Single(file));
    }

    [Fact]
    public void The_client_loggers_lines_reach_the_file_with_their_level_and_credentials_masked()
    {
        var logs = Path.Combine(_folder, "logs");
        using (var log = new GameLog(new StringWriter()))
        {
            log.OpenFile(logs);
            var sink = new MaskingLogSink(log);
            sink.Write(LogSeverity.Error, "POST /api/players/details failed: Authorization: Bearer abc.def.ghi");
            sink.Write(LogSeverity.Information, "Scene 'menu' opened");
        }

        var file = File.ReadAllText(Path.Combine(logs, GameLog.FileName));
        Assert.Contains("] error POST /api/players/details failed", file);
        // The level is padded to five characters, hence two spaces after "info".
        Assert.Contains("] info  Scene 'menu' opened", file);
        Assert.DoesNotContain("abc.def.ghi", file);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_leaves_the_log_on_standard_error()
    {
        Directory.CreateDirectory(_folder);
        // A plain file stands where the log folder should be, so opening must fail without
        // throwing.
        var blocked = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(blocked, "");
        var console = new StringWriter();
        using var log = new GameLog(console);

        log.OpenFile(blocked);
        log.Write("still here");

        Assert.Null(log.FilePath);
        Assert.Contains("cannot be written", console.ToString());
        Assert.Contains("still here", console.ToString());
    }
}
