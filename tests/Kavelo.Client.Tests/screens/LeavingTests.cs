/*
 * Tries to quit a match against bots at many points of a bot's turn, to show that no running step
 * of the move can hold the player in the match or pull them back. The test plays the person's seat
 * by keyboard until a bot holds the turn, waits the given time, then leaves through the quit
 * question.
 */
using Kavelo.Client.Match;
using Kavelo.Client.Platform;

namespace Kavelo.Client.Tests.Screens;

public class LeavingTests
{
    /// <summary>Moments after the bot's turn starts: its roll, its thinking, every step of its walk and the second before the turn passes.</summary>
    public static TheoryData<double, int, double> Moments()
    {
        var moments = new TheoryData<double, int, double>();
        // Four seats run with frames eight times as long as two seats, so the same moments are
        // also met with coarse steps. Rounding removes the residue that adding 0.15 repeatedly
        // leaves.
        for (var t = 0.0; t <= 9; t += 0.15)
            foreach (var (seats, frame) in new[] { (2, 1 / 60.0), (4, 8 / 60.0) })
                moments.Add(Math.Round(t, 2), seats, frame);
        return moments;
    }

    [Theory]
    [MemberData(nameof(Moments))]
    public void Leaving_a_match_against_the_computer_at_any_step_of_a_bots_move_reaches_the_menu(double secondsIntoTheBotsTurn, int seats, double frame)
    {
        var rig = new GameRig().StartToMenu();
        var host = rig.Host;
        rig.StartMatchAgainstTheComputer(seats);
        var gameplay = host.Run(() => OfflineGameplay.instance)!;
        var me = gameplay.OfflinePlayerControllers[0];
        // The person rolls and moves until the bot holds the turn.
        Assert.True(host.RunUntil(() =>
        {
            if (gameplay.GetCurrentPlayer() is { isBot: true }) return true;
            if (me.playerInfoUIController.diceBtn is { Interactable: true, IsRunning: true }) host.Press(Key.Space);
            else if (me.pawns.Any(p => p._selectionButton.Interactable)) host.Press(Key.D1);
            return false;
        }, 60, 0.05));

        host.RunFor(secondsIntoTheBotsTurn, frame);
        host.Press(Key.Escape);
        host.RunFor(0.5, frame);
        host.Click("QuitYes");

        Assert.True(host.RunUntil(() => rig.Scene == "menu", 5, frame), $"still on {rig.Scene}");
        // Three more seconds let timers left over from the match run out; the menu must still be
        // the active scene afterwards.
        host.RunFor(3, frame);
        Assert.Equal("menu", rig.Scene);
    }
}
