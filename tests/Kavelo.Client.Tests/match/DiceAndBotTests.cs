using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Rules;

namespace Kavelo.Client.Tests.Match;

public class DiceAndBotTests
{
    private static MatchRig PersonAgainstBot(int seed = 5, int botWinLogic = 4)
    {
        var rig = new MatchRig(seed: seed);
        rig.Host.Run(() => GameManager.Instance.BotWinLogic = botWinLogic);
        rig.Open(SelectedGameMode.Offline, MatchRig.Person(0, "Asha", "p1"), MatchRig.Bot(1, "_Bot1"));
        rig.RunToStart();
        return rig;
    }

    [Fact]
    public void A_bots_die_shows_4_to_6_on_29_rolls_in_30()
    {
        var rig = PersonAgainstBot();
        var bot = rig.Slot(1);
        var faces = new int[7];
        rig.Host.Run(() =>
        {
            for (var i = 0; i < 90000; i++) faces[Draw(rig, bot)]++;
        });
        for (var v = 1; v <= 3; v++) Assert.InRange(faces[v], 1000 - 150, 1000 + 150);
        for (var v = 4; v <= 6; v++) Assert.InRange(faces[v], 29000 - 600, 29000 + 600);
    }

    [Fact]
    public void Against_a_bot_a_person_never_sees_a_fourth_six_and_no_five_from_the_third_natural_five_on()
    {
        var rig = PersonAgainstBot();
        var me = rig.Slot(0);
        Assert.True(rig.Gameplay.opponent_player_isBot);
        var shown = new List<(int Value, int FivesAfter)>();
        rig.Host.Run(() =>
        {
            for (var i = 0; i < 600; i++) shown.Add((Draw(rig, me), me.playerFiveCount));
        });
        Assert.Equal(3, shown.Count(d => d.Value == 6));
        Assert.True(me.playerSixCount > 4, "the draw should have replaced some sixes");
        Assert.All(shown.Where(d => d.Value == 5), d => Assert.True(d.FivesAfter < 3));
        Assert.Contains(shown, d => d.FivesAfter >= 3);
        Assert.All(shown, d => Assert.InRange(d.Value, 1, 6));
    }

    [Fact]
    public void Without_bots_a_person_rolls_a_fair_die()
    {
        var rig = MatchRigExtensions.TwoPeopleOffline();
        var me = rig.Slot(0);
        var faces = new int[7];
        rig.Host.Run(() =>
        {
            for (var i = 0; i < 60000; i++) faces[Draw(rig, me)]++;
        });
        for (var v = 1; v <= 6; v++) Assert.InRange(faces[v], 10000 - 400, 10000 + 400);
    }

    [Fact]
    public void Test_mode_rolls_six_six_then_one_to_five_whoever_rolls()
    {
        var rig = PersonAgainstBot();
        rig.Gameplay.inTestMode = true;
        // The seats alternate, but the pattern 6, 6, low repeats over all the draws together.
        // Counted per seat, the third draw would be slot 0's second six instead of a value from 1
        // to 5.
        var seats = new[] { rig.Slot(0), rig.Slot(1), rig.Slot(0), rig.Slot(1), rig.Slot(0), rig.Slot(1) };
        var values = rig.Host.Run(() => seats.Select(s => s.DrawDiceValue()).ToList());
        Assert.Equal(6, values[0]);
        Assert.Equal(6, values[1]);
        Assert.InRange(values[2], 1, 5);
        Assert.Equal(6, values[3]);
        Assert.Equal(6, values[4]);
        Assert.InRange(values[5], 1, 5);
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(1, 5)]
    public void With_BotWinLogic_1_the_bot_rolls_a_value_that_captures(int winLogic, int ahead)
    {
        var rig = PersonAgainstBot(botWinLogic: winLogic);
        var bot = rig.Slot(1);
        var me = rig.Slot(0);
        // Every bot pawn but one is home; the last one has a lone enemy a few cells ahead on an open cell.
        foreach (var p in bot.pawns.Skip(1)) rig.Place(p, 56);
        rig.Place(bot.pawns[0], 14);
        var target = bot.pawns[0].path[14 + ahead];
        Assert.False(target.isProtectedPlace);
        rig.Place(me.pawns[0], me.pawns[0].IndexOn(target));

        var rolls = new List<int>();
        rig.Host.Run(() =>
        {
            for (var i = 0; i < 50; i++) rolls.Add(bot.DrawDiceValue());
        });
        Assert.Equal(Enumerable.Repeat(ahead, 50), rolls);
    }

