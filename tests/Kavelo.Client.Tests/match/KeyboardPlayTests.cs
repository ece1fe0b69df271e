namespace Kavelo.Client.Tests.Match;

public class KeyboardPlayTests
{
    // Pawns 2 and 4 are home, so a 3 highlights pawns 1 and 3: a digit counts among those two, in pawn order.
    [Theory]
    [InlineData(Key.D1, 0)]
    [InlineData(Key.D2, 2)]
    [InlineData(Key.D3, -1)]
    [InlineData(Key.D4, -1)]
    public void A_digit_picks_among_the_highlighted_pawns_in_pawn_order(Key key, int moved)
    {
        var rig = MatchRigExtensions.TwoPeopleOffline();
        var me = rig.Slot(0);
        rig.Place(me.pawns[1], 56);
        rig.Place(me.pawns[3], 56);
        rig.Roll(3);
        Assert.Equal([true, false, true, false], me.pawns.Select(p => p.IsHighlighted));

        rig.Host.Press(key);
        rig.Host.RunFor(3, 0.25);

        Assert.Equal(me.pawns.Select((p, i) => i == moved ? 3 : i is 1 or 3 ? 56 : 0), me.pawns.Select(p => p.GetCurrentIndex()));
    }
}
