/*
 * Checks that log lines cost no text formatting while recording is off, and that ordinary play
 * writes no errors. The first test logs a value that counts its own formatting; the second plays
 * 600 simulated seconds and then searches the recorded lines.
 */
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Logging;

namespace Kavelo.Client.Tests.Match;

public class MatchLogTests
{
    /// <summary>A value that counts how often it is turned into text.</summary>
    private sealed class Counted(string text)
    {
        /// <summary>
        /// Tells a line that was never formatted from one that was formatted and then dropped.
        /// </summary>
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
            // With a plain string parameter the value would be formatted at the call, before
            // Recording could be looked at, and the count would be 1 even with recording off.
            MatchLog.ShowLog($"Now    {value}   Turn");
            MatchLog.ShowErrorLog($"Sending Dice Value  {6}");
            MatchLog.ShowLog("Reached Home......");
            return log.Lines.ToList();
        });

        if (recording)
        {
            // The first item of each pair is true for lines from ShowErrorLog.
            Assert.Equal([(false, "Now    Asha   Turn"), (true, "Sending Dice Value  6"), (false, "Reached Home......")], lines);
            Assert.Equal(1, value.Formatted);
        }
        else
        {
            Assert.Empty(lines);
            Assert.Equal(0, value.Formatted);
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Routine_play_of_bots_captures_and_pawns_reaching_home_logs_no_error(int seats)
    {
        var rig = new MatchRig(seed: 3);
        // The local player sits and lets the timer play for it: missed turns are routine too.
        rig.Open(SelectedGameMode.Offline, [MatchRig.Person(0, "Asha", "p1"), .. Enumerable.Range(1, seats - 1).Select(i => MatchRig.Bot(i, $"_Bot{i}"))]);
        rig.RunToStart();
        rig.Host.RunFor(600, 0.25);

        var lines = rig.Log.Lines;
        // These two checks show that bots moved and captures happened; without them an empty list
        // of errors would prove little. The fixed seed is there to make the run repeatable.
        Assert.Contains(lines, l => l.Text.Contains(" plays pawn ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Text == "Kicking Out the Pawn");
        // The rig has no game server, which the stats request rightly reports.
        Assert.Empty(lines.Where(l => l.Error && !l.Text.StartsWith("No game server", StringComparison.Ordinal)).Select(l => l.Text).Distinct());
    }
}
