/*
 * Covers the name boxes of the offline friends mode, from typing on the setup screen to the names
 * on the board and in the results. FriendsScreen brings a rig to that screen with the seats
 * chosen; the tests then type, press Play and wait for the OfflinePlay scene. Names are read from
 * TempGameManager's setup, from the board through BoardNames, or from the results labels. Boxes
 * are numbered by seat, so FriendName_2 belongs to the second player.
 */
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.SetupResults;

namespace Kavelo.Client.Tests.Screens;

public class FriendNamesTests
{
    /// <summary>
    /// Reads the names from the seats' own labels, in seat order, so it needs the OfflinePlay scene
    /// to be open.
    /// </summary>
    private static string[] BoardNames(HeadlessHost host)
        => host.Run(() => OfflineGameplay.instance)!.OfflinePlayerControllers.Select(s => s.playerInfoUIController.playerName!.Content).ToArray();

    private static GameRig FriendsScreen(int seats)
    {
        var rig = new GameRig().StartToMenu();
        rig.Host.Click("Mode_Offline");
        rig.Host.Click("VsFriends");
        if (seats != 2) rig.Host.Click($"PlayerSeats_{seats}"); // two is chosen already
        rig.Host.Frame();
        return rig;
    }

    /// <summary>A key as the desktop sends it: the key, then the text it types.</summary>
    private static void Stroke(HeadlessHost host, Key key, string text)
    {
        // Both events go in before a single frame of zero length, so the key and its text are
        // handled together and no game time passes.
        host.Device.Input.KeyDown(key);
        host.Device.Input.TextEntered(text);
        host.Frame(0);
    }

