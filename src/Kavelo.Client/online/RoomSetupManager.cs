using System.Collections;
using System.Globalization;
using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.Match.Events;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Rooms;
using Kavelo.Client.Settings;
using Kavelo.Client.SetupResults;
using Kavelo.Protocol.Match;

namespace Kavelo.Client.Online;

/// <summary>
/// Takes the player from the menu into a room and from a full room into the match: public and tournament
/// matchmaking on the room's properties with the seat list, the bot fill or refund after eleven seconds, and the
/// private rooms joined by a six-digit code. One per menu scene.
/// </summary>
public sealed class RoomSetupManager : Component
{
    public const string SelectedModeKey = MatchRoomKeys.SelectedMode;
    public const string NumberOfPlayersKey = MatchRoomKeys.NumberOfPlayers;
    public const string BetAmountKey = MatchRoomKeys.BetAmount;
    public const string TournamentIdKey = MatchRoomKeys.TournamentId;
    public const string RoomNoKey = MatchRoomKeys.RoomNo;
    public const string PrivateBetAmountKey = MatchRoomKeys.PrivateBetAmount;
    public const string BotPrefix = "_Bot";
    public const int AttemptLimit = 10;
    public const double SceneLoadDelay = 3;
    public const string ShareSubject = "Hey Play with me on Kavelo";

    public Node? waitingForPlayersPanel;
    public Node? playWithFriendsWaitingForPlayersInClassicPanel;
    public Label? roomIdText;
    public TextInput? roomIdInput;
    public Sprite? defaultProfilePic;
    public IRefundPanel? refund;
    /// <summary>Under the code box: why the last join by code failed.</summary>
    public translator? joinError;
    /// <summary>
    /// Set by the first LoadTheScene call and not cleared in this class, so further scheduled loads
    /// do nothing.
    /// </summary>
    public bool loadingScene;

    /// <summary>
    /// Index is the seat number. OnClickNumberOfPlayers replaces the whole list, so code that runs
    /// later must look a seat up again instead of holding on to the old list.
    /// </summary>
    private List<NumberOfPlayersAndIsBot?> _numberOfPlayersAndIsBots = [];
    /// <summary>
    /// Lives outside the loop because each failed join ends one loop and starts another; the count
    /// has to carry over for the limit to be reached.
    /// </summary>
    private int _joinAttemptCount;
    private readonly Wait _waitForSeconds = Wait.Seconds(1);
    private List<RoomInfo> _roomInfos = [];
    /// <summary>
    /// More than one load can be pending, since a full room and a LoadScene event each schedule
    /// one. The handles are kept so that leaving the room can cancel them all.
    /// </summary>
    private readonly List<TimerHandle> _sceneLoads = [];
    private Routine? _attemptLoop;
    /// <summary>
    /// True while the current search may still open a room of its own. It is used up by the first
    /// "none found" answer, so one search creates at most one room.
    /// </summary>
    private bool _createWhenNoneFound;
    private IRoomService? _room;

    /// <summary>
    /// Found on first use and then kept, so OnDisable removes its listeners from the same service
    /// that OnEnable added them to.
    /// </summary>
    public IRoomService Room => _room ??= Device.Get<IRoomService>() ?? RoomServices.Current;

    /// <summary>The running match being returned to, from the click until the service answers.</summary>
    public RunningMatch? Returning { get; private set; }
    /// <summary>The service would not take the player back: the match is over or his place was given up.</summary>
    public Action<RoomFailure>? returnRefused;

    /// <summary>Asks the service for the player's held place in his running match; once back in the room, the board opens.</summary>
    public void ReturnToMatch(RunningMatch match)
    {
        if (Returning != null || Room.InRoom) return;
        Returning = match;
        Room.JoinRoom(match.Room);
    }

    /// <summary>The working seat list, one entry per seat, null while the seat is free.</summary>
    public IReadOnlyList<NumberOfPlayersAndIsBot?> Seats => _numberOfPlayersAndIsBots;
    public int JoinAttemptCount => _joinAttemptCount;
    /// <summary>The search gave up with bots off: nobody came, the room was left and any fee refunded.</summary>
    public bool SearchEnded { get; private set; }
    public IReadOnlyList<RoomInfo> RoomInfos => _roomInfos;
    /// <summary>The subject and text of the last invitation shared.</summary>
    public (string Subject, string Text)? LastShare { get; private set; }
    /// <summary>
    /// Looked up on each call and null when the panel is not set or lacks the component, which is
    /// why callers use a null check.
    /// </summary>
    public PlayWithFriendsClassic? PrivatePanel => playWithFriendsWaitingForPlayersInClassicPanel?.GetComponent<PlayWithFriendsClassic>();

