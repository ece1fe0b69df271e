/*
 * Checks chat between two devices in one started room, and the chat box on a single device. A
 * message typed on one rig reaches the other through the room, so the room must run before the
 * other rig is read. Seats are found by user id on the rig that is asked, as each device shows its
 * own bubbles. The last test needs no room and reaches its match through the menu.
 */
using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Storage;
using Kavelo.Client.Tests.Screens;

namespace Kavelo.Client.Tests.Match;

public class ChatTests
{
    private static Label Bubble(MatchRig rig, string userId)
    {
        var seat = rig.Gameplay.OfflinePlayerControllers.Single(s => s._userId == userId);
        return seat.playerInfoUIController.chatBubble!;
    }

    /// <summary>Asha and Ravi on two devices, their classic match started.</summary>
    private static RoomRig StartedRoom()
    {
        var room = new RoomRig(("30", "Asha"), ("7", "Ravi"));
        room.Open(SelectedGameMode.Classic, MatchRig.Person(0, "Asha", "30"), MatchRig.Person(1, "Ravi", "7"));
        room.RunToStart();
        return room;
    }

    [Fact]
    public void A_sent_message_empties_the_box_and_shows_for_a_few_seconds_at_the_senders_seat_on_the_other_device()
    {
        var room = StartedRoom();
        var (asha, ravi) = (room.Rigs[0], room.Rigs[1]);

        asha.Host.Type("ChatInput", "all the best");
        // The condition is never true, so Run goes on for the whole time given: here 0.1 s for the
        // message to arrive, below 5 s for the bubble to go.
        room.Run(() => false, 0.1);

        Assert.Equal("", asha.Host.Find("ChatInput").RequireComponent<TextInput>().Text);
        Assert.True(Bubble(ravi, "30").Node.ActiveInHierarchy);
        Assert.Equal("all the best", Bubble(ravi, "30").Content);
        Assert.False(Bubble(ravi, "7").Node.ActiveInHierarchy);

        room.Run(() => false, 5);
        Assert.False(Bubble(ravi, "30").Node.ActiveInHierarchy);
    }

    [Fact]
    public void While_the_chat_box_has_the_focus_space_and_digits_type_instead_of_rolling()
    {
        var room = StartedRoom();
        var asha = room.Rigs[0];
        var box = asha.Host.Find("ChatInput").RequireComponent<TextInput>();
        asha.Host.Click("ChatInput");
        asha.Host.Run(() => asha.Device.Input.TextEntered("1 2"));
        asha.Host.Press(Key.Space);
        asha.Host.Press(Key.D1);

        // -1 means that no roll has been taken, and the dice button is still open for one. Only
        // the start of the text is compared, so characters added by the two key presses do not
        // matter.
        Assert.Equal(-1, asha.Slot(0)._movesInTheList);
        Assert.True(asha.Slot(0).playerInfoUIController.diceBtn.Interactable);
        Assert.StartsWith("1 2", box.Text);
    }

    [Fact]
    public void The_chat_box_asks_in_the_players_language()
    {
        var room = StartedRoom();
        var asha = room.Rigs[0];
        var preferences = new MemoryPreferences();
        preferences.SetString(PreferenceKeys.lang, "hindi");
        asha.Host.Run(() => asha.Device.Set<IPreferences>(preferences));
        asha.Host.Frame();
        Assert.Equal("कुछ कहें", asha.Host.Find("ChatInput").RequireComponent<TextInput>().Placeholder);
        // The same preferences object is changed in place, so the box must pick up the language on
        // a later frame, not only when the service is set.
        preferences.SetString(PreferenceKeys.lang, "eng");
        asha.Host.Frame();
        Assert.Equal("Say something", asha.Host.Find("ChatInput").RequireComponent<TextInput>().Placeholder);
    }

    [Fact]
    public void A_match_against_the_computer_alone_has_no_chat_box()
    {
        var rig = new GameRig().StartToMenu();
        rig.StartMatchAgainstTheComputer(2);
        rig.Host.Frame();
        Assert.False(rig.Host.Exists("ChatInput"));
    }
}