    [Fact]
    public void With_the_default_BotWinLogic_the_search_runs_on_about_one_roll_in_four()
    {
        var rig = PersonAgainstBot();
        var bot = rig.Slot(1);
        rig.Place(rig.Slot(0).pawns[0], rig.Slot(0).pawns[0].IndexOn(bot.pawns[0].path[2]));
        // Only a 2 captures; the bot's own die shows a 2 on one roll in 90 besides.
        var random = new Random(7);
        var twos = rig.Host.Run(() => Enumerable.Range(0, 4000).Count(_ => rig.Gameplay.State.DrawRoll(bot.RulesIndex, random, 4) == 2));
        Assert.InRange(twos, 1033 - 120, 1033 + 120);
    }

    [Fact]
    public void A_bot_plays_its_turn_and_captures_when_its_roll_allows()
    {
        var rig = PersonAgainstBot(seed: 9, botWinLogic: 1);
        var me = rig.Slot(0);
        var bot = rig.Slot(1);
        foreach (var p in bot.pawns.Skip(1)) rig.Place(p, 56);
        rig.Place(bot.pawns[0], 14);
        var target = bot.pawns[0].path[17];
        rig.Place(me.pawns[0], me.pawns[0].IndexOn(target));
        me.SetScore(me.pawns[0].GetCurrentIndex());

        // The person moves another pawn, the turn passes to the bot, which rolls 3 and takes its only movable pawn.
        foreach (var p in me.pawns.Skip(2)) rig.Place(p, 56);
        rig.Place(me.pawns[1], 30);
        rig.Roll(2);
        rig.Tap(me.pawns[1], 0.1);
        Assert.True(rig.Host.RunUntil(() => rig.Gameplay.GetCurrentPlayer() == bot, 5, 0.25));
        Assert.True(rig.Host.RunUntil(() => bot.pawns[0].GetCurrentIndex() == 17, 10, 0.25));
        rig.Host.RunFor(3, 0.25);
        Assert.Equal(0, me.pawns[0].GetCurrentIndex());
        Assert.Equal(2, me.Score()); // the 2 just walked stay; the captured pawn's cells are gone
        Assert.Equal(3, bot.Score());
    }

    [Fact]
    public void A_bot_whose_only_movable_pawn_stands_on_a_protected_cell_moves_it()
    {
        var rig = PersonAgainstBot();
        var bot = rig.Slot(1);
        foreach (var p in bot.pawns.Skip(1)) rig.Place(p, 56);
        rig.Place(bot.pawns[0], 8); // a star cell
        BotRolls(rig, bot, 4);
        Assert.True(rig.Host.RunUntil(() => bot.pawns[0].GetCurrentIndex() == 12, 6, 0.05));
    }

    // Two movable pawns, 4 rolled, one of them reaching a star: a single best rating picks among the pawns off
    // protected cells, and here that is the one that reaches the star.
    [Theory]
    [InlineData(4, 8, 0, 8)] // pawn 0 reaches the star; pawn 1 stands on one
    [InlineData(8, 4, 1, 8)] // the other way round
    public void A_bot_with_one_best_pawn_moves_a_pawn_off_the_protected_cells(int first, int second, int moved, int to)
    {
        var rig = PersonAgainstBot();
        var bot = rig.Slot(1);
        foreach (var p in bot.pawns.Skip(2)) rig.Place(p, 56);
        rig.Place(bot.pawns[0], first);
        rig.Place(bot.pawns[1], second);
        BotRolls(rig, bot, 4);
        Assert.True(rig.Host.RunUntil(() => bot.pawns.Any(p => p.isPawnMoving), 6, 0.05));
        rig.Host.RunFor(0.1, 0.05);
        Assert.Equal(to, bot.pawns[moved].GetCurrentIndex());
        Assert.Equal(moved == 0 ? second : first, bot.pawns[1 - moved].GetCurrentIndex());
    }

    /// <summary>One draw of the game's dice for the seat, as the board's match has it, from the board's own random source.</summary>
    private static int Draw(MatchRig rig, OfflinePlayerController seat) => rig.Gameplay.State.DrawRoll(seat.RulesIndex, rig.Gameplay.random, 4);

    /// <summary>The bot's turn, given in the rules and on the board, and the value it takes; it then chooses its pawn.</summary>
    private static void BotRolls(MatchRig rig, OfflinePlayerController bot, int value) => rig.Host.Run(() =>
    {
        var state = rig.Gameplay.State;
        state.Current = bot.RulesIndex;
        state.Phase = MatchPhase.Rolling;
        rig.Gameplay.EnablePlayerBasedOnIndex(bot._userId);
        rig.Gameplay.OnDiceRotate(value, bot);
    });
}
