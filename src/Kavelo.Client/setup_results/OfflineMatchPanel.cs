using System.Numerics;
using Kavelo.Client.Match;
using Kavelo.Client.Platform;

namespace Kavelo.Client.SetupResults;

/// <summary>
/// The offline-match screen over the menu: against the computer or friends on this device, 2 to 4 seats, and Play.
/// Only the row of the chosen opponents is shown; friends get a name box per seat, the first player's included, centred.
/// </summary>
public sealed class OfflineMatchPanel : IMenuPanelBuilder
{
    public const string ScreenName = "OfflineScreen";
    /// <summary>One colour for the seat counts, whoever the opponents are: only the opponent buttons say which.</summary>
    public static readonly Rgba SeatCountColour = new(0x56, 0xCC, 0xF2);

    public void Build(MenuLayout menu)
    {
        var screen = MenuWidgets.Screen(ScreenName, new Vector2(1100, 900), "Play offline", "ऑफ़लाइन खेलें", out var panel);
        var ui = panel.AddComponent(new OfflineGamePlaySelectionUI());
        MenuWidgets.CloseButton(panel, "OfflineClose", menu.HideScreens);

        MenuWidgets.Caption(panel, "OpponentsTitle", new Vector2(0, -270), new Vector2(900, 50), "Who do you play against?", "आप किसके साथ खेलेंगे?", 32);
        var vsCpu = MenuWidgets.Button(panel, "VsComputer", new Vector2(-220, -190), new Vector2(400, 90), "Computer", "कंप्यूटर", MenuWidgets.ButtonColour, () => { });
        var vsPlayers = MenuWidgets.Button(panel, "VsFriends", new Vector2(220, -190), new Vector2(400, 90), "Friends on this device", "इसी डिवाइस पर दोस्त", MenuWidgets.ButtonColour, () => { }, 30);

        MenuWidgets.Caption(panel, "SeatsTitle", new Vector2(0, -85), new Vector2(900, 50), "Number of players", "खिलाड़ियों की संख्या", 32);
        var cpuRow = panel.CreateChild("CpuRow", new Vector2(0, 10), new Vector2(900, 110));
        var playersRow = panel.CreateChild("PlayersRow", new Vector2(0, 10), new Vector2(900, 110));
        for (var i = 0; i < 3; i++)
        {
            var index = i;
            var x = (i - 1) * 240f;
            ui.CPU_PlayerSelection.Add(MenuWidgets.Button(cpuRow, $"CpuSeats_{i + 2}", new Vector2(x, 0), new Vector2(200, 100),
                $"{i + 2}", $"{i + 2}", SeatCountColour, () => ui.SetNoOfPlayersFromVS_CPU(index), 48));
            ui.VS_PlayerSelection.Add(MenuWidgets.Button(playersRow, $"PlayerSeats_{i + 2}", new Vector2(x, 0), new Vector2(200, 100),
                $"{i + 2}", $"{i + 2}", SeatCountColour, () => ui.SetNoOfPlayersFromVS_Players(index), 48));
        }

        // Between the seat buttons and Play: how the computer's players roll, or the friends' names.
        BotDiceNotice.Attach(cpuRow, "BotDiceNotice", new Vector2(0, 150), new Vector2(1000, 80), 24, MenuWidgets.PanelMuted);
        MenuWidgets.Caption(playersRow, "FriendNamesTitle", new Vector2(0, 100), new Vector2(900, 40), "Names", "नाम", 28, colour: MenuWidgets.PanelMuted);
        for (var seat = 0; seat < 4; seat++)
        {
            // Placed by the seat count chosen, centred in the row; the first box holds the local player's name.
            var box = Widgets.Input(playersRow, $"FriendName_{seat + 1}", new Vector2(0, 165), new Vector2(OfflineGamePlaySelectionUI.NameBoxWidth, 70),
                "Player " + (seat + 1), TextInputKind.Standard, OfflineGamePlaySelectionUI.FriendNameLimit);
            box.FontSize = 26;
            if (seat == 0) ui.firstName = box;
            else ui.friendNames.Add(box);
        }

        foreach (var choice in ui.CPU_PlayerSelection.Concat(ui.VS_PlayerSelection).Append(vsCpu).Append(vsPlayers))
            ChosenMark.Attach(choice);

        void ShowOpponents(bool computer)
        {
            ui.SetCpuSelected(computer);
            cpuRow.SetActive(computer);
            playersRow.SetActive(!computer);
            vsCpu.Interactable = !computer;
            vsPlayers.Interactable = computer;
        }
        vsCpu.OnClick.AddListener(() => ShowOpponents(true));
        vsPlayers.OnClick.AddListener(() => ShowOpponents(false));
        ShowOpponents(true);

        MenuWidgets.Button(panel, "PlayButton", new Vector2(0, 320), new Vector2(420, 110), "Play", "खेलें", MenuWidgets.PlayColour, ui.OnClick_Play, 48);
        menu.AddScreen(screen);
    }
}