    protected override void OnEnable()
    {
        var room = Room;
        room.CreatedRoom.AddListener(OnCreatedRoom);
        room.JoinedRoom.AddListener(OnJoinedRoom);
        room.JoinRandomFailed.AddListener(OnJoinRandomFailed);
        room.JoinRoomFailed.AddListener(OnJoinRoomFailed);
        room.CreateRoomFailed.AddListener(OnCreateRoomFailed);
        room.MasterClientSwitched.AddListener(OnMasterClientSwitched);
        room.PlayerEnteredRoom.AddListener(OnPlayerEnteredRoom);
        room.PlayerLeftRoom.AddListener(OnPlayerLeftRoom);
        room.LeftRoom.AddListener(OnLeftRoom);
        room.RoomListUpdated.AddListener(OnRoomListUpdate);
        room.EventReceived.AddListener(OnEvent);
        // Holds the match's first events for a board that opens after they arrive.
        MatchEventInbox.Of(Device, room);
    }

    protected override void OnDisable()
    {
        var room = Room;
        room.CreatedRoom.RemoveListener(OnCreatedRoom);
        room.JoinedRoom.RemoveListener(OnJoinedRoom);
        room.JoinRandomFailed.RemoveListener(OnJoinRandomFailed);
        room.JoinRoomFailed.RemoveListener(OnJoinRoomFailed);
        room.CreateRoomFailed.RemoveListener(OnCreateRoomFailed);
        room.MasterClientSwitched.RemoveListener(OnMasterClientSwitched);
        room.PlayerEnteredRoom.RemoveListener(OnPlayerEnteredRoom);
        room.PlayerLeftRoom.RemoveListener(OnPlayerLeftRoom);
        room.LeftRoom.RemoveListener(OnLeftRoom);
        room.RoomListUpdated.RemoveListener(OnRoomListUpdate);
        room.EventReceived.RemoveListener(OnEvent);
        room.JoinedLobby.RemoveListener(SearchAgain);
    }

    protected override void OnDestroy()
    {
        // Clears the registration only if it still points here; another menu scene's manager may
        // have registered itself in the meantime.
        if (Node.Device is { } device && device.Get<GameManager>() is { } gm && gm.RoomSetupManager == this) gm.RoomSetupManager = null;
    }

    /// <summary>Menu start.</summary>
    protected override void Start()
    {
        // The defaults come first because Resume overwrites them with the choices of the last
        // match.
        TempGameManager.instance.betAmount = 0;
        TempGameManager.instance.numberOfPlayers = 2;
        GameManager.Instance.PrivateRoomSelected = false;
        GameManager.Instance.RoomSetupManager = this;
        if (TempGameManager.instance.rematch is { } rematch)
        {
            // Taken off before use, so the next menu start does not repeat the same rematch.
            TempGameManager.instance.rematch = null;
            Resume(rematch);
        }
    }

    /// <summary>Opens the online screen; the menu sets it.</summary>
    public Action? showOnlineScreen;

    /// <summary>Play again after an online match: the same choices, then the search (public) or the friends' screen (private).</summary>
    private void Resume(Rematch rematch)
    {
        var setup = TempGameManager.instance;
        setup.selectedGameMode = rematch.Mode;
        // This sets the seat count as well as an empty seat list; the search reads the count back
        // from TempGameManager.
        OnClickNumberOfPlayers(rematch.Seats);
        GameManager.Instance.PrivateRoomSelected = rematch.PrivateRoom;
        showOnlineScreen?.Invoke();
        // Friends have to create or join a room by code again, so no stake is carried over and no
        // search starts.
        if (rematch.PrivateRoom) return;
        setup.betAmount = rematch.Stake;
        waitingForPlayersPanel?.SetActive(true);
        // A connection that is not up yet is made by the menu; the search follows the lobby.
        if (Room.IsConnected) SearchAgain();
        else Room.JoinedLobby.AddListener(SearchAgain);
    }

    private void SearchAgain()
    {
        // Removed first so that it runs once; a later return to the lobby must not start another
        // search.
        Room.JoinedLobby.RemoveListener(SearchAgain);
        // By the time the lobby is up the player may already be in a room or have left this
        // screen.
        if (Room.InRoom || !IsRunning) return;
        _createWhenNoneFound = true;
        JoinRandomRoom();
    }

