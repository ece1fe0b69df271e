/*
 * Runs offline matches through the real screens with the keyboard. PlayByKeys plays the first seat
 * until the gameplay object has an outcome, and the match test then compares the results screen
 * with that outcome's ranking. The other tests cover the quit question and aiming at pawns with
 * the arrow keys. Each starts from the menu through GameRig and waits for the OfflinePlay scene
 * before touching the board.
 */
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.SetupResults;

namespace Kavelo.Client.Tests.Screens;

public class OfflineFlowTests
{
    /// <summary>Plays the person's seat from the keyboard alone until the results show.</summary>
    private static (int Rolls, int Picks) PlayByKeys(GameRig rig)
    {
        var host = rig.Host;
        var gameplay = host.Run(() => OfflineGameplay.instance)!;
        var me = gameplay.OfflinePlayerControllers[0];
        var keys = host.Find("Gameplay").RequireComponent<KeyboardPlay>();
        int rolls = 0, picks = 0;
        while (gameplay.outcome == null)
        {
            // Waits for whichever comes first: the end of the match, a dice ready for this seat,
            // or a pawn to choose. The bots take their turns inside this wait, and reaching the
            // limit fails the test as a stall.
            Assert.True(host.RunUntil(() => gameplay.outcome != null || me.playerInfoUIController.diceBtn is { Interactable: true, IsRunning: true }
                || keys.Choosable().Count > 0, 5000, 0.25), "the match stalled at " + host.Now);
            // The wait may have ended because the match did, in which case there is nothing left
            // to press.
            if (gameplay.outcome != null) break;
            if (me.playerInfoUIController.diceBtn is { Interactable: true, IsRunning: true })
            {
                host.Press(Key.Space);
                rolls++;
            }
            else
            {
                // Counted before the key press, because the choice itself can change what is
                // choosable.
                var before = keys.Choosable().Count;
                // 1 to 4 pick among the highlighted pawns; with more than one choosable, take the last.
                host.Press(before switch { 1 => Key.D1, 2 => Key.D2, 3 => Key.D3, _ => Key.D4 });
                picks++;
                // A frame of zero length lets the pick take effect, so a pop-up it opens is
                // visible to the check below.
                host.Frame(0);
                if (host.Run(() => me.pawns.Select(p => p._movesPopUpManager).FirstOrDefault(m => m is { IsShown: true })) != null)
                    host.Press(Key.D1); // the pawn's pop-up: its first value
            }
        }
        return (rolls, picks);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void From_the_menu_a_four_seat_match_against_the_computer_runs_to_the_results_and_back(int seed)
    {
        // The seed feeds the device's Random, so each row plays a different match.
        var rig = new GameRig(seed).StartToMenu();
        var host = rig.Host;
        Assert.True(rig.Recorder.KeptAwake);

        host.Click("Mode_Offline");
        host.Click("CpuSeats_4");
        host.Frame();
        // The chosen seat count and opponents carry a tick; the others do not.
        Assert.True(host.Exists("CpuSeats_4Chosen") && host.Exists("VsComputerChosen"));
        Assert.False(host.Exists("CpuSeats_2Chosen") || host.Exists("VsFriendsChosen"));
        host.Click("PlayButton");
        Assert.True(host.RunUntil(() => rig.Scene == MatchScene.OfflinePlay, 1));
        var setup = host.Run(() => TempGameManager.instance);
        Assert.Equal(SelectedGameMode.Offline, setup.selectedGameMode);
        Assert.Equal("You", setup.playersInfo[0].playerName);
        Assert.All(setup.playersInfo.Skip(1), p => Assert.EndsWith(" Bot", p.playerName));
        Assert.All(setup.playersInfo.Skip(1), p => Assert.True(p.isBot));

        var (rolls, picks) = PlayByKeys(rig);
        // Guards against a match that reached its end without the person really taking part.
        Assert.True(rolls > 10 && picks > 0, $"{rolls} rolls, {picks} picks");

        host.Frame();
        var gameplay = host.Run(() => OfflineGameplay.instance)!;
        // The ranking is in finishing order, so entry i must match row i of the results: name,
        // score and avatar.
        var ranking = gameplay.outcome!.Ranking;
        Assert.True(host.Find(ResultsScreen.NodeName).ActiveSelf);
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(ranking[i].myPlayer, rig.LabelOf($"WonName_{i}").Content);
            Assert.Equal(ranking[i].playerInfoUIController.PlayerScore.ToString(), rig.LabelOf($"Points_{i}").Content);
            // Nothing is at stake offline: no prize column at all.
            Assert.False(host.Exists($"Prize_{i}") || host.Exists($"PrizeCaption_{i}"));
            Assert.Equal(ranking[i].playerInfoUIController.playerImage!.Sprite, host.Find($"WonAvatar_{i}").RequireComponent<Picture>().Sprite);
        }
        // Rank counts from zero while the text counts from one, so a winner with rank 0 reads
        // "Your Rank : 1".
        Assert.Equal("Your Rank : " + (gameplay.outcome.Rank + 1), rig.LabelOf("RankText").Content);
        Assert.False(host.Exists("PrizeText"));
        Assert.False(host.Exists("ResultsLoader"));

        host.Click("ResultsHome");
        Assert.True(host.RunUntil(() => rig.Scene == "menu", 1));
    }

