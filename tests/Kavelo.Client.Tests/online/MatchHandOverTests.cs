using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Rooms;

namespace Kavelo.Client.Tests.Online;

/// <summary>From a full room to a match that every device plays: the real menus hand over to the real boards.</summary>
public class MatchHandOverTests
{
    private readonly ManualClock _clock = new();
    private readonly InProcessRoomHub _hub;

    public MatchHandOverTests()
    {
        _hub = new InProcessRoomHub(_clock);
    }

    private static readonly string[] Names = ["Ravi", "Asha", "Mina", "Om"];

    private (List<OnlineRig> Rigs, List<HeadlessHost> Hosts) Players(int count, bool bots = true)
    {
        var rigs = OnlineRig.Many(_clock, _hub, bots, boards: true, Names.Take(count).ToArray());
        foreach (var rig in rigs) rig.Connect();
        return (rigs, rigs.Select(r => r.Host).ToList());
    }

    internal static void StartPrivateMatch(List<OnlineRig> rigs, List<HeadlessHost> hosts)
    {
        var creator = rigs[0];
        creator.Host.Click("PlayWithFriendsButton");
        creator.Host.Click($"Players{rigs.Count}Button");
        creator.Host.Click("CreatePrivateRoomButton");
        Assert.True(HeadlessHost.RunUntil(hosts, () => creator.Room.InRoom, 5));
        var code = creator.Game.PrivateRoomName;
        foreach (var friend in rigs.Skip(1))
        {
            friend.Host.Type("RoomIdInput", code);
            friend.Host.Click("JoinPrivateRoomButton");
            Assert.True(HeadlessHost.RunUntil(hosts, () => friend.Room.InRoom, 5));
        }
        Assert.True(HeadlessHost.RunUntil(hosts, () => creator.Host.Exists("PrivateStartButton"), 5));
        creator.Host.Click("PrivateStartButton");
    }

    internal static void StartPublicMatch(List<OnlineRig> rigs, List<HeadlessHost> hosts)
    {
        foreach (var rig in rigs)
        {
            rig.Run(() => rig.Match.numberOfPlayers = rigs.Count);
            rig.Run(() => rig.Setup.OnClick_BetAmount(10));
            HeadlessHost.RunUntil(hosts, () => rig.Room.InRoom, 5);
        }
    }

    /// <summary>Every device has its board open with the same seat holding the turn.</summary>
    private static bool AllSeeTheTurn(List<OnlineRig> rigs) =>
        rigs.All(r => r.Board?.GetCurrentPlayer() is not null)
        && rigs.Select(r => r.Board!.GetCurrentPlayer()!._userId).Distinct().Count() == 1;

    [Theory]
    [InlineData(true, 2, 0)]
    [InlineData(true, 3, 0)]
    [InlineData(false, 2, 0)]
    [InlineData(false, 3, 0)]
    // A device that stalls (a slow network) gets the start and the first turn in one burst.
    [InlineData(true, 2, 5)]
    [InlineData(false, 3, 14)]
    public void Every_board_gets_the_first_turn_however_late_it_opens(bool privateRoom, int seats, double lateSeconds)
    {
        var (rigs, hosts) = Players(seats);
        if (privateRoom) StartPrivateMatch(rigs, hosts);
        else StartPublicMatch(rigs, hosts);
        HeadlessHost.RunUntil(hosts.SkipLast(1).ToList(), () => false, lateSeconds);

        Assert.True(HeadlessHost.RunUntil(hosts, () => AllSeeTheTurn(rigs), 30),
            string.Join(" | ", rigs.Select(r => $"{r.Game.MyName}: {r.Board?.GetCurrentPlayer()?._userId ?? "no turn"}")));
        // Exactly once: the turn was given once on every device.
        Assert.All(rigs, r => Assert.Equal(1, r.Board!.TurnSerial));
    }
}
