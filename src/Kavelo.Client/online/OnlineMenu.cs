using System.Globalization;
using System.Numerics;
using Kavelo.Client.Platform;
using Kavelo.Client.SetupResults;

namespace Kavelo.Client.Online;

/// <summary>
/// The menu's online part on the 1920 x 1080 canvas: the play buttons, seat counts and stakes, the private-room
/// code entry, the public waiting screen, the private-room panel and the loading panel, wired to the connection
/// manager and the matchmaking object. The menu scene adds it under its root.
/// </summary>
public static class OnlineMenu
{
    public static readonly IReadOnlyList<int> Stakes = [0, 10, 50, 100];
    public const int FriendSlots = 3;

    public sealed record Parts(TempMultiplayerConnectionManager Connection, RoomSetupManager Setup, WaitingForPlayersManager Waiting, PlayWithFriendsClassic PrivatePanel);

    public static Parts Build(Node root)
    {
        var online = root.CreateChild("Online", Vector2.Zero, new Vector2(1920, 1080));
        var setup = new RoomSetupManager { defaultProfilePic = StaticProfilePicManager.instance.defaultProfileSprite };

        Button(online, "PlayOnlineButton", new Vector2(-600, -300), "Play Online", setup.OnClick_PlayOnline);
        Button(online, "PlayWithFriendsButton", new Vector2(-600, -180), "Play with Friends", setup.OnClick_PlayWithFriends);
        Button(online, "WatchAdsButton", new Vector2(-600, -60), "Watch Ads", setup.WatchAdsForExtraBonus);
        for (var n = 2; n <= 4; n++)
        {
            var seats = n;
            Button(online, $"Players{n}Button", new Vector2(-200 + (n - 2) * 200, -300), $"{n} Players", () => setup.OnClickNumberOfPlayers(seats));
        }
        for (var i = 0; i < Stakes.Count; i++)
        {
            var stake = Stakes[i];
            Button(online, $"Bet{stake}Button", new Vector2(-300 + i * 200, -150), "Coin " + stake.ToString(CultureInfo.InvariantCulture), () => setup.OnClick_BetAmount(stake));
        }
        Button(online, "CreatePrivateRoomButton", new Vector2(-600, 80), "Create Room", setup.OnClick_CreatePrivateRoom);
        var codeNode = online.CreateChild("RoomIdInput", new Vector2(-150, 80), new Vector2(300, 80));
        setup.roomIdInput = codeNode.AddComponent(new TextInput { Placeholder = "Room code", CharacterLimit = 6, Kind = TextInputKind.Number });
        Button(online, "JoinPrivateRoomButton", new Vector2(150, 80), "Join", setup.JoinPlayerPrivateRoom);

        var waitingPanel = Panel(online, "WaitingForPlayersPanel");
        var waiting = new WaitingForPlayersManager();
        for (var i = 0; i < 4; i++)
        {
            var avatar = waitingPanel.CreateChild($"WaitingAvatar_{i}", new Vector2((i - 1.5f) * 260, 0), new Vector2(200, 200));
            avatar.AddComponent(new Picture { Sprite = StaticProfilePicManager.instance.defaultProfileSprite, RaycastTarget = false });
            avatar.AddComponent(new Animator { State = WaitingForPlayersManager.SearchingState });
            waiting.playerAvatars.Add(avatar);
        }
        Button(waitingPanel, "WaitingBackButton", new Vector2(-820, -460), "Back", () =>
        {
            waiting.OnClickBack_Btn();
            waitingPanel.SetActive(false);
        });
        waitingPanel.AddComponent(waiting);
        setup.waitingForPlayersPanel = waitingPanel;

        var privateNode = Panel(online, "PlayWithFriendsPanel");
        var panel = new PlayWithFriendsClassic();
        var me = privateNode.CreateChild("MyImage", new Vector2(0, -300), new Vector2(160, 160));
        panel.myImage = me.AddComponent(new Picture { RaycastTarget = false });
        panel.myName = privateNode.CreateChild("MyName", new Vector2(0, -190), new Vector2(400, 50)).AddComponent(new Label { FontSize = 32 });
        panel.roomIdText = privateNode.CreateChild("RoomIdText", new Vector2(0, -110), new Vector2(400, 60)).AddComponent(new Label { FontSize = 44, Bold = true });
        setup.roomIdText = panel.roomIdText;
        for (var k = 0; k < FriendSlots; k++)
        {
            var frame = privateNode.CreateChild($"AvatarFrame_{k}", new Vector2((k - 1) * 300, 80), new Vector2(220, 260));
            var image = frame.CreateChild($"FriendImage_{k}", new Vector2(0, -30), new Vector2(160, 160)).AddComponent(new Picture { RaycastTarget = false });
            var name = frame.CreateChild($"FriendName_{k}", new Vector2(0, 90), new Vector2(220, 50)).AddComponent(new Label { FontSize = 28 });
            panel.playerAvatar.Add(frame);
            panel.playersJoinedInfo.Add(new PlayerInfo { playerImage = image, playName = name });
        }
        panel.plyBtn = Button(privateNode, "PlayButton", new Vector2(0, 360), "Start", panel.OnClick_PlayBtn);
        Button(privateNode, "ShareButton", new Vector2(300, -110), "Share", setup.share_joincode);
        Button(privateNode, "PrivateBackButton", new Vector2(-820, -460), "Back", () =>
        {
            setup.DisablePrivateRoom();
            privateNode.SetActive(false);
        });
        privateNode.AddComponent(panel);
        setup.playWithFriendsWaitingForPlayersInClassicPanel = privateNode;

        var loading = Panel(online, "LoadingPanel");
        loading.CreateChild("LoadingText", Vector2.Zero, new Vector2(600, 80)).AddComponent(new Label { Content = "Connecting", FontSize = 48 });
        var connection = new TempMultiplayerConnectionManager { loadingPanel = loading };

        online.CreateChild("RoomSetup").AddComponent(setup);
        online.CreateChild("MultiplayerConnection").AddComponent(connection);
        return new Parts(connection, setup, waiting, panel);
    }

    private static Node Panel(Node parent, string name)
    {
        var panel = parent.CreateChild(name, Vector2.Zero, new Vector2(1920, 1080));
        panel.Colour = new Rgba(20, 20, 40, 235);
        panel.AddComponent(new Picture { Sprite = Sprite.Named("panel") });
        panel.SetActive(false);
        return panel;
    }

    private static Button Button(Node parent, string name, Vector2 position, string text, Action onClick)
    {
        var node = parent.CreateChild(name, position, new Vector2(180, 90));
        node.AddComponent(new Picture { Sprite = Sprite.Named("button") });
        var button = node.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        node.CreateChild(name + "Text", Vector2.Zero, new Vector2(180, 90)).AddComponent(new Label { Content = text, FontSize = 26 });
        return button;
    }
}
