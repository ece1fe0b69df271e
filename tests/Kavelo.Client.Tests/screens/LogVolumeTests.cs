/*
 * Plays one four-seat match against bots and bounds how much it logs: fewer than 100 lines at
 * information or above, yet more than 100 at debug. The rig's in-memory sink supplies the lines.
 */
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Logging;

namespace Kavelo.Client.Tests.Screens;

public class LogVolumeTests
{
    [Fact]
    public void A_whole_match_against_three_bots_writes_under_100_lines_from_information_up()
    {
        var rig = new GameRig().StartToMenu();
        var host = rig.Host;
        // The device holds a masking sink wrapped around the memory one; either cast throws if
        // that wiring changes.
        var log = (MemoryLogSink)((MaskingLogSink)host.Device.Require<ILogSink>()).Inner;
        rig.StartMatchAgainstTheComputer(4);
        var gameplay = host.Run(() => OfflineGameplay.instance)!;
        var me = gameplay.OfflinePlayerControllers[0];
        // Lines from startup and the menu are excluded by skipping this many later.
        var before = log.Lines.Count;
        // The person plays every step: rolls, and moves the first highlighted pawn.
        Assert.True(host.RunUntil(() =>
        {
            if (gameplay.outcome != null) return true;
            // The polled condition also plays: it rolls when the dice is ready, otherwise picks a
            // pawn, and returns false so the wait continues until an outcome exists.
            if (me.playerInfoUIController.diceBtn is { Interactable: true, IsRunning: true }) host.Press(Key.Space);
            else if (me.pawns.Any(p => p._selectionButton.Interactable)) host.Press(Key.D1);
            return false;
        }, 40000, 0.25));
        var lines = log.Lines.Skip(before).ToList();
        var loud = lines.Where(l => l.Severity >= LogSeverity.Information).ToList();
        // On failure, lines are grouped by their first 40 characters, so repeated messages
        // differing only at the end are counted together.
        Assert.True(loud.Count < 100, $"{loud.Count} lines from information up, among them:\n" + string.Join("\n", loud.GroupBy(l => l.Text[..Math.Min(40, l.Text.Length)]).OrderByDescending(g => g.Count()).Take(10).Select(g => $"{g.Count()} x {g.Key}")));
        // The routine steps are still there at debug, for whoever asks for them.
        Assert.True(lines.Count(l => l.Severity == LogSeverity.Debug) > 100);
    }
}
