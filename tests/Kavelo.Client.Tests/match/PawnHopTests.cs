using System.Numerics;
using Kavelo.Client.Match;

namespace Kavelo.Client.Tests.Match;

public class PawnHopTests
{
    private const double Step = PawnController.StepScaleUpSeconds + PawnController.StepMoveSeconds + PawnController.StepScaleDownSeconds;

    private static Vector2 Drawn(PawnController pawn) => pawn.Node.Position + pawn.hop!.picture.Position * pawn.Node.Scale.X;

    [Theory]
    // Into the first step: part way from the start cell towards the next, and off the ground.
    [InlineData(0.5, 0, 1, true)]
    // Half-way through the third step: between the second and third cells.
    [InlineData(2.5, 2, 3, true)]
    public void A_moving_pawn_is_drawn_between_the_cells_of_its_step_and_lifted(double steps, int fromCell, int toCell, bool lifted)
    {
        var rig = MatchRigExtensions.TwoPeopleOffline();
        var pawn = rig.Slot(0).pawns[0];
        rig.Place(pawn, 10);
        rig.Roll(4);
        rig.Host.Run(() => pawn._selectionButton.Press());
        Assert.True(rig.Host.RunUntil(() => pawn.isPawnMoving, 1, 0.001));
        var started = rig.Host.Now;
        rig.Host.RunFor(steps * Step - (rig.Host.Now - started), 0.001);

        var a = pawn.path[10 + fromCell].GetAnchoredPosition();
        var b = pawn.path[10 + toCell].GetAnchoredPosition();
        var drawn = Drawn(pawn);
        var ground = drawn + new Vector2(0, PawnHop.HopHeight);
        // Level with the straight line between the two cells once the lift is taken away.
        Assert.InRange(Vector2.Distance(a, ground) + Vector2.Distance(ground, b) - Vector2.Distance(a, b), 0, 1);
        Assert.Equal(lifted, drawn.Y < ground.Y);
        Assert.NotEqual(Vector3.One, pawn.hop!.picture.Scale);
    }

    [Fact]
    public void A_pawn_that_arrives_and_a_captured_pawn_that_flies_home_rest_on_their_cells()
    {
        var rig = MatchRigExtensions.TwoPeopleOffline();
        var me = rig.Slot(0);
        var victim = rig.Slot(1).pawns[0];
        var mover = me.pawns[0];
        var cell = victim.path[20];
        rig.Place(victim, 20);
        rig.Place(mover, mover.IndexOn(cell) - 4);
        rig.Roll(4);
        rig.Host.Run(() => mover._selectionButton.Press());
        Assert.True(rig.Host.RunUntil(() => victim.IsWalkingBack, 2, 0.01));
        rig.Host.RunFor(0.5, 0.01);
        // Half-way through the walk back the pawn is drawn on the straight line home, high above it.
        var from = cell.GetAnchoredPosition();
        var start = victim.path[0].GetAnchoredPosition();
        var drawn = Drawn(victim);
        Assert.True(Vector2.Distance(drawn, Vector2.Lerp(from, start, 0.5f)) > 40, "the flight is an arc, not the path's walk");
        Assert.True(rig.Host.RunUntil(() => !victim.IsWalkingBack, 2, 0.01));
        rig.Host.RunFor(0.1, 0.01);
        Assert.Equal((Vector2.Zero, Vector3.One), (victim.hop!.picture.Position, victim.hop.picture.Scale));
        Assert.Equal((Vector2.Zero, Vector3.One), (mover.hop!.picture.Position, mover.hop.picture.Scale));
        Assert.False(mover.hop.IsAnimating);
    }
}
