using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Logging;

namespace Kavelo.Client.Tests.Services.Logging;

public class ConsoleLogSinkTests
{
    [Theory]
    [InlineData(null, new[] { "info ", "warn ", "error" })]
    [InlineData("Debug", new[] { "debug", "info ", "warn ", "error" })]
    [InlineData("Warning", new[] { "warn ", "error" })]
    public void The_log_writes_from_the_configured_level_up_each_line_named_by_its_level(string? configured, string[] written)
    {
        var environment = new Dictionary<string, string> { ["KAVELO_DataFolder"] = Path.Combine(Path.GetTempPath(), "kavelo-log-" + Guid.NewGuid().ToString("N")) };
        if (configured != null) environment["KAVELO_LogLevel"] = configured;
        var settings = ClientSettingsLoader.Load([], environment);
        var output = new StringWriter();
        var sink = new ConsoleLogSink(output, settings.LogLevel);

        foreach (var level in Enum.GetValues<LogSeverity>()) sink.Write(level, "line");

        var levels = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ', 2)[1][..5]).ToArray();
        Assert.Equal(written, levels);
    }
}
