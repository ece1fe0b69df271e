/*
 * Plays whole matches between two headless devices that share a room through an in-process hub,
 * and checks that both boards saw the same moves at the same times and ended with the same scores.
 * Both rigs use one clock, and HeadlessHost.RunUntil advances them together. A click is made on
 * the device whose own seat may act, and the other board has to learn of it through the room.
 * Listeners on the pawns record the moves for the comparison at the end.
 */
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Rooms;

namespace Kavelo.Client.Tests.Match;

public class TwoDeviceMatchTests
{
    [Theory]
    [InlineData(3, false)]
    [InlineData(11, false)]
    [InlineData(5, true)]
    public void Two_devices_sharing_a_room_see_the_same_moves_and_scores(int seed, bool withBot)
    {
        var clock = new ManualClock();
        var hub = new InProcessRoomHub(clock);
        var asha = new MatchRig("asha", seed, clock, "30", "Asha");
        // The second device gets a different random seed, so the boards can agree only by passing
        // values through the room, not by drawing the same ones.
        var ravi = new MatchRig("ravi", seed + 100, clock, "7", "Ravi");
        var rigs = new[] { asha, ravi };
        foreach (var rig in rigs)
        {
            var room = hub.Connect(rig.Device);
            rig.Device.Set<IRoomService>(room);
            // Run makes this rig's device the current one, so GameManager.Instance yields this
            // player's id and name.
            rig.Host.Run(() =>
            {
                room.Connect(Kavelo.Client.Account.GameManager.Instance.MyPlayFabId);
                room.NickName = Kavelo.Client.Account.GameManager.Instance.MyName;
            });
        }
        var hosts = rigs.Select(r => r.Host).ToList();
        HeadlessHost.RunUntil(hosts, () => true);
        // With a bot the room has a third place that no client takes.
        asha.Device.Require<IRoomService>().CreateRoom("table", new RoomOptions { MaxPlayers = withBot ? 3 : 2 });
        HeadlessHost.RunUntil(hosts, () => asha.Device.Require<IRoomService>().InRoom, 5);
        ravi.Device.Require<IRoomService>().JoinRoom("table");
        HeadlessHost.RunUntil(hosts, () => ravi.Device.Require<IRoomService>().InRoom, 5);
        if (withBot) RoomRig.CallForBots(rigs);

        // Each device lists the seats in its own order; the match orders them by user id.
        var bot = withBot ? new[] { MatchRig.Bot(2, "_Bot2") } : [];
        asha.Open(SelectedGameMode.Classic, [MatchRig.Person(0, "Asha", "30"), MatchRig.Person(1, "Ravi", "7"), .. bot]);
        ravi.Open(SelectedGameMode.Classic, [MatchRig.Person(0, "Ravi", "7"), MatchRig.Person(1, "Asha", "30"), .. bot]);
        // One list per device. An entry such as 30:1+6@12 means user 30, pawn 1, value 6, at 12 s,
        // so comparing lists also compares timing.
        var moves = rigs.ToDictionary(r => r, _ => new List<string>());
        foreach (var rig in rigs)
            foreach (var seat in rig.Gameplay.OfflinePlayerControllers)
                foreach (var pawn in seat.pawns)
                    pawn.onPawnClickCallback.AddListener(v => moves[rig].Add($"{seat._userId}:{pawn.pawnIndex}+{v}@{rig.Host.Now:0.###}"));

        Assert.Equal("30", asha.Slot(0)._userId);
        Assert.Equal("7", ravi.Slot(0)._userId);
        // User ids are compared as text, so "30" comes before "7" although 7 is the smaller
        // number.
        Assert.All(rigs, r => Assert.Equal(withBot ? ["30", "7", "_Bot2"] : ["30", "7"], r.Gameplay.orderedOfflinePlayerControllers.Select(s => s._userId)));

        var rolls = 0;
        while (rigs.Any(r => r.Gameplay.outcome == null))
        {
            // Sixty seconds without an end or a possible action counts as a stall. The message
            // then shows the first moves on which the devices differ, followed by their latest
            // moves and log lines.
            Assert.True(HeadlessHost.RunUntil(hosts, () => rigs.All(r => r.Gameplay.outcome != null) || rigs.Any(CanAct), 60, 0.25),
                "the match stalled at " + clock.Now + "\n" + string.Join(" | ", moves[asha].Zip(moves[ravi]).SkipWhile(p => p.First == p.Second).Take(3)) + "\nA:" + string.Join(" ", moves[asha].TakeLast(8)) + "\nB:" + string.Join(" ", moves[ravi].TakeLast(8)) + "\n" + string.Join("\n---\n", rigs.Select(r => string.Join("\n", r.Log.Lines.TakeLast(12).Select(l => l.Text)) + $"\ncurrent {r.Gameplay.GetCurrentPlayer()?._userId} waiting {r.Gameplay.GetCurrentPlayer()?._movesInTheList}")));
            // The filter is evaluated as the loop goes, so the second device is checked after the
            // first has clicked.
            foreach (var rig in rigs.Where(CanAct))
            {
                var me = rig.Slot(0);
                if (me.playerInfoUIController.diceBtn is { Interactable: true, IsRunning: true })
                {
                    rig.Host.Click($"Dice_0");
                    rolls++;
                }
                else
                {
                    // CanAct held and the dice was not ready, so at least one pawn is enabled and
                    // MaxBy has something to return.
                    rig.Host.Click(me.pawns.Where(p => p._selectionButton.Interactable).MaxBy(p => p.Node.SiblingIndex)!.Node);
                }
            }
        }

        // A match that ended almost at once would make the comparisons below pass without proving
        // much.
        Assert.True(rolls > 30, $"only {rolls} rolls");
        Assert.Equal(moves[asha], moves[ravi]);
        // Keyed by user id because each device has its own person in slot 0.
        var scores = rigs.Select(r => r.Gameplay.OfflinePlayerControllers.ToDictionary(s => s._userId, s => s.playerInfoUIController.PlayerScore)).ToList();
        Assert.Equal(scores[0], scores[1]);
        if (withBot)
        {
            Assert.Contains(moves[asha], m => m.StartsWith("_Bot2:"));
        }
        else
        {
            // Level on score or not, both devices name the same seat first.
            Assert.Equal(asha.Gameplay.outcome!.Ranking.Select(s => s._userId), ravi.Gameplay.outcome!.Ranking.Select(s => s._userId));
        }
        Assert.All(rigs, r => Assert.Equal(withBot ? 900 : 480, r.Gameplay.timer));
        // The master client (the room's creator) moved first.
        Assert.StartsWith("30:", moves[asha][0]);
    }

    /// <summary>
    /// True when the person at this device can roll or pick a pawn. It is false once the match has
    /// an outcome, so a finished board gets no more clicks.
    /// </summary>
    private static bool CanAct(MatchRig rig)
    {
        if (rig.Gameplay.outcome != null) return false;
        var me = rig.Slot(0);
        return me.playerInfoUIController.diceBtn is { Interactable: true, IsRunning: true } || me.pawns.Any(p => p._selectionButton.Interactable);
    }
}
