/*
 * Follows a player whose game restarts while his online match goes on. Playing brings two devices
 * into a running public match, Restart drops one connection and reopens the menu, and Remembered
 * reads the match note kept in the preferences. ReturnToMatch takes that note and either brings
 * back the board and the seat or reports a refusal, depending on whether the hub still holds the
 * place.
 */
using Kavelo.Client.Account;
using Kavelo.Client.Online;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Rooms;

namespace Kavelo.Client.Tests.Online;

/// <summary>A game started again while its online match still runs: the way back to the seat, or word that it is gone.</summary>
public class ReturnToMatchTests
{
    private readonly ManualClock _clock = new();
    private readonly InProcessRoomHub _hub;

    public ReturnToMatchTests() => _hub = new InProcessRoomHub(_clock);

    /// <summary>
    /// Waits until both boards have a current player, so that a test does not cut the connection
    /// while the match is still being set up.
    /// </summary>
    private (OnlineRig Asha, OnlineRig Ravi, List<HeadlessHost> Hosts) Playing()
    {
        var rigs = OnlineRig.Many(_clock, _hub, bots: true, boards: true, "Asha", "Ravi");
        foreach (var rig in rigs) rig.Connect();
        var hosts = rigs.Select(r => r.Host).ToList();
        MatchHandOverTests.StartPublicMatch(rigs, hosts);
        Assert.True(HeadlessHost.RunUntil(hosts, () => rigs.All(r => r.Board?.GetCurrentPlayer() != null), 30));
        return (rigs[0], rigs[1], hosts);
    }

    /// <summary>
    /// The note is looked up by the stored player id, and null means that no match is remembered
    /// for him.
    /// </summary>
    private static RunningMatch? Remembered(OnlineRig rig) => rig.Run(() => RunningMatch.Of(LocalPreferences.GetString(PreferenceKeys.playerid)));

    /// <summary>The window dies: the service holds the place, and the game opens on the menu again.</summary>
    private void Restart(OnlineRig rig)
    {
        _hub.DropConnection(rig.Room);
        rig.Run(() => rig.Host.Device.Scenes.LoadSceneNow("menu"));
        rig.Host.Frame(0);
    }

    [Fact]
    public void A_player_whose_game_restarts_during_his_match_goes_back_to_his_seat_and_follows_the_turns()
    {
        var (asha, ravi, hosts) = Playing();
        var remembered = Remembered(ravi);
        Assert.NotNull(remembered);
        Assert.Equal((asha.Room.CurrentRoom!.Name, "102"), (remembered.Room, remembered.UserId));
        Assert.Equal(["101", "102"], remembered.Seats.Select(s => s.UserId).Order());

        Restart(ravi);
        Assert.Equal("menu", ravi.Run(() => ravi.Host.Device.Scenes.ActiveScene));
        // The note is read again after the restart, which shows that it outlasts the old board.
        ravi.Run(() => ravi.Setup.ReturnToMatch(Remembered(ravi)!));

        Assert.True(HeadlessHost.RunUntil(hosts, () => ravi.Board is { Returned: true } && ravi.Room.InRoom, 10));
        Assert.Equal(["101", "102"], ravi.Board!.orderedOfflinePlayerControllers.Select(s => s._userId));
        // Asha's device plays on (its bot-free turns run out or are rolled); Ravi's board takes the turn up from the next roll.
        Assert.True(HeadlessHost.RunUntil(hosts, () =>
        {
            if (asha.Board!.GetCurrentPlayer()?._userId == "101" && asha.Host.Exists("Dice_0") && asha.Board.GetCurrentPlayer()!.playerInfoUIController.diceBtn.Interactable)
                asha.Run(() => asha.Board.GetCurrentPlayer()!.playerInfoUIController.diceBtn.OnClick.Invoke());
            return ravi.Board.GetCurrentPlayer() is { } turn && turn._userId == asha.Board.GetCurrentPlayer()?._userId;
        }, 60), $"Ravi's board: {ravi.Board.GetCurrentPlayer()?._userId ?? "no turn"}, Asha's: {asha.Board!.GetCurrentPlayer()?._userId}");
    }

    [Fact]
    public void A_return_after_the_place_was_given_up_forgets_the_match_and_says_so()
    {
        var (_, ravi, hosts) = Playing();
        Restart(ravi);
        // One second beyond the hold time makes sure the place has been given up before he asks
        // for it.
        HeadlessHost.RunUntil(hosts, () => false, _hub.HoldSeconds + 1);
        var refused = new List<RoomFailure>();
        // The handler is set before the call so that the refusal is caught; a count of exactly 1
        // also rules out a repeated report.
        ravi.Run(() => ravi.Setup.returnRefused = refused.Add);

        ravi.Run(() => ravi.Setup.ReturnToMatch(Remembered(ravi)!));

        Assert.True(HeadlessHost.RunUntil(hosts, () => refused.Count == 1, 5));
        Assert.Null(Remembered(ravi));
        Assert.Equal("menu", ravi.Run(() => ravi.Host.Device.Scenes.ActiveScene));
    }
}