    public void OnClick_PlayOnline()
    {
        // Only the path is chosen here; the search itself begins in OnClick_BetAmount.
        GameManager.Instance.PrivateRoomSelected = false;
        ShowInterstitial();
    }

    public void OnClick_PlayWithFriends()
    {
        GameManager.Instance.PrivateRoomSelected = true;
        ShowInterstitial();
    }

    public void WatchAdsForExtraBonus()
    {
        if (Device.Get<IMenuAdverts>() is { } ads) ads.ShowRewardedVideo();
        else CustomLogger.ShowErrorLog("No advertising on this device: no rewarded video");
    }

    private void ShowInterstitial()
    {
        if (Device.Get<IMenuAdverts>() is { } ads) ads.ShowInterstitial();
        else CustomLogger.ShowLog("No advertising on this device: no interstitial");
    }

    public void OnClickNumberOfPlayers(int playerIndex)
    {
        GameManager.Instance.RequiredPlayers = playerIndex;
        var setup = TempGameManager.instance;
        switch (playerIndex)
        {
            case 2: setup.numberOfPlayersEnum = NumberOfPlayers.TwoPlayers; break;
            case 3: setup.numberOfPlayersEnum = NumberOfPlayers.ThreePlayers; break;
            case 4: setup.numberOfPlayersEnum = NumberOfPlayers.FourPlayers; break;
        }
        setup.numberOfPlayers = playerIndex;
        setup.botsPlayedByService = false;
        _numberOfPlayersAndIsBots = Enumerable.Repeat<NumberOfPlayersAndIsBot?>(null, Math.Max(0, playerIndex)).ToList();
        CustomLogger.ShowLog(playerIndex.ToString(CultureInfo.InvariantCulture));
    }

    public void OnClick_BetAmount(int betAmount)
    {
        if (GameManager.Instance.PrivateRoomSelected)
        {
            // Team battle does not use the classic panel, here or in the callbacks below.
            if (TempGameManager.instance.selectedGameMode != SelectedGameMode.TeamBattle)
                playWithFriendsWaitingForPlayersInClassicPanel?.SetActive(true);
            // The stake of a private room travels in the room's properties; betAmount on
            // TempGameManager is left alone on this path.
            CreatePrivateRoom(betAmount);
            return;
        }
        TempGameManager.instance.betAmount = betAmount;
        // A public match belongs to no tournament, whatever the last tournament of this run was.
        TempGameManager.instance.tournamentId = 0;
        // Becomes an empty text in the matchmaking properties, so this search expects the same
        // room number text as other public searches.
        TempGameManager.instance.RoomNumber = null;
        GameManager.Instance.tournamentID = 0;
        waitingForPlayersPanel?.SetActive(true);
        // Nobody else would open a public room: the first player who finds none opens it.
        _createWhenNoneFound = true;
        JoinRandomRoom();
    }

    /// <summary>Before a tournament hand-over: the count starts again, and only the room's named creator opens the room.</summary>
    public void ResetJoinAttempt()
    {
        _joinAttemptCount = 0;
        // With this false, a "none found" answer leads to another try a second later instead of a
        // new room. Call it before JoinRandomRoom, as OnClick_BetAmount and SearchAgain set it to
        // true.
        _createWhenNoneFound = false;
    }

    public void JoinRandomRoom()
    {
        // Runs on each retry too, so every attempt starts with an empty seat list of the chosen
        // size. The answer arrives in OnJoinedRoom or OnJoinRandomFailed.
        SearchEnded = false;
        OnClickNumberOfPlayers(TempGameManager.instance.numberOfPlayers);
        CustomLogger.ShowLog(TempGameManager.instance.selectedGameMode.ToString());
        Room.JoinRandomRoom(MatchmakingProperties(), 0);
    }

    public void CreateNewRoom()
    {
        var setup = TempGameManager.instance;
        OnClickNumberOfPlayers(setup.numberOfPlayers);
        CustomLogger.ShowLog(setup.selectedGameMode.ToString());
        // The same properties that a random join asks for, so the next player with equal choices
        // can match this room.
        var properties = MatchmakingProperties();
        Room.CreateRoom(null, new RoomOptions
        {
            MaxPlayers = setup.numberOfPlayers,
            PublishUserId = true,
            CustomRoomProperties = new Dictionary<string, object>(properties, StringComparer.Ordinal),
            CustomRoomPropertiesForLobby = MatchRoomKeys.Matchmaking,
        });
    }