    [Fact]
    public void Escape_asks_before_leaving_and_leaving_returns_to_the_menu()
    {
        var rig = new GameRig().StartToMenu();
        var host = rig.Host;
        host.Click("Mode_Offline");
        host.Click("PlayButton");
        Assert.True(host.RunUntil(() => rig.Scene == MatchScene.OfflinePlay, 1));
        // Gives the opened board some time to run before Escape is pressed.
        host.RunFor(1);

        host.Press(Key.Escape);
        Assert.True(host.Exists("QuitPopUp"));
        host.Press(Key.Space); // the board does not play behind the question
        // A second Escape dismisses the question and keeps the match; leaving takes the explicit
        // Yes further down.
        host.Press(Key.Escape);
        Assert.False(host.Exists("QuitPopUp"));

        host.Click("QuitButton");
        host.Click("QuitYes");
        Assert.True(host.RunUntil(() => rig.Scene == "menu", 1));
    }

    [Fact]
    public void Arrow_keys_aim_at_the_highlighted_pawns_and_Enter_moves_the_aimed_one()
    {
        var rig = new GameRig(seed: 5).StartToMenu();
        var host = rig.Host;
        host.Click("Mode_Offline");
        host.Click("VsFriends"); // every seat is a person on this device, so every turn is the keyboard's
        host.Click("PlayButton");
        Assert.True(host.RunUntil(() => rig.Scene == MatchScene.OfflinePlay, 1));
        var keys = host.Find("Gameplay").RequireComponent<KeyboardPlay>();
        var gameplay = host.Run(() => OfflineGameplay.instance)!;

        // Any seat may be the one to start, so the wait looks at all of them.
        Assert.True(host.RunUntil(() => gameplay.OfflinePlayerControllers.Any(s => s.playerInfoUIController.diceBtn is { Interactable: true, IsRunning: true }), 30, 0.25));
        // Enter rolls the dice here; once pawns are highlighted, the same key moves the aimed one.
        host.Press(Key.Enter);
        Assert.True(host.RunUntil(() => keys.Choosable().Count > 0, 10, 0.05));
        var choosable = keys.Choosable();
        host.Press(Key.Right);
        host.Press(Key.Right);
        var aimed = keys.Aimed!;
        // The first Right aims at index 0 and the second at index 1. With a single choosable pawn,
        // 1 % 1 is 0, so the aim wraps back to it.
        Assert.Equal(choosable[1 % choosable.Count], aimed);
        host.Frame();
        Assert.True(host.Find("PawnCursor").ActiveSelf);
        Assert.Equal(aimed.Node.WorldPosition, host.Find("PawnCursor").WorldPosition);

        // The score is read from the aimed pawn's own seat, as any of them could be on turn.
        var scoreBefore = aimed._offlinePlayerController.playerInfoUIController.PlayerScore;
        host.Press(Key.Enter);
        // The pop-up does not have to open; when it does, its first value must be picked before
        // the pawn moves.
        if (host.Run(() => aimed._movesPopUpManager!.IsShown)) host.Press(Key.D1);
        Assert.True(host.RunUntil(() => aimed._offlinePlayerController.playerInfoUIController.PlayerScore > scoreBefore, 10, 0.05));
        Assert.True(aimed.GetCurrentIndex() > 0);
    }
}
