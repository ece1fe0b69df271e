using System.Collections;
using System.Globalization;
using Kavelo.Client.Account;
using Kavelo.Client.Match.Events;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Http;
using Kavelo.Client.SetupResults;
using Kavelo.Protocol;
using Kavelo.Rules;

namespace Kavelo.Client.Match;

/// <summary>A seat's display: picture, name, score, dice, rolled values, turn arrow, turn label, turn timer and missed-turn markers.</summary>
public sealed class PlayerInfoUIController : Component
{
    public const float TimerDrainPerSecond = 0.06666667f;
    public static readonly string[] MoverLabels = ["First Mover", "Second Mover", "Third Mover", "Fourth Mover"];
    public static readonly string[] HindiMoverLabels = ["पहली चाल", "दूसरी चाल", "तीसरी चाल", "चौथी चाल"];
    public const string ScorePrefix = "Score \n";
    public const string HindiScorePrefix = "अंक \n";

    public int PlayerScore;
    public Label? scoreInfo;
    public Picture? playerImage;
    public Label? playerName;
    public Node diceUI = null!;
    public Button diceBtn = null!;
    public MyTurnArrowIndicator? myTurnArrowIndicator;
    public Node? diceMovesParentTransform;
    public List<Node> availableMoves = [];
    public Picture? timerFillImage;
    private bool _isStarted;
    private bool _isPaused = true;
    public Label? turnInfo;
    public Node? skip_box;
    /// <summary>The chances left, written on the missed-turn markers' card.</summary>
    public Label? chancesText;
    public Node? player_information;
    public string win = "";
    public string loss = "";
    public string total = "";
    public TextInput? messageBox;
    public BotNames botss = BotNames.Default;
    public OfflinePlayerController _offlinePlayerController = null!;
    public OfflineGameplay gameplay = null!;

    private double _fill = 1;
    private TimerHandle? _expiryWake;
    private readonly List<Node> _spareMoves = [];

    /// <summary>The turn timer's fill, 1 when full and 0 when run out.</summary>
    public double TimerFill => _fill;

    protected override void Awake() => messageBox?.OnEndEdit.AddListener(OnChatEnded);

    /// <summary>Shown over the picture while the seat's player is away: "Away 42 s", the seconds left to come back.</summary>
    public Label? awayText;
    private double? _awayUntil;
    private int _awayShownSeconds = -1;
    private bool _awayShownInHindi;
    private IRoomService? _awayRoom;

    /// <summary>The room service's time at which the seat's place is given up, while its player is away.</summary>
    public double? AwayUntil => _awayUntil;

    public static string AwayLabel(int seconds, bool inHindi) => inHindi ? $"दूर {seconds} सेकंड" : $"Away {seconds} s";