    /// <summary>The five texts a public or tournament room carries and a random join expects, in their lobby order.</summary>
    public static Dictionary<string, object> MatchmakingProperties()
    {
        // Everything is written as invariant text because two players meet only if their values
        // are equal; a decimal comma from one device's culture would keep them apart. A stake of
        // 2.5 with four seats gives "2.5" and "4".
        var setup = TempGameManager.instance;
        return new Dictionary<string, object>(StringComparer.Ordinal)
        {
            [SelectedModeKey] = setup.selectedGameMode.ToString(),
            [NumberOfPlayersKey] = setup.numberOfPlayers.ToString(CultureInfo.InvariantCulture),
            [BetAmountKey] = ShortestDecimal(setup.betAmount),
            [TournamentIdKey] = setup.tournamentId.ToString(CultureInfo.InvariantCulture),
            [RoomNoKey] = setup.RoomNumber ?? "",
        };
    }

    /// <summary>No decimal point for whole amounts, otherwise no trailing zeros: 10, 2.5.</summary>
    public static string ShortestDecimal(float amount) => ((decimal)amount).ToString(CultureInfo.InvariantCulture);

    private void OnJoinRandomFailed(RoomFailure failure)
    {
        CustomLogger.ShowLog("Join Random Failed " + failure.Message);
        // Other failures, such as a lost connection, say nothing about whether a room exists, so
        // they go to the retry loop and keep the right to create one.
        if (_createWhenNoneFound && failure.ReturnCode == RoomFailure.NoRandomMatchFound)
        {
            _createWhenNoneFound = false;
            CreateNewRoom();
            return;
        }
        StartAttemptLoop();
    }

    private void StartAttemptLoop()
    {
        // Two loops running together would both raise the count and reach the limit in half the
        // time.
        _attemptLoop?.Stop();
        _attemptLoop = StartRoutine(I_AttemptLoop());
    }

    /// <summary>One tick a second: the 11th acts (bots or refund); before that, a client outside a room tries again.</summary>
    private IEnumerator I_AttemptLoop()
    {
        while (true)
        {
            yield return _waitForSeconds;
            // Outside a room each failed join adds one. OnJoinedRoom sets the count to 0, so in a
            // room ticks 1 to 10 only pass and the 11th, about eleven seconds after joining, is
            // greater than AttemptLimit and acts.
            _joinAttemptCount++;
            if (_joinAttemptCount > AttemptLimit)
            {
                CustomLogger.ShowLog("Crossed Limit");
                CustomLogger.ShowLog(GameManager.Instance.IsBotAvailable);
                if (!GameManager.Instance.IsBotAvailable)
                {
                    SearchEnded = true;
                    // A room with all its players present is not left here; GiveRefund makes its
                    // own check for a room still held.
                    if (Room.InRoom && Room.CurrentRoom?.PlayerCount != TempGameManager.instance.numberOfPlayers)
                    {
                        CustomLogger.ShowLog("Closing Room");
                        Room.LeaveRoom(false);
                    }
                    GiveRefund();
                }
                else if (Room.InRoom)
                {
                    // Closed and hidden before the bots are seated, so that no late player joins a
                    // room whose free seats are being filled.
                    Room.SetRoomOpen(false);
                    Room.SetRoomVisible(false);
                    // Tells the other members to run AddBots as well. Each fills its own seat
                    // list, since the list itself is not sent.
                    Room.RaiseEvent((byte)EnumRoom.AddBot, null);
                    AddBots();
                }
                yield break;
            }
            // In a room the loop only counts; seats are filled by the player callbacks.
            if (Room.InRoom) continue;
            CustomLogger.ShowLog("Attempting to Join Room " + _joinAttemptCount.ToString(CultureInfo.InvariantCulture));
            JoinRandomRoom();
            // The answer to the join starts the next loop, from OnJoinedRoom or
            // OnJoinRandomFailed, so this one must end.
            yield break;
        }
    }

    private void OnCreatedRoom()
    {
        if (!GameManager.Instance.PrivateRoomSelected) return;
        // CreatePrivateRoom stored the code before asking for the room, so it is ready to show
        // here.
        if (roomIdText != null) roomIdText.Content = GameManager.Instance.PrivateRoomName;
        PrivatePanel?.SetRoomId();
    }

