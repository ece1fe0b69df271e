/*
 * Drives one three-player room through a lost connection and reads the second player's seat from
 * the other two devices. Shown looks a seat up by user id on whichever rig it is given, so the
 * same moment can be compared across devices. Both theory rows share the path up to the rejoin,
 * then part: one waits for the return, the other lets the seconds run out.
 */
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Rooms;
using Kavelo.Client.Services.Storage;

namespace Kavelo.Client.Tests.Match;

/// <summary>A player whose connection drops mid-match: his seat says so on the other devices, with the seconds left to come back.</summary>
public class AwaySeatTests
{
    private static PlayerInfoUIController Display(MatchRig rig, string userId) =>
        rig.Gameplay.OfflinePlayerControllers.Single(s => s._userId == userId).playerInfoUIController;

    /// <summary>
    /// Null stands both for a missing label and for one whose parent is hidden.
    /// </summary>
    private static string? Shown(MatchRig rig, string userId) => rig.Host.Run(() =>
        Display(rig, userId).awayText is { } label && label.Node.Parent!.ActiveInHierarchy ? label.Content : null);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_dropped_players_seat_shows_away_with_the_seconds_left_until_he_is_back_or_out(bool comesBack)
    {
        var room = new RoomRig(("1", "Asha"), ("2", "Ravi"), ("3", "Mina"));
        room.Open(SelectedGameMode.Classic, MatchRig.Person(0, "Asha", "1"), MatchRig.Person(1, "Ravi", "2"), MatchRig.Person(2, "Mina", "3"));
        room.RunToStart();
        var (asha, ravi, mina) = (room.Rigs[0], room.Rigs[1], room.Rigs[2]);
        var raviRoom = (InProcessRoomService)room.Room(1);

        room.Hub.DropConnection(raviRoom);
        Assert.True(room.Run(() => Shown(asha, "2") != null && Shown(mina, "2") != null, 5));
        Assert.Equal(("Away 60 s", "Away 60 s"), (Shown(asha, "2"), Shown(mina, "2")));
        Assert.Null(Shown(asha, "3"));

        var dropAt = room.Clock.Now;
        // Counted from the first sight of 60 s: 18 s later the label must read 60 - 18 = 42.
        Assert.True(room.Run(() => room.Clock.Now >= dropAt + 18, 30));
        Assert.Equal("Away 42 s", Shown(asha, "2"));
        // The label follows the language from one frame to the next.
        var hindi = new MemoryPreferences();
        hindi.SetString(Kavelo.Client.Account.PreferenceKeys.lang, "hindi");
        mina.Device.Set<IPreferences>(hindi);
        mina.Host.Frame();
        Assert.Equal("दूर 42 सेकंड", Shown(mina, "2"));

        if (comesBack) ravi.Host.Run(() => raviRoom.JoinRoom("table"));
        // A rejoin has 5 s to clear the label; without one 42 s are still to run, so the wait
        // allows 50.
        Assert.True(room.Run(() => Shown(asha, "2") == null && Shown(mina, "2") == null, comesBack ? 5 : 50));
        Assert.Equal(comesBack, asha.Host.Run(() => asha.Gameplay.OfflinePlayerControllers.Single(s => s._userId == "2").canPlayTheGame));
    }
}
