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

/// <summary>The word on the board when another player leaves.</summary>
public class DepartureNoticeTests
{
    [Theory]
    [InlineData(2, "eng", "Ravi left the match")]
    [InlineData(3, "eng", "Ravi left the match")]
    [InlineData(2, "hindi", "Ravi ने मैच छोड़ दिया")]
    public void Those_who_stay_read_who_left_over_the_board_or_the_results_for_a_few_seconds(int seats, string lang, string text)
    {
        (string, string)[] people = [("1", "Asha"), ("2", "Ravi"), ("3", "Mina")];
        var room = new RoomRig(people[..seats]);
        room.Open(SelectedGameMode.Classic, [.. people[..seats].Select((p, i) => MatchRig.Person(i, p.Item2, p.Item1))]);
        room.RunToStart();
        var asha = room.Rigs[0];
        asha.Host.Run(() => asha.Device.Set<IPreferences>(new Kavelo.Client.Services.Storage.MemoryPreferences()));
        asha.Host.Run(() => asha.Device.Require<IPreferences>().SetString(Kavelo.Client.Account.PreferenceKeys.lang, lang));

        room.Room(1).LeaveRoom(becomeInactive: false);
        Assert.True(room.Run(() => asha.Host.Exists("DepartureNotice"), 5));
        asha.Host.Frame();
        Assert.Equal(text, asha.Host.Find("DepartureText").RequireComponent<Label>().Content);
        // With two seats the match is over and the results are up: the word shows above them.
        var notice = asha.Host.Find("DepartureNotice");
        Assert.Equal(notice.Parent!.ChildCount - 1, notice.SiblingIndex);

        room.Run(() => false, DepartureNotice.ShownSeconds + 0.5);
        Assert.False(asha.Host.Exists("DepartureNotice"));
    }
}