    private void OnJoinedRoom()
    {
        if (Returning is { } back)
        {
            Returning = null;
            back.FillSetup(TempGameManager.instance);
            GameManager.Instance.PrivateRoomSelected = false;
            // The board finds it and takes the match up where the service has it, without a new start.
            Device.Set(back);
            loadingScene = true;
            Room.LoadLevel(back.SceneName);
            return;
        }
        _joinAttemptCount = 0;
        joinError?.Node.SetActive(false);
        CustomLogger.ShowLog("Joined Room");
        if (!GameManager.Instance.PrivateRoomSelected)
        {
            StartAttemptLoop();
            UpdatePlayersInfo();
            return;
        }
        // The room's own mode decides the board and the rules for every member, not each member's last choice.
        AdoptRoomMode();
        if (TempGameManager.instance.selectedGameMode == SelectedGameMode.TeamBattle) return;
        var current = Room.CurrentRoom;
        GameManager.Instance.PrivateRoomName = current?.Name ?? "";
        GameManager.Instance.RequiredPlayers = current?.MaxPlayers ?? 0;
        var panel = PrivatePanel;
        panel?.SetRoomId();
        playWithFriendsWaitingForPlayersInClassicPanel?.SetActive(true);
        panel?.UpdateUserInfo();
        GameManager.Instance.tournamentID = TempGameManager.instance.tournamentId;
    }

    /// <summary>Why the service refused to make the private room, until the player tries again; null otherwise.</summary>
    public RoomFailure? PrivateCreateFailure { get; private set; }

    private int _privateStake;

    private void OnCreateRoomFailed(RoomFailure failure)
    {
        if (!GameManager.Instance.PrivateRoomSelected) return;
        CustomLogger.ShowWarningLog("Creating the private room failed: " + failure.Message);
        PrivateCreateFailure = failure;
        GameManager.Instance.PrivateRoomName = "";
    }

    /// <summary>The private panel's "Try again" after a refused create: a new code, asked for again.</summary>
    public void OnClick_RetryPrivateRoom()
    {
        if (PrivateCreateFailure == null || Room.InRoom) return;
        PrivateCreateFailure = null;
        CreatePrivateRoom(_privateStake);
    }

    /// <summary>What the private panel says when the room could not be made.</summary>
    public static (string English, string Hindi) CreateFailureText(RoomFailure failure) => failure.ReturnCode switch
    {
        RoomFailure.GameIdAlreadyExists => ("The room could not be made: its code was already taken. Press Try again for a new code.",
            "रूम नहीं बन सका: उसका कोड पहले से लिया हुआ था। नए कोड के लिए फिर कोशिश करें दबाएँ।"),
        RoomFailure.ServerBusy => ("The room could not be made: the server is busy. Press Try again in a moment.",
            "रूम नहीं बन सका: सर्वर व्यस्त है। थोड़ी देर में फिर कोशिश करें दबाएँ।"),
        _ => ("The room could not be made. Press Try again.", "रूम नहीं बन सका। फिर कोशिश करें दबाएँ।"),
    };

    private void OnJoinRoomFailed(RoomFailure failure)
    {
        if (Returning != null)
        {
            Returning = null;
            RunningMatch.Forget();
            returnRefused?.Invoke(failure);
            return;
        }
        if (!GameManager.Instance.PrivateRoomSelected) return;
        CustomLogger.ShowLog("Joining Private Room Failed Due to   " + failure.Message);
        if (joinError == null) return;
        var (english, hindi) = failure.ReturnCode switch
        {
            RoomFailure.GameDoesNotExist => ("No room has this code. Check it and try again.", "इस कोड का कोई रूम नहीं है। कोड जाँचकर फिर कोशिश करें।"),
            RoomFailure.GameFull => ("This room is full. A seat may free up before the start: try again in a moment.",
                "यह रूम भर चुका है। शुरू होने से पहले कोई सीट खाली हो सकती है: थोड़ी देर में फिर कोशिश करें।"),
            RoomFailure.GameClosed => ("This room's match has already started.", "इस रूम का मैच शुरू हो चुका है।"),
            _ => ("Could not join the room. Try again.", "रूम में नहीं जुड़ सके। फिर कोशिश करें।"),
        };
        joinError.Node.SetActive(true);
        WaitingSeatsView.Set(joinError, english, hindi);
    }

    private void OnPlayerEnteredRoom(RoomPlayer player)
    {
        CustomLogger.ShowLog("Entered Room");
        if (!GameManager.Instance.PrivateRoomSelected) UpdatePlayersInfo();
        else if (TempGameManager.instance.selectedGameMode != SelectedGameMode.TeamBattle) PrivatePanel?.UpdateUserInfo();
    }

