using Kavelo.Client;
using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Logging;
using Kavelo.Client.SetupResults;
using Kavelo.Desktop.Input;
using Kavelo.Desktop.Tests.Support;
using Kavelo.Desktop.Tests.Text;
using Kavelo.Desktop.Window;
using SDL;

namespace Kavelo.Desktop.Tests.Input;

/// <summary>The board played through the window's input: a press and its release arriving in the same frame still act.</summary>
public class BoardInputTests(TextShaperFixture fonts) : IClassFixture<TextShaperFixture>
{
    private (HeadlessHost Host, InputMapper Mapper, OfflineGameplay Gameplay) FriendsMatch()
    {
        var host = new HeadlessHost("board");
        AccountSetup.UseMemory(host.Device, log: new MemoryLogSink());
        host.Device.Set(new Random(3));
        host.Run(() => GameScenes.Register(host.Device));
        OfflineBoard.Open(host, new NumberOfPlayersAndIsBot(0, false, "Asha", "0"), new NumberOfPlayersAndIsBot(1, false, "Ravi", "_Player1"));
        var gameplay = host.Run(() => OfflineGameplay.instance)!;
        Assert.True(host.RunUntil(() => gameplay.GetCurrentPlayer() is { } s && s.playerInfoUIController.diceBtn.Interactable, 30, 0.25));
        var mapper = new InputMapper(host.Device, fonts.Shaper) { Letterbox = Letterbox.Fit(1920, 1080, 1280, 720) };
        return (host, mapper, gameplay);
    }

    // A click at a node's centre through a 1280 x 720 window, press and release before the next frame.
    private static void QuickClick(HeadlessHost host, InputMapper mapper, Node node)
    {
        var p = node.WorldPosition;
        mapper.MouseDown(p.X * 2 / 3, p.Y * 2 / 3);
        mapper.MouseUp(p.X * 2 / 3, p.Y * 2 / 3);
        host.Frame();
    }

    [Theory]
    [InlineData("click")]
    [InlineData("space")]
    [InlineData("enter")]
    public void The_die_rolls_on_a_press_and_release_in_one_frame(string how)
    {
        var (host, mapper, gameplay) = FriendsMatch();
        var seat = gameplay.GetCurrentPlayer()!;
        var dice = seat.playerInfoUIController.diceBtn;
        switch (how)
        {
            case "click": QuickClick(host, mapper, dice.Node); break;
            case "space": mapper.KeyDown(SDL_Keycode.SDLK_SPACE, SDL_Keymod.SDL_KMOD_NONE); host.Frame(); break;
            default: mapper.KeyDown(SDL_Keycode.SDLK_RETURN, SDL_Keymod.SDL_KMOD_NONE); host.Frame(); break;
        }
        // The roll is claimed in that very frame: the die spins and takes no second press.
        Assert.Equal(0, seat._movesInTheList);
        Assert.False(dice.Interactable);
    }

    [Fact]
    public void The_second_friends_die_rolls_on_a_quick_click_too()
    {
        var (host, mapper, gameplay) = FriendsMatch();
        var first = gameplay.GetCurrentPlayer()!;
        // The first friend lets the step go; the die passes to the other one, on this same device.
        Assert.True(host.RunUntil(() => gameplay.GetCurrentPlayer() is { } s && s != first && s.playerInfoUIController.diceBtn.Interactable, 30, 0.25));
        var second = gameplay.GetCurrentPlayer()!;
        QuickClick(host, mapper, second.playerInfoUIController.diceBtn.Node);
        Assert.Equal(0, second._movesInTheList);
    }

    [Fact]
    public void A_highlighted_pawn_moves_on_a_press_and_release_in_one_frame()
    {
        var (host, mapper, gameplay) = FriendsMatch();
        var seat = gameplay.GetCurrentPlayer()!;
        // Every pawn starts on the start cell, so any value leaves the player a choice of four.
        QuickClick(host, mapper, seat.playerInfoUIController.diceBtn.Node);
        Assert.True(host.RunUntil(() => seat.pawns.All(p => p._selectionButton.Interactable), 5));
        QuickClick(host, mapper, seat.pawns[0].Node);
        host.Frame(); // the move request waits for the end of the frame
        Assert.Single(seat.pawns, p => p.isPawnMoving);
    }
}
