using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Logging;

namespace Kavelo.Client.Tests.Match;

public class MatchLogTests
{
    /// <summary>A value that counts how often it is turned into text.</summary>
    private sealed class Counted(string text)
    {
        public int Formatted;

        public override string ToString()
        {
            Formatted++;
            return text;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Lines_with_values_are_written_as_text_only_while_the_log_records(bool recording)
    {
        var host = new HeadlessHost();
        var value = new Counted("Asha");
        var lines = host.Run(() =>
        {
            host.Device.Set<ILogSink>(new MemoryLogSink());
            var log = MatchLog.Instance;
            log.Recording = recording;
            MatchLog.ShowLog($"Now    {value}   Turn");
            MatchLog.ShowErrorLog($"Sending Dice Value  {6}");
            MatchLog.ShowLog("Reached Home......");
            return log.Lines.ToList();
        });

        if (recording)
        {
            Assert.Equal([(false, "Now    Asha   Turn"), (true, "Sending Dice Value  6"), (false, "Reached Home......")], lines);
            Assert.Equal(1, value.Formatted);
        }
        else
        {
            Assert.Empty(lines);
            Assert.Equal(0, value.Formatted);
        }
    }
}