    private void OnPlayerLeftRoom(RoomPlayer player)
    {
        // The local player's own departure is handled by OnLeftRoom, so the panel is only told
        // about others.
        if (player.ActorNumber == Room.LocalPlayer?.ActorNumber && player.UserId == Room.UserId) return;
        // Public rooms keep the leaver's seat taken.
        if (GameManager.Instance.PrivateRoomSelected && TempGameManager.instance.selectedGameMode != SelectedGameMode.TeamBattle)
            PrivatePanel?.OnPlayerLeft(player);
    }

    private void OnMasterClientSwitched(RoomPlayer master)
    {
        if (!GameManager.Instance.PrivateRoomSelected)
        {
            UpdatePlayersInfo();
            // Public rooms go on under the new master, who from now on is the one to close the
            // room when it is full.
            return;
        }
        // The creator has gone: the room dissolves.
        if (master.ActorNumber == Room.LocalPlayer?.ActorNumber) Room.LeaveRoom(false);
    }

    private void OnLeftRoom()
    {
        // A player who leaves during the three-second delay must not be taken into the match.
        foreach (var load in _sceneLoads) load.Cancel();
        _sceneLoads.Clear();
    }

    private void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => _roomInfos = rooms.ToList();

    private void OnEvent(RoomEvent e) => OnRoomEvent(e.Code, e.Data, e.Sender);

    public void OnRoomEvent(byte code, object? data, int sender)
    {
        switch (code)
        {
            case (byte)EnumRoom.LoadScene:
                if (GameManager.Instance.PrivateRoomSelected) LoadPrivateRoomScene();
                else ScheduleSceneLoad();
                break;
            case (byte)EnumRoom.AddBot:
                // Seated by the service itself, the bots are played by it too.
                if (sender == Kavelo.Client.Match.OfflineGameplay.ServiceActor) TempGameManager.instance.botsPlayedByService = true;
                AddBots();
                break;
        }
    }

    /// <summary>Seats the room's players by their place in the player collection, each once, and checks for a full room.</summary>
    public void UpdatePlayersInfo()
    {
        CustomLogger.ShowLog("Real Players in the Room " + (Room.CurrentRoom?.PlayerCount ?? 0).ToString(CultureInfo.InvariantCulture));
        for (var i = 0; i < (Room.CurrentRoom?.PlayerCount ?? 0); i++)
        {
            var players = Room.PlayerList;
            // Stops early if the list is shorter than the player count says.
            if (i >= players.Count) break;
            var player = players[i];
            // The list closes up when someone leaves, but seats do not move. With A in seat 0 and
            // B in seat 1, A leaving puts B at place 0; B is found in seat 1 and is not seated
            // again.
            var found = false;
            foreach (var seat in _numberOfPlayersAndIsBots)
            {
                if (seat == null) continue;
                CustomLogger.ShowLog(player.NickName);
                if (seat.userId == player.UserId) found = true;
            }
            CustomLogger.ShowLog(i.ToString(CultureInfo.InvariantCulture));
            if (i < _numberOfPlayersAndIsBots.Count && _numberOfPlayersAndIsBots[i] == null && !found)
            {
                _numberOfPlayersAndIsBots[i] = new NumberOfPlayersAndIsBot(i, false, player.NickName, player.UserId);
                CustomLogger.ShowLog(player.UserId);
                I_DownloadProfileImage(i, player.UserId);
            }
        }
        // Checked after each update, because the player just seated may be the last one missing.
        CheckRoomConditionsAndCloseRoom();
    }

    public void CheckRoomConditionsAndCloseRoom()
    {
        var setup = TempGameManager.instance;
        if (_numberOfPlayersAndIsBots.Count < setup.numberOfPlayers) return;
        // One free seat is enough to wait; the next player or AddBots brings the check back here.
        if (_numberOfPlayersAndIsBots.Take(setup.numberOfPlayers).Any(s => s == null))
        {
            CustomLogger.ShowLog("All Players Not Yet Joined!");
            return;
        }
        // Cleared first, because this can run more than once for the same room and would otherwise
        // list the players twice.
        setup.playersInfo.Clear();
        foreach (var seat in _numberOfPlayersAndIsBots)
            if (seat != null) setup.playersInfo.Add(seat);
        // Only the master changes the room's state, while any member that sees a full list goes on
        // to raise the event.
        if (Room.IsMasterClient)
        {
            CustomLogger.ShowLog("Closing Room");
            Room.SetRoomOpen(false);
            Room.SetRoomVisible(false);
        }
        Room.RaiseEvent((byte)EnumRoom.LoadScene, null);
        // A full room about to start is neither refunded nor filled again by a late tick.
        _attemptLoop?.Stop();
        ScheduleSceneLoad();
    }

