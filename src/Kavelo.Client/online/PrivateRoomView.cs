using System.Globalization;
using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Settings;

namespace Kavelo.Client.Online;

/// <summary>What the private-room panel says: "Waiting…" on the free friend slots and a line on what happens next.</summary>
public sealed class PrivateRoomView : Component
{
    /// <summary>Per friend slot: the placeholder drawn while the slot is free.</summary>
    public List<Node> freeMarks = [];
    public translator status = null!;
    public float slotSpacing = 320;
    /// <summary>Shown only after the service refused to make the room.</summary>
    public Node? retryButton;
    public RoomSetupManager? setup;

    protected override void Update()
    {
        var panel = Node.GetComponent<PlayWithFriendsClassic>();
        if (panel == null) return;
        for (var k = 0; k < panel.playersJoinedInfo.Count && k < freeMarks.Count; k++)
        {
            var slot = panel.playersJoinedInfo[k];
            freeMarks[k].SetActive(slot.IsFree);
            // A free slot has no picture; drawn without one it would be a blank white square.
            if (slot.playerImage != null) slot.playerImage.Enabled = !slot.IsFree;
        }

        // A two-seat room shows one friend slot: the shown slots stay centred.
        var shown = panel.playerAvatar.Count(f => f.ActiveSelf);
        var place = 0;
        foreach (var frame in panel.playerAvatar.Where(f => f.ActiveSelf))
            frame.Position = new System.Numerics.Vector2((place++ - (shown - 1) / 2f) * slotSpacing, frame.Position.Y);

        var room = panel.Room;
        var refused = setup?.PrivateCreateFailure;
        retryButton?.SetActive(refused != null && !room.InRoom);
        if (refused != null && !room.InRoom)
        {
            var (english, hindi) = RoomSetupManager.CreateFailureText(refused);
            WaitingSeatsView.Set(status, english, hindi);
            return;
        }
        if (!room.InRoom || room.CurrentRoom is not { } current)
        {
            WaitingSeatsView.Set(status, "Opening the room…", "रूम खुल रहा है…");
            return;
        }
        var count = current.PlayerCount.ToString(CultureInfo.InvariantCulture) + "/" + current.MaxPlayers.ToString(CultureInfo.InvariantCulture);
        if (current.PlayerCount < current.MaxPlayers)
            WaitingSeatsView.Set(status, $"Share the code with your friends. Waiting for friends… {count}", $"कोड दोस्तों को भेजें। दोस्तों की प्रतीक्षा… {count}");
        else if (room.IsMasterClient)
            WaitingSeatsView.Set(status, $"Everyone is here ({count}). Press Start", $"सब आ गए ({count})। शुरू करें दबाएँ");
        else
            WaitingSeatsView.Set(status, $"Everyone is here ({count}). Waiting for the host to start", $"सब आ गए ({count})। होस्ट के शुरू करने की प्रतीक्षा");
    }
}