    protected override void Start()
    {
        if (gameplay?.Room is not { } room) return;
        _awayRoom = room;
        room.PlayerAwayRoom.AddListener(OnAway);
        room.PlayerEnteredRoom.AddListener(OnBackOrOut);
        room.PlayerLeftRoom.AddListener(OnBackOrOut);
        awayText?.Node.Parent?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_awayRoom is not { } room) return;
        room.PlayerAwayRoom.RemoveListener(OnAway);
        room.PlayerEnteredRoom.RemoveListener(OnBackOrOut);
        room.PlayerLeftRoom.RemoveListener(OnBackOrOut);
    }

    private bool IsMine(RoomPlayer player) => _offlinePlayerController != null && player.UserId == _offlinePlayerController._userId;

    private void OnAway(RoomPlayer player)
    {
        if (!IsMine(player)) return;
        _awayUntil = player.AwayUntil;
        _awayShownSeconds = -1;
        ShowAway();
    }

    private void OnBackOrOut(RoomPlayer player)
    {
        if (!IsMine(player) || _awayUntil == null) return;
        _awayUntil = null;
        awayText?.Node.Parent?.SetActive(false);
    }

    // Written again only when the whole seconds or the language change: this runs every frame.
    private void ShowAway()
    {
        if (_awayUntil is not { } until || awayText == null || _awayRoom == null) return;
        var seconds = (int)Math.Max(0, Math.Ceiling(until - _awayRoom.ServerTime));
        var inHindi = InHindi;
        if (seconds == _awayShownSeconds && inHindi == _awayShownInHindi) return;
        _awayShownSeconds = seconds;
        _awayShownInHindi = inHindi;
        awayText.Content = AwayLabel(seconds, inHindi);
        awayText.Node.Parent?.SetActive(true);
    }

    /// <summary>A chat line typed into the seat's input goes to the room; the box empties for the next one.</summary>
    private void OnChatEnded(string text)
    {
        if (string.IsNullOrEmpty(text) || _offlinePlayerController == null) return;
        gameplay.Room.RaiseEvent((byte)MessageEvents.TextMessage, new Dictionary<string, object>
        {
            [EventKeys.Message] = text,
            [EventKeys.PlayerId] = _offlinePlayerController.myPlayer,
        });
        messageBox?.SetTextWithoutNotify("");
        ShowChat(text);
    }

    public const double ChatSeconds = 4;

    /// <summary>The bubble over the seat with a chat line of its player.</summary>
    public Label? chatBubble;
    private TimerHandle? _chatHide;

    public void ShowChat(string text)
    {
        if (chatBubble?.Node.Parent is not { } bubble || !IsRunning) return;
        chatBubble.Content = text;
        bubble.SetActive(true);
        _chatHide?.Cancel();
        _chatHide = Invoke(() => bubble.SetActive(false), ChatSeconds);
    }

    public void SetPlayerInfo(OfflinePlayerController seat)
    {
        _offlinePlayerController = seat;
        if (playerImage != null)
        {
            if (seat._userId == gameplay.Room.UserId) playerImage.Sprite = GameManager.Instance.MyProfileImage ?? StaticProfilePicManager.instance.defaultProfileSprite;
            else if (TempGameManager.instance.playersInfo.FirstOrDefault(p => p.userId == seat._userId) is { } record)
                playerImage.Sprite = record.playerImage ?? (record.isBot ? StaticProfilePicManager.instance.staticProfilePics[record.profilePicIndex % StaticProfilePicManager.StockPictureCount] : playerImage.Sprite);
        }
        if (playerName != null)
            playerName.Content = seat.isBot ? botss.Shown(seat.myPlayer, Device.Get<IPreferences>()?.GetString(PreferenceKeys.lang) == "hindi") : seat.myPlayer;
        // Another person's picture that the set-up does not carry yet is fetched, so every device shows that player's own.
        if (!seat.isBot && seat._userId != gameplay.Room.UserId && playerImage != null && IsRunning && !gameplay.IsOfflineMode
            && TempGameManager.instance.playersInfo.FirstOrDefault(p => p.userId == seat._userId) is { playerImage: null })
        {
            var picture = playerImage;
            Online.ProfilePictureFetch.Start(this, seat._userId, fetched =>
            {
                if (fetched != null) picture.Sprite = fetched;
            });
        }
        UpdateScoreInfo();
        if (IsRunning) StartRoutine(LoadStats());
    }
    private int _statsFailures;

    /// <summary>5 s after the display opens: a person's match counts from the game server (retried every 5 s while it fails).</summary>
    private IEnumerator LoadStats()
    {
        yield return Wait.Seconds(5);
        var seat = _offlinePlayerController;
        // A bot's name and face were settled when the seat was set up, alike on every device.
        if (seat.isBot) yield break;
        if (Device.Get<GameServerClient>() is not { } server)
        {
            MatchLog.ShowErrorLog($"No game server to ask for the stats of {seat._userId}");
            yield break;
        }
        server.Post(this, ApiPaths.PlayerDetails, new FormFields().Add("player_id", seat._userId), OnStats, failure =>
        {
            // The first failure is worth a warning; the retries every 5 s after it are routine.
            if (_statsFailures++ == 0) MatchLog.ShowErrorLog(failure.ToString());
            else MatchLog.ShowLog(failure.ToString());
            if (IsRunning) StartRoutine(LoadStats());
        });
    }

    private void OnStats(ServerAnswer answer)
    {
        var players = answer["players"];
        if (!players.IsObject) return;
        loss = players["no_of_loose"].Text;
        win = players["no_of_total_win"].Text;
        if (int.TryParse(loss, NumberStyles.Integer, CultureInfo.InvariantCulture, out var lost)
            && int.TryParse(win, NumberStyles.Integer, CultureInfo.InvariantCulture, out var won))
            total = (lost + won).ToString(CultureInfo.InvariantCulture);
    }

    public void ShowPlayerInfo()
    {
        if (player_information is not { ChildCount: > 0 } panel) return;
        var content = panel.GetChild(0);
        SetText(content, 0, total);
        SetText(content, 3, win);
        SetText(content, 6, loss);
        panel.SetActive(true);
    }

    private static void SetText(Node content, int child, string text)
    {
        if (content.ChildCount > child && content.GetChild(child).GetComponent<Label>() is { } label) label.Content = text;
    }

    public void SetPlayerDice(bool on)
    {
        diceUI.SetActive(on);
        if (!on)
        {
            if (diceBtn.Node.GetComponent<Picture>() is { } picture) picture.Sprite = _offlinePlayerController?.starDice ?? Sprite.Named("star");
            foreach (var image in availableMoves) Retire(image);
            availableMoves.Clear();
            ShowValueRow();
        }
        if (on) myTurnArrowIndicator?.EnableMovement();
        else myTurnArrowIndicator?.DisableMovement();
    }

    public void SetBtnInteractable(bool on) => diceBtn.Interactable = on;

    public void EnableAnimation()
    {
        if (diceBtn.Node.GetComponent<Animator>() is not { } animator) return;
        animator.Enabled = true;
        animator.SetBool("Rotate", true);
    }

    public void OnValueReceived(int value)
    {
        StopAnimation();
        if (diceBtn.Node.GetComponent<Picture>() is { } picture) picture.Sprite = _offlinePlayerController.DiceFace(value);
        AddNewDiceImageMove(value);
    }

    public void StopAnimation()
    {
        if (diceBtn.Node.GetComponent<Animator>() is { } animator)
        {
            animator.SetBool("Rotate", false);
            animator.Enabled = false;
        }
    }

    public void AddNewDiceImageMove(int value)
    {
        if (diceMovePrefab is not { } prefab || diceMovesParentTransform == null) return;
        Node copy;
        if (_spareMoves.Count > 0)
        {
            copy = _spareMoves[^1];
            _spareMoves.RemoveAt(_spareMoves.Count - 1);
            copy.SetAsLastSibling();
        }
        else
        {
            copy = prefab.Clone(diceMovesParentTransform);
        }
        copy.Name = $"Value_{value}";
        copy.SetActive(true);
        if (copy.GetComponent<Picture>() is { } picture) picture.Sprite = _offlinePlayerController.DiceFace(value);
        availableMoves.Add(copy);
        ShowValueRow();
    }

    // One value to play is already on the die; the row of small dice appears only when values queue up.
    private void ShowValueRow() => diceMovesParentTransform?.SetActive(availableMoves.Count > 1);

    private Node? diceMovePrefab => _offlinePlayerController?.diceMovePrefab;

    public void RemoveDiceImageBasedOnPressedValue(int value)
    {
        var face = _offlinePlayerController.DiceFace(value);
        var image = availableMoves.FirstOrDefault(n => n.GetComponent<Picture>()?.Sprite == face);
        if (image == null) return;
        availableMoves.Remove(image);
        Retire(image);
        ShowValueRow();
    }

    // A value picture that is no longer shown is kept hidden for the next roll rather than made again.
    private void Retire(Node image)
    {
        image.SetActive(false);
        _spareMoves.Add(image);
    }

    public void StartTimer()
    {
        timerFillImage?.Node.SetActive(true);
        _isStarted = true;
        _isPaused = false;
        WakeAtExpiry();
    }

    public void RestartTimer()
    {
        _expiryWake?.Cancel();
        _expiryWake = null;
        _isStarted = false;
        _isPaused = true;
        _fill = 1;
        if (timerFillImage != null)
        {
            timerFillImage.FillAmount = 1;
            timerFillImage.Node.SetActive(false);
        }
    }

    /// <summary>Clears the paused flag only; a started timer keeps running.</summary>
    public void PauseTimer()
    {
        _isPaused = false;
        WakeAtExpiry();
    }

    public bool TimerRunning => _isStarted && !_isPaused;

    public void AddScore(int change)
    {
        PlayerScore = Math.Max(0, PlayerScore + change);
        UpdateScoreInfo();
    }

    public void UpdateScoreInfo() => UpdateScoreInfo(InHindi);

    private void UpdateScoreInfo(bool inHindi)
    {
        if (scoreInfo == null) return;
        // Built again only when the score or the language changed: this runs every frame.
        if (_scoreText == null || _scoreTextValue != PlayerScore || _scoreTextInHindi != inHindi)
        {
            _scoreText = (inHindi ? HindiScorePrefix : ScorePrefix) + PlayerScore;
            _scoreTextValue = PlayerScore;
            _scoreTextInHindi = inHindi;
        }
        scoreInfo.Content = _scoreText;
    }

    private string? _scoreText;
    private int _scoreTextValue;
    private bool _scoreTextInHindi;

    public void ResetPlayerScoreIfThePlayerLeftTheGame()
    {
        PlayerScore = 0;
        UpdateScoreInfo();
    }

    public void DisableAll()
    {
        Node.SetActive(false);
        PlayerScore = 0;
        UpdateScoreInfo();
    }

    private static readonly Rgba LostTurnColour = new(220, 40, 40);

    /// <summary>Colours the markers of the turn steps already lost, as each loss did, for a board that opens mid-match.</summary>
    public void MarkMissedTurns(int remaining)
    {
        if (skip_box is not { } box) return;
        for (var marker = 0; marker < Math.Min(box.ChildCount, SeatState.Chances - remaining); marker++) box.GetChild(marker).Colour = LostTurnColour;
    }

    /// <summary>Shows the marker of a lost turn step for the remaining chances, for 2 s.</summary>
    public void ShowMissedTurn(int remaining)
    {
        if (IsRunning) StartRoutine(skip(remaining));
    }

    public IEnumerator skip(int i)
    {
        var marker = i switch { 2 => 0, 1 => 1, 0 => 2, _ => -1 };
        if (marker < 0 || skip_box is not { } box) yield break;
        if (box.ChildCount > marker) box.GetChild(marker).Colour = LostTurnColour;
        if (chancesText != null) chancesText.Content = ChancesLeft(i, InHindi);
        box.SetActive(true);
        yield return Wait.Seconds(2);
        box.SetActive(false);
    }

    /// <summary>What the seat says when it loses a turn step, by the chances it has left.</summary>
    public static string ChancesLeft(int remaining, bool inHindi) => (remaining, inHindi) switch
    {
        (0, false) => "No chances left",
        (0, true) => "कोई मौका नहीं बचा",
        (1, false) => "1 chance left",
        (1, true) => "1 मौका बचा",
        (_, false) => $"{remaining} chances left",
        (_, true) => $"{remaining} मौके बचे",
    };

    private int _moverIndex = -1;

    private bool InHindi => Node?.Device?.Get<IPreferences>()?.GetString(PreferenceKeys.lang) == "hindi";

    public Button GetDice() => diceBtn;
    public Picture? GetUserAvatar() => playerImage;

    protected override void Update()
    {
        if (turnInfo is { } label && label.Content is { Length: 1 } text && text[0] is >= '1' and <= '4')
            _moverIndex = text[0] - '1';
        // The turn label and the score's caption follow the language from one frame to the next.
        var inHindi = InHindi;
        if (turnInfo != null && _moverIndex >= 0) turnInfo.Content = (inHindi ? HindiMoverLabels : MoverLabels)[_moverIndex];
        UpdateScoreInfo(inHindi);
        if (_awayUntil != null) ShowAway();
        if (!_isStarted || _isPaused || gameplay is { paused: true }) return;
        _fill = Math.Max(0, _fill - Device.DeltaTime * TimerDrainPerSecond);
        if (_fill <= 1e-6)
        {
            _fill = 0;
            MatchLog.ShowLog("TIME 0");
            RestartTimer();
            if (gameplay.IsResponsibleForTimer(_offlinePlayerController)) gameplay.SendFinishTurn(_offlinePlayerController);
            return;
        }
        if (timerFillImage != null) timerFillImage.FillAmount = (float)_fill;
    }

    // Lets a host that jumps from one due time to the next land on the moment the ring runs out; a reset cancels it.
    private void WakeAtExpiry()
    {
        _expiryWake?.Cancel();
        _expiryWake = null;
        if (_isStarted && !_isPaused && IsRunning) _expiryWake = Device.Scheduler.Delay(_fill / TimerDrainPerSecond, static () => { }, this);
    }
}
