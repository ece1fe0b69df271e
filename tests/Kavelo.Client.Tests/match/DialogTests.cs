using Kavelo.Client.Match;
using Kavelo.Client.Platform;

namespace Kavelo.Client.Tests.Match;

/// <summary>The board's dialogs: one at a time, the leave question pausing an offline match, and a player who is out watching on.</summary>
public class DialogTests
{
    private static MatchRig AgainstBots(int bots)
    {
        var rig = new MatchRig();
        rig.Open(SelectedGameMode.Offline, [MatchRig.Person(0, "Asha", "p1"), .. Enumerable.Range(1, bots).Select(i => MatchRig.Bot(i, "_Bot" + i))]);
        rig.RunToStart();
        return rig;
    }

    private static bool QuestionShown(MatchRig rig) => rig.Host.Exists("QuitPopUp");

    [Fact]
    public void Offline_the_match_stands_still_under_the_leave_question_and_goes_on_after_no()
    {
        var rig = AgainstBots(1);
        var me = rig.Slot(0);
        Assert.Same(me, rig.Gameplay.GetCurrentPlayer());
        rig.Host.Press(Key.Escape);
        Assert.True(QuestionShown(rig));

        // A minute under the question costs the player no turn step and gives the bot no roll.
        rig.Host.RunFor(60, 0.25);
        Assert.Same(me, rig.Gameplay.GetCurrentPlayer());
        Assert.Equal(3, me.MaxTurns);

        rig.Host.Click("QuitNo");
        Assert.False(QuestionShown(rig));
        // Then the turn timer runs again: 15 s untouched lose the step.
        rig.Host.RunFor(16, 0.25);
        Assert.Equal(2, me.MaxTurns);
    }

    [Fact]
    public void A_bot_waits_under_the_leave_question_and_plays_after_it_is_closed()
    {
        var rig = AgainstBots(1);
        var bot = rig.Slot(1);
        // The person lets the step go; the turn passes to the bot.
        Assert.True(rig.Host.RunUntil(() => rig.Gameplay.GetCurrentPlayer() == bot, 30, 0.25));
        rig.Host.Press(Key.Escape);
        rig.Host.RunFor(30, 0.25);
        Assert.Equal(-1, bot._movesInTheList);
        rig.Host.Press(Key.Escape); // closes the question
        Assert.False(QuestionShown(rig));
        Assert.True(rig.Host.RunUntil(() => bot._movesInTheList != -1 || rig.Gameplay.GetCurrentPlayer() != bot, 10, 0.25));
    }

    [Fact]
    public void A_player_out_of_chances_closes_the_message_and_watches_the_bots_play_to_the_results()
    {
        var rig = AgainstBots(2);
        var panel = rig.Gameplay.errorPanelController!;
        // The person touches nothing: three lost steps put her out.
        Assert.True(rig.Host.RunUntil(() => panel.IsShown, 400, 0.25));
        Assert.Equal("Match Ended \n You missed your Chances", panel.reasonText.Content);

        // Escape closes the message and does not ask to leave over it.
        rig.Host.Press(Key.Escape);
        Assert.False(panel.IsShown);
        Assert.False(QuestionShown(rig));

        // She stays on the board while the two bots play on, to the end.
        Assert.Equal(MatchScene.OfflinePlay, rig.Device.Scenes.ActiveScene);
        var turns = rig.Slot(1).turnIndex + rig.Slot(2).turnIndex;
        rig.Host.RunFor(60, 0.25);
        Assert.True(rig.Slot(1).turnIndex + rig.Slot(2).turnIndex > turns);
        Assert.Equal(MatchScene.OfflinePlay, rig.Device.Scenes.ActiveScene);
    }

    [Fact]
    public void The_leave_question_replaces_a_message_instead_of_opening_over_it()
    {
        var rig = AgainstBots(1);
        var panel = rig.Gameplay.errorPanelController!;
        rig.Host.Run(() => panel.ShowErrorPanel("Match Ended \n Due to the App is minimized"));
        rig.Host.Click("QuitButton");
        Assert.True(QuestionShown(rig));
        Assert.False(panel.IsShown);
    }
}