    /// <summary>
    /// The rows pin down how a name is cleaned. Outer spaces go, and a box of spaces alone counts
    /// as empty. Sixteen letters are cut to twelve, "Abcdefghijkl". "Ab cdefghij lmn" cut to twelve
    /// ends in a space, which is trimmed too, leaving eleven characters. A tab inside the text is
    /// dropped.
    /// </summary>
    [Theory]
    // Typed per box, seat 2 first, "|" between boxes; "-" leaves a box untouched.
    [InlineData(2, "-", new[] { "You", "Player 2" })]
    [InlineData(2, "Asha", new[] { "You", "Asha" })]
    [InlineData(3, "  Ravi  |   ", new[] { "You", "Ravi", "Player 3" })]
    [InlineData(4, "-|Meera Devi|Kabir 7", new[] { "You", "Player 2", "Meera Devi", "Kabir 7" })]
    [InlineData(4, "Abcdefghijklmnop|Ab cdefghij lmn|Ödön", new[] { "You", "Abcdefghijkl", "Ab cdefghij", "Ödön" })]
    [InlineData(2, "Tab\there", new[] { "You", "Tabhere" })]
    public void A_typed_name_seats_that_friend_and_an_empty_box_the_default(int seats, string typed, string[] expected)
    {
        var rig = FriendsScreen(seats);
        var host = rig.Host;
        // Box i belongs to seat i + 2, since the first seat is not part of the typed string.
        var boxes = typed.Split('|');
        for (var i = 0; i < boxes.Length; i++)
            if (boxes[i] != "-") host.Type($"FriendName_{i + 2}", boxes[i]);

        host.Click("PlayButton");
        Assert.True(host.RunUntil(() => rig.Scene == MatchScene.OfflinePlay, 1));
        host.Frame();

        var setup = host.Run(() => TempGameManager.instance);
        Assert.Equal(expected, setup.playersInfo.Select(p => p.playerName));
        // A friend's seat must be a person whether it was named or left at its default; seat 1 is
        // skipped here.
        Assert.All(setup.playersInfo.Skip(1), p => Assert.False(p.isBot));
        Assert.Equal(expected, BoardNames(host));
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    public void The_name_boxes_follow_the_seat_count_and_hide_against_the_computer(int seats, int shown)
    {
        var rig = FriendsScreen(seats);
        var host = rig.Host;
        Assert.True(host.Exists("FriendNamesTitle"));
        // Compares the visibility of boxes 2 to 4 as a pattern. With three seats shown is 2, so
        // boxes 2 and 3 must exist and box 4 must not: true, true, false.
        Assert.Equal(Enumerable.Range(2, 3).Select(s => s <= shown + 1), Enumerable.Range(2, 3).Select(s => host.Exists($"FriendName_{s}")));
        Assert.Equal(Enumerable.Range(2, shown).Select(s => "Player " + s),
            Enumerable.Range(2, shown).Select(s => host.Find($"FriendName_{s}").RequireComponent<TextInput>().Placeholder));
        // The first player has a box too, holding his own name until another is typed; the boxes stand centred.
        Assert.Equal("You", host.Find("FriendName_1").RequireComponent<TextInput>().Placeholder);
        var xs = Enumerable.Range(1, shown + 1).Select(s => host.Find($"FriendName_{s}").Position.X).ToList();
        // Positions that sum to zero, to three decimals, lie balanced around the parent's origin;
        // the next check adds that they run left to right in seat order.
        Assert.Equal(0, xs.Sum(), 3);
        Assert.Equal(xs.Order(), xs);

        host.Click("VsComputer");
        Assert.False(host.Exists("FriendNamesTitle") || Enumerable.Range(1, 4).Any(s => host.Exists($"FriendName_{s}")));
    }

    [Fact]
    public void A_name_typed_in_the_first_box_names_the_first_player()
    {
        var rig = FriendsScreen(2);
        var host = rig.Host;
        host.Type("FriendName_1", "Asha");
        host.Type("FriendName_2", "Ravi");
        host.Click("PlayButton");
        Assert.True(host.RunUntil(() => rig.Scene == MatchScene.OfflinePlay, 1));
        host.Frame();
        Assert.Equal(["Asha", "Ravi"], host.Run(() => TempGameManager.instance).playersInfo.Select(p => p.playerName));
    }

    [Fact]
    public void A_name_typed_against_the_computer_and_back_does_not_rename_a_bot()
    {
        var rig = FriendsScreen(3);
        var host = rig.Host;
        // The name is typed while the box is visible, then the mode changes, so leftover text is
        // present when the bots are seated.
        host.Type("FriendName_2", "Asha");
        host.Click("VsComputer");
        host.Click("CpuSeats_3");
        host.Click("PlayButton");
        Assert.True(host.RunUntil(() => rig.Scene == MatchScene.OfflinePlay, 1));
        Assert.All(host.Run(() => TempGameManager.instance).playersInfo.Skip(1), p => Assert.EndsWith(" Bot", p.playerName));
    }

    [Fact]
    public void From_the_keyboard_digits_and_space_type_Tab_moves_on_and_Space_on_Play_starts()
    {
        var rig = FriendsScreen(3);
        var host = rig.Host;
        // The click gives the box the focus; without it the strokes below would not be typed into
        // it.
        host.Click("FriendName_2");
        Stroke(host, Key.D1, "1");
        Stroke(host, Key.Space, " ");
        Stroke(host, Key.D2, "2");
        Assert.Equal("1 2", host.Find("FriendName_2").RequireComponent<TextInput>().Text);
        Assert.Equal("menu", rig.Scene); // the menu took none of those keys

        host.Press(Key.Tab);
        Assert.Same(host.Find("FriendName_3").RequireComponent<TextInput>(), host.Device.Input.Focus);
        Stroke(host, Key.D3, "3");
        Stroke(host, Key.D4, "4");

        // The box of a fourth seat is hidden, so Tab goes on to Play.
        host.Press(Key.Tab);
        // Leaving the last box clears the text focus, so the Space pressed next acts on the Play
        // button instead of being typed.
        Assert.Null(host.Device.Input.Focus);
        Assert.Same(host.Find("PlayButton").RequireComponent<Button>(), host.Device.Input.TabTarget);
        host.Press(Key.Space);
        Assert.True(host.RunUntil(() => rig.Scene == MatchScene.OfflinePlay, 1));
        host.Frame();
        // The first box was never touched and keeps "You"; the digits 3 and 4 landed in the third
        // seat's box after the first Tab.
        Assert.Equal(["You", "1 2", "34"], BoardNames(host));
    }

    [Fact]
    public void The_results_name_the_friends_as_typed()
    {
        var rig = FriendsScreen(3);
        var host = rig.Host;
        // Only seat 3 is named, with spaces around it, so the results must show one trimmed name
        // beside two defaults.
        host.Type("FriendName_3", " Kabir ");
        host.Click("PlayButton");
        Assert.True(host.RunUntil(() => rig.Scene == MatchScene.OfflinePlay, 1));
        var gameplay = host.Run(() => OfflineGameplay.instance)!;

        // Nobody rolls: the seats lose their turns until the match ends.
        Assert.True(host.RunUntil(() => gameplay.outcome != null, 3000, 0.5), "no results by " + host.Now);
        host.Frame();
        // The finishing order is not what is tested, so the names are sorted first; ordinal order
        // puts "Kabir" before "Player 2" before "You".
        Assert.Equal(["Kabir", "Player 2", "You"], Enumerable.Range(0, 3).Select(i => rig.LabelOf($"WonName_{i}").Content).Order(StringComparer.Ordinal));
    }
}