    public void AddBots()
    {
        CustomLogger.ShowLog("Starting Game With Bots!!!");
        var count = TempGameManager.instance.numberOfPlayers;
        for (var index = 0; index < count; index++)
        {
            // Only free seats are filled, so real players keep theirs and a repeated AddBot event
            // leaves the seats as they are.
            if (index < _numberOfPlayersAndIsBots.Count && _numberOfPlayersAndIsBots[index] == null && _numberOfPlayersAndIsBots.Count <= count)
            {
                // The prefix takes the place of a user id: seat 2 gets "_Bot2", unique within the
                // room.
                var id = BotPrefix + index.ToString(CultureInfo.InvariantCulture);
                // Name and face from the room's name: every member shows the same bot from the start, none twice.
                var pick = BotNames.IndexFor(Room.CurrentRoom?.Name ?? "", index, BotNames.Default.name.Count);
                _numberOfPlayersAndIsBots[index] = new NumberOfPlayersAndIsBot(index, true, BotNames.Default.name[pick], id)
                {
                    profilePicIndex = pick % StaticProfilePicManager.StockPictureCount,
                };
            }
        }
        CustomLogger.ShowLog(_numberOfPlayersAndIsBots.Count.ToString(CultureInfo.InvariantCulture));
        CheckRoomConditionsAndCloseRoom();
    }

    private void ScheduleSceneLoad()
    {
        // Drops handles that have fired or been cancelled, so the list holds only loads that
        // OnLeftRoom can still stop.
        _sceneLoads.RemoveAll(t => !t.IsPending);
        _sceneLoads.Add(Invoke(LoadTheScene, SceneLoadDelay));
    }

    public void LoadTheScene()
    {
        // Several loads may come due for one match; the first one wins.
        if (loadingScene) return;
        loadingScene = true;
        // Terminate has a scene of its own; the other modes share one, online matches included.
        Room.LoadLevel(TempGameManager.instance.selectedGameMode == SelectedGameMode.Terminate ? MatchScene.TerminateMode : MatchScene.OfflinePlay);
    }

    public void GiveRefund()
    {
        CustomLogger.ShowLog("Giving Refunddddd");
        // The room is left before the refund is issued, so the player is not still seated in a
        // match that was paid back.
        if (Room.InRoom) Room.LeaveRoom(true);
        if (refund != null) refund.issue_refund();
        else CustomLogger.ShowErrorLog("No refund panel on this screen");
    }

    /// <summary>Stops looking for a room and leaves the one the client is in (the waiting screen's back button).</summary>
    public void StopMatchmaking()
    {
        // Stopped before leaving, or the next tick would find the client outside a room and search
        // again. No refund is issued on this path.
        _attemptLoop?.Stop();
        _attemptLoop = null;
        if (Room.InRoom) Room.LeaveRoom(false);
    }

    /// <summary>Picture of seat i; the seat is looked up again when the picture arrives.</summary>
    private void I_DownloadProfileImage(int i, string userId)
    {
        ProfilePictureFetch.Start(this, userId, picture =>
        {
            // The download may end after a new search has replaced the list. A free seat or an
            // index past the end drops the picture; a failed download arrives as null and gives
            // the default one.
            if (i < _numberOfPlayersAndIsBots.Count && _numberOfPlayersAndIsBots[i] is { } seat)
                seat.playerImage = picture ?? defaultProfilePic;
        });
    }

    /// <summary>The local player's seat gets the local picture; every other player's seat still without one is fetched.</summary>
    public void UpdateProfilePics()
    {
        for (var i = 0; i < _numberOfPlayersAndIsBots.Count; i++)
        {
            if (_numberOfPlayersAndIsBots[i] is not { } seat) continue;
            if (seat.userId == Room.UserId) seat.playerImage = GameManager.Instance.MyProfileImage;
            else if (!seat.isBot && seat.playerImage == null) I_DownloadProfileImage(i, seat.userId);
        }
    }

    // Private rooms.

    public void EnablePrivateRoom() => GameManager.Instance.PrivateRoomSelected = true;

    public void DisablePrivateRoom()
    {
        GameManager.Instance.PrivateRoomSelected = false;
        if (Room.InRoom) Room.LeaveRoom(false);
    }

