/*
 * Checks that a tween lives only as long as its node is shown in the live tree. Hiding, destroying
 * or detaching the node, or hiding or destroying its parent, ends the tween where it stands
 * without running its completion callback. Moving the node to another shown parent leaves it
 * playing.
 */
using System.Numerics;

namespace Kavelo.Engine.Tests.Tweens;

public class TweenLifetimeTests
{
    /// <summary>
    /// The pawn sits under the seat so that a parent can be hidden or destroyed without touching
    /// the pawn. "other" is a sibling of the seat and stays out of the way.
    /// </summary>
    private static (HeadlessHost Host, Node Seat, Node Pawn, Node Other) Board()
    {
        var host = new HeadlessHost();
        host.Device.Scenes.Register("board", () =>
        {
            var root = new Node("board");
            root.CreateChild("seat").CreateChild("pawn");
            root.CreateChild("other");
            return root;
        });
        host.Device.Scenes.LoadSceneNow("board");
        return (host, host.Find("seat"), host.Find("pawn"), host.Find("other"));
    }

    /// <summary>
    /// Five ways to stop, each for a lone tween and for one inside a sequence.
    /// </summary>
    public static TheoryData<string, bool> WaysToStop => new()
    {
        { "hide node", false }, { "hide parent", false }, { "destroy node", false }, { "destroy parent", false }, { "detach node", false },
        { "hide node", true }, { "hide parent", true }, { "destroy node", true }, { "destroy parent", true }, { "detach node", true },
    };

    [Theory]
    [MemberData(nameof(WaysToStop))]
    public void A_tween_stops_with_its_node_and_never_completes(string how, bool inSequence)
    {
        var (host, seat, pawn, other) = Board();
        var done = new List<string>();
        ITween played = null!;
        host.Run(() =>
        {
            var move = Tween.Move(pawn, new Vector2(100, 0), 2).OnComplete(() => done.Add("pawn"));
            // Inside the sequence a second move is still waiting. It must not begin once the first
            // has been stopped, or the pawn's y would leave 0.
            played = inSequence
                ? host.Device.Tweens.Play(new Sequence().Append(move).Append(Tween.Move(pawn, new Vector2(0, 50), 1)).OnComplete(() => done.Add("sequence")))
                : host.Device.Tweens.Play(move);
            // A control on an untouched node, which shows that stopping one tween leaves the
            // others running to their end.
            host.Device.Tweens.Play(Tween.Move(other, new Vector2(0, 30), 2).OnComplete(() => done.Add("other")));
        });
        host.Frame(1);
        // One of two seconds has passed, so the pawn is halfway, at x = 50. Every later position
        // check expects this same value.
        Assert.Equal(new Vector2(50, 0), pawn.Position);
        switch (how)
        {
            case "hide node": pawn.SetActive(false); break;
            case "hide parent": seat.SetActive(false); break;
            case "destroy node": pawn.Destroy(); break;
            case "destroy parent": seat.Destroy(); break;
            case "detach node": pawn.SetParent(null); break;
        }
        host.RunFor(5);

        // IsDone is true for a stopped tween as well, so it does not mean the target was reached.
        // Only the callback tells that.
        Assert.True(played.IsDone);
        Assert.Equal(new Vector2(50, 0), pawn.Position);
        Assert.Equal(["other"], done);
        Assert.Equal(0, host.Device.Tweens.Playing);
        pawn.SetActive(true);
        seat.SetActive(true);
        host.RunFor(5);
        Assert.Equal(new Vector2(50, 0), pawn.Position); // shown again, it does not pick up where it stopped
    }

    [Fact]
    public void A_tween_plays_on_when_its_node_moves_and_stays_shown()
    {
        var (host, seat, pawn, other) = Board();
        var done = false;
        host.Run(() => host.Device.Tweens.Play(Tween.Move(pawn, new Vector2(100, 0), 2).OnComplete(() => done = true)));
        host.Frame(1);
        other.AddChild(pawn); // a move inside the live tree that keeps it shown

        host.RunFor(5);

        Assert.True(done);
        Assert.Equal(new Vector2(100, 0), pawn.Position);
    }
}