    public void OnClick_CreatePrivateRoom()
    {
        GameManager.Instance.PrivateRoomSelected = true;
        // With the private flag set, this takes the private branch and creates a room with stake
        // 0.
        OnClick_BetAmount(0);
    }

    private void CreatePrivateRoom(int betAmount)
    {
        CustomLogger.ShowLog("Creating Private Room");
        _privateStake = betAmount;
        PrivateCreateFailure = null;
        var random = Device.Get<Random>() ?? Random.Shared;
        GameManager.Instance.PrivateRoomName = "";
        for (var d = 0; d < 6; d++) GameManager.Instance.PrivateRoomName += random.Next(10).ToString(CultureInfo.InvariantCulture);
        var setup = TempGameManager.instance;
        var options = new RoomOptions
        {
            MaxPlayers = setup.numberOfPlayers,
            PublishUserId = true,
            CustomRoomProperties = new Dictionary<string, object>(StringComparer.Ordinal)
            {
                [PrivateBetAmountKey] = betAmount,
                [SelectedModeKey] = setup.selectedGameMode.ToString(),
            },
            CustomRoomPropertiesForLobby = [PrivateBetAmountKey, SelectedModeKey],
        };
        CustomLogger.ShowLog("Private room name: " + GameManager.Instance.PrivateRoomName);
        Room.CreateRoom(GameManager.Instance.PrivateRoomName, options);
    }

    public void JoinPlayerPrivateRoom()
    {
        GameManager.Instance.PrivateRoomSelected = true;
        joinError?.Node.SetActive(false);
        var code = roomIdInput?.Text ?? "";
        // The listed room is used for logging only. The join below is sent whether or not the code
        // is in the list, and the service's answer decides.
        if (_roomInfos.FirstOrDefault(r => r.Name == code) is { } listed)
        {
            CustomLogger.ShowLog(listed.Name);
            if (listed.Properties.Count > 0 && listed.Properties.TryGetValue(PrivateBetAmountKey, out var bet) && bet is int stake)
                CustomLogger.ShowLog(stake.ToString(CultureInfo.InvariantCulture));
        }
        Room.JoinRoom(code);
    }

    public void share_joincode()
    {
        var text = "Install app from " + (Device.Get<ClientSettings>()?.DownloadPage ?? new ClientSettings().DownloadPage) + GameManager.Instance.PrivateRoomName;
        // Recorded before the device is asked, so it is set even where nothing can be shared.
        LastShare = (ShareSubject, text);
        // The desktop's share sheet takes the text alone; it has no subject line and no choice of app.
        if (Device.Get<IDeviceFeatures>() is { } features)
        {
            features.Share(text);
            CustomLogger.ShowLog("Share result: True, selected app: clipboard");
        }
        else
        {
            CustomLogger.ShowLog("Share result: False, selected app: none");
        }
    }

    private void AdoptRoomMode()
    {
        // Enum.TryParse also accepts numbers such as "99", so IsDefined is needed to refuse values
        // that are no mode. If the property is missing or unknown, the player's own choice stays.
        if (Room.CurrentRoom?.Properties.TryGetValue(SelectedModeKey, out var mode) == true && mode is string name
            && Enum.TryParse<SelectedGameMode>(name, ignoreCase: false, out var selected) && Enum.IsDefined(selected))
            TempGameManager.instance.selectedGameMode = selected;
    }

    /// <summary>Builds the seats from the room's members, ordered by name, and schedules the match scene.</summary>
    public void LoadPrivateRoomScene()
    {
        if (!GameManager.Instance.PrivateRoomSelected) return;
        AdoptRoomMode();
        var setup = TempGameManager.instance;
        setup.playersInfo.Clear();
        var k = 0;
        // Numbers follow the player list and are given before the sort, so each entry keeps its
        // number when the order changes.
        foreach (var player in Room.PlayerList)
            setup.playersInfo.Add(new NumberOfPlayersAndIsBot(k++, false, player.NickName, player.UserId));
        // A stable sort, in the device's own text order.
        setup.playersInfo = setup.playersInfo.OrderBy(p => p.playerName, StringComparer.CurrentCulture).ToList();
        // The match is played by those present: a four-seat room started with three members
        // becomes a match for three, without bots.
        setup.numberOfPlayers = setup.playersInfo.Count;
        ScheduleSceneLoad();
        CustomLogger.ShowLog("Calling private ROom!");
    }
}
