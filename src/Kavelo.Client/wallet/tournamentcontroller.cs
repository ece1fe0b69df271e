using System.Collections;
using System.Globalization;
using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.Online;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Http;
using Kavelo.Client.Settings;
using Kavelo.Client.SetupResults;
using Kavelo.Protocol;
using Kavelo.Rules.Money;

#pragma warning disable CS8981 // the game names this component in lower case

namespace Kavelo.Client.Wallet;

/// <summary>
/// One tournament row: the details refresh every 5 s, the countdown to the next start, registration with the fee
/// split, the prize pop-up, and the hand-over to matchmaking in the last 10 s before the start.
/// </summary>
public sealed class tournamentcontroller : Component
{
    public const string Creator = "creater";
    public const string Finished = "Finished";
    public const double RefreshSeconds = 5;
    public const double FirstRefreshDelay = 2;
    public const double JoinerDelay = 3;
    /// <summary>How long the match-starting overlay announces the tournament before the search screen shows.</summary>
    public const double AnnounceSeconds = 2;
    /// <summary>Seconds before the start at which the timer reads "Finished" and registered players are handed over.</summary>
    public const float HandOverAt = 10;
    /// <summary>Registration is offered only while more than this many seconds remain.</summary>
    public const float RegistrationOpenAbove = 15;
    public static readonly Rgba FinishedColour = new(0xE5, 0x39, 0x35);

    // Names of the row's own elements, which each copy finds under itself.
    public const string RegCountName = "regcount", BonusValueName = "bonus_value", TimerName = "timer", PrizePoolName = "prizepool",
        RegName = "reg", PrizeButtonName = "prize_button", LeaveName = "leave";

    public int tournament_id;
    public int match_type;
    public float betamount;
    public float t_winner;
    public float prize_winnerone, prize_winnertwo, prize_winnerthree;
    public string tournament_name = "";

    public Label regcount = null!, bonus_value = null!, timer = null!, prizepool = null!;
    public Button reg = null!;
    public string room_operator = "";

    // Shared by every row of the screen.
    public Node? prize_details_box;
    public Node? loading_box;
    public BusyIndicator? game_loader;
    public Node? nobalance;
    public refund? refund;
    /// <summary>An always-shown node of the menu, under which a registered row keeps counting while it is hidden.</summary>
    public Node? watch;

    public bool registered;
    public string _roomNo = "";
    public string play_bet = "";
    public string bonus_bet = "";
    public string baltype = "";
    public string s = "";
    public int dummyjoiner;
    public float rem_time = 30;
    public bool registration_time;
    public bool playgame;

    private TournamentKeeper? _keeper;

    /// <summary>Runs the row's routines and requests: the row itself while shown, its keeper while hidden.</summary>
    private Component Owner => IsRunning || _keeper == null ? this : _keeper;

    public const string FreeEnglish = "Free", FreeHindi = "मुफ़्त";

    public Label RegLabel => reg.Node.GetChild(0).RequireComponent<Label>();

    /// <summary>The row is created: its copies of the row elements, and the buttons bound to this row.</summary>
    protected override void Awake()
    {
        regcount = Own<Label>(RegCountName);
        bonus_value = Own<Label>(BonusValueName);
        timer = Own<Label>(TimerName);
        prizepool = Own<Label>(PrizePoolName);
        reg = Own<Button>(RegName);
        reg.OnClick.AddListener(register);
        if (Node.FindDeep(PrizeButtonName)?.GetComponent<Button>() is { } prize) prize.OnClick.AddListener(show_prize_details);
        if (Node.FindDeep(LeaveName)?.GetComponent<Button>() is { } leave)
        {
            _leave = leave;
            leave.OnClick.AddListener(withdraw_registration);
            leave.Node.SetActive(false);
        }
    }

    private Button? _leave;
    private bool _seeded;

    /// <summary>The list's own countdown and field for the next start, so that the row is right from its first frame.</summary>
    public void Seed(JsonField record)
    {
        if (record["remainingtime"].Text.Length == 0) return;
        rem_time = record["remainingtime"].ToFloat();
        ShowCount(record["count"].Text);
        timer.Content = rem_time <= HandOverAt ? Finished : CountdownText.Span(rem_time - HandOverAt);
        timer.Node.SetActive(true);
        _seeded = true;
    }

    private void ShowCount(string count) => translator.Show(regcount, count + " Joined", count + " शामिल");

    private void ShowJoined(bool joined)
    {
        if (joined) translator.Show(RegLabel, "Joined", "शामिल");
        else if (betamount == 0) translator.Show(RegLabel, FreeEnglish, FreeHindi);
        else translator.Show(RegLabel, Amounts.Shortest(betamount), Amounts.Shortest(betamount));
        // A registration can be taken back until registration closes; the bonus line is for those not yet in.
        _leave?.Node.SetActive(joined && rem_time > RegistrationOpenAbove);
        bonus_value.Node.SetActive(!joined);
    }

    private T Own<T>(string name) where T : class
        => (Node.FindDeep(name) ?? throw new InvalidOperationException($"tournament row '{Node.Path}' has no element '{name}'")).RequireComponent<T>();

    /// <summary>Shown: the timer waits for the first details; one refresh now and the 5 s loop; the countdown.</summary>
    protected override void OnEnable()
    {
        _keeper?.StopAllRoutines();
        timer.Node.SetActive(_seeded);
        StartRoutine(gettournament_details());
        StartRoutine(refresh());
    }

    /// <summary>
    /// Hidden: an unregistered row stops; a registered one goes on counting under its keeper, so that its player is
    /// handed over from anywhere on the menu.
    /// </summary>
    protected override void OnDisable()
    {
        if (!registered || watch is not { ActiveInHierarchy: true }) return;
        _keeper ??= watch.AddComponent(new TournamentKeeper());
        if (_keeper.IsRunning) _keeper.StartRoutine(refresh());
    }

    protected override void OnDestroy() => _keeper?.Destroy();

    private IEnumerator refresh()
    {
        Owner.StartRoutine(remaining_timer());
        while (true)
        {
            Owner.StartRoutine(gettournament_details());
            yield return Wait.Seconds(RefreshSeconds);
        }
    }

    public IEnumerator gettournament_details()
    {
        yield return Wait.Seconds(FirstRefreshDelay);
        var fields = new FormFields()
            .Add("id", tournament_id)
            .Add("player_id", LocalPreferences.GetString(PreferenceKeys.playerid));
        GameServerClient.Instance.Post(Owner, ApiPaths.TournamentDetails, fields, OnDetails, failure =>
        {
            CustomLogger.ShowLog(": Error: " + failure.Description);
            game_loader?.Hide();
        });
    }

    private void OnDetails(ServerAnswer answer)
    {
        if (!answer["status"].StringEquals("Success")) return;
        s = answer["remainingtime"].Text;
        rem_time = s.Length == 0 ? 40 : answer["remainingtime"].ToFloat();
        // The real count: a number inflated to look busy would mislead the player about the field.
        ShowCount(answer["count"].Text);
        timer.Node.SetActive(true);
        if (answer["registered"].TextEquals("1"))
        {
            registered = true;
            reg.Interactable = false;
            ShowJoined(true);
            room_operator = answer["operator"].Text;
            play_bet = answer["playmoney"].Text;
            bonus_bet = answer["bonusmoney"].Text;
            // The server keeps the room number too, so a player who reopened the game still finds the room.
            if (answer["room_no"].Text is { Length: > 0 } roomNo) _roomNo = roomNo;
        }
        else
        {
            registered = false;
            // A registration taken back for this start cannot be made again for it.
            reg.Interactable = rem_time > RegistrationOpenAbove && !answer["withdrawn"].TextEquals("1");
            ShowJoined(false);
            // Refunded or never registered: a hidden row has nothing left to watch.
            if (!IsRunning) _keeper?.StopAllRoutines();
        }
    }

    /// <summary>Ticks once a second; in watch mode looks every 5 s for the next cycle.</summary>
    public IEnumerator remaining_timer()
    {
        registration_time = true;
        playgame = true;
        timer.Content = CountdownText.Span(rem_time);
        while (true)
        {
            if (!registration_time)
            {
                yield return Wait.Seconds(RefreshSeconds);
                if (timer.Content is "" or Finished) Owner.StartRoutine(remaining_timer());
                yield break;
            }
            yield return Wait.Seconds(1);
            Tick();
        }
    }

    private void Tick()
    {
        rem_time -= 1;
        if (rem_time <= HandOverAt)
        {
            timer.Content = Finished;
            timer.Colour = FinishedColour;
        }
        else
        {
            timer.Content = CountdownText.Span(rem_time - HandOverAt);
        }
        if (rem_time == 50) Node.SetAsFirstSibling();
        else if (rem_time == HandOverAt) Node.SetAsLastSibling();
        if (rem_time <= HandOverAt)
        {
            reg.Interactable = false;
            // Only before the start: after it the room is gone, and a refunded player must not be sent again.
            if (rem_time > 0 && game_player.waitingpanel && playgame && registered) StartHandOver();
        }
        else
        {
            timer.Colour = Rgba.White;
        }
        if (rem_time == 0)
        {
            dummyjoiner = 0;
            timer.Content = Finished;
            playgame = true;
            if (!registered) registration_time = false;
        }
    }

    /// <summary>Sets up the tournament's match and hands over to matchmaking: the named creator opens the room, the others join it.</summary>
    public void StartHandOver()
    {
        playgame = false;
        game_player.waitingpanel = false;
        if (loading_box != null)
        {
            loading_box.SetActive(true);
            loading_box.SetAsLastSibling();
            if (loading_box.ChildCount > 2 && loading_box.GetChild(2).GetComponent<Label>() is { } line)
                line.Content = tournament_name + "\n " + prizepool.Content;
        }
        if (refund != null)
        {
            refund.tournament_id = tournament_id.ToString(CultureInfo.InvariantCulture);
            refund.tounament_name = tournament_name;
            refund.playmoney = play_bet;
            refund.bonusmoney = bonus_bet;
            refund.wallettype = baltype.Length > 0 ? baltype : Wallets.Play;
        }
        GameManager.Instance.PrivateRoomSelected = false;
        var setup = TempGameManager.instance;
        setup.selectedGameMode = SelectedGameMode.Classic;
        setup.numberOfPlayers = match_type;
        setup.betAmount = betamount;
        setup.tournamentId = tournament_id;
        GameManager.Instance.tournamentID = tournament_id;
        CustomLogger.ShowLog(room_operator);
        if (GameManager.Instance.RoomSetupManager is not { } rooms)
        {
            CustomLogger.ShowErrorLog("No matchmaking on this screen: the tournament match cannot start");
            return;
        }
        rooms.waitingForPlayersPanel?.SetActive(true);
        rooms.waitingForPlayersPanel?.SetAsLastSibling();
        // The overlay announces the start, then leaves the search screen in view.
        if (loading_box != null) rooms.Invoke(() => loading_box.SetActive(false), AnnounceSeconds);
        if (room_operator == Creator)
        {
            rooms.ResetJoinAttempt();
            setup.RoomNumber = _roomNo;
            rooms.CreateNewRoom();
        }
        else
        {
            // Owned by matchmaking, which lives as long as the menu: closing the list does not cancel the join.
            rooms.Invoke(() =>
            {
                // The player went back from the search screen in the meantime.
                if (rooms.waitingForPlayersPanel is { ActiveSelf: false }) return;
                rooms.ResetJoinAttempt();
                TempGameManager.instance.RoomNumber = _roomNo;
                rooms.JoinRandomRoom();
            }, JoinerDelay);
        }
    }

    /// <summary>The register button: the fee split, then the registration request.</summary>
    public void register()
    {
        var split = TournamentFee.Choose(betamount, GameManager.Instance.play_amount, GameManager.Instance.win_amount, game_player.bonus_wallet_balance);
        if (split == null)
        {
            if (nobalance != null)
            {
                nobalance.SetActive(true);
                nobalance.SetAsLastSibling();
                if (nobalance.ChildCount > 1) nobalance.GetChild(1).SetActive(true);
            }
            return;
        }
        play_bet = split.PlayBet;
        bonus_bet = split.BonusBet;
        baltype = split.WalletType;
        game_loader?.Show();
        var fields = new FormFields()
            .Add("tournament_id", tournament_id)
            .Add("player_id", LocalPreferences.GetString(PreferenceKeys.playerid))
            .Add("bonus_amount", bonus_bet)
            .Add("play_amount", play_bet)
            .Add("use_of", "register")
            .Add("wallet_type", baltype)
            .Add("notes", "debited for " + tournament_name + " registration")
            .Add("players", match_type);
        GameServerClient.Instance.Post(this, ApiPaths.TournamentRegistration, fields, answer =>
        {
            game_loader?.Hide();
            CustomLogger.ShowLog(answer.Text);
            if (!answer["status"].StringEquals("Success")) return;
            reg.Interactable = false;
            registered = true;
            ShowJoined(true);
            room_operator = answer["operator"].Text;
            _roomNo = answer["room_no"].Text;
            CustomLogger.ShowLog(room_operator);
            game_player.Instance?.withdrawlist();
            // The field now counts this player: asked at once, not at the next 5 s look.
            RefreshNow();
            // The referrer's 15 is not asked for here: this registration can still be refunded, and the server pays
            // the reward itself once it no longer can.
        }, failure =>
        {
            CustomLogger.ShowLog(failure.Description);
            game_loader?.Hide();
            // A refusal (a break from paid play, registration closed) says why.
            game_player.Instance?.ShowMessage(Wallet.WalletWords.RequestFailed, Wallet.WalletWords.Of(failure), success: false);
        });
    }

    /// <summary>Takes the registration back before the start; the server returns the fee to the balances it came from.</summary>
    public void withdraw_registration()
    {
        game_loader?.Show();
        var fields = new FormFields().Add("tournament_id", tournament_id).Add("player_id", LocalPreferences.GetString(PreferenceKeys.playerid));
        GameServerClient.Instance.Post(this, ApiPaths.TournamentWithdraw, fields, answer =>
        {
            game_loader?.Hide();
            if (!answer["status"].StringEquals("Success")) return;
            registered = false;
            reg.Interactable = false;
            ShowJoined(false);
            game_player.Instance?.ShowMessage(("Registration withdrawn", "पंजीकरण वापस लिया गया"), ("The entry fee is back in your wallet", "प्रवेश शुल्क आपके वॉलेट में वापस आ गया"), success: true);
            game_player.Instance?.withdrawlist();
            RefreshNow();
        }, failure =>
        {
            CustomLogger.ShowErrorLog("The registration was not withdrawn: " + failure);
            game_loader?.Hide();
            game_player.Instance?.ShowMessage(Wallet.WalletWords.RequestFailed, Wallet.WalletWords.Of(failure), success: false);
        });
    }

    private void RefreshNow()
    {
        var fields = new FormFields().Add("id", tournament_id).Add("player_id", LocalPreferences.GetString(PreferenceKeys.playerid));
        GameServerClient.Instance.Post(Owner, ApiPaths.TournamentDetails, fields, OnDetails, failure => CustomLogger.ShowLog(": Error: " + failure.Description));
    }

    protected override void Update()
    {
        var (english, hindi) = TournamentFee.BonusLine(betamount);
        translator.Show(bonus_value, english, hindi);
        if (registered && _leave != null && rem_time <= RegistrationOpenAbove) _leave.Node.SetActive(false);
        // A free tournament's button says so, in the chosen language.
        if (RegLabel.Content is "0" or FreeEnglish or FreeHindi)
            RegLabel.Content = LocalPreferences.GetString(PreferenceKeys.lang) == "hindi" ? FreeHindi : FreeEnglish;
        if (timer.Content == Finished) reg.Interactable = false;
    }

    /// <summary>The prize pop-up: its panel's lines, each with its amount as second child.</summary>
    public void show_prize_details()
    {
        if (prize_details_box == null) return;
        var panel = prize_details_box.GetChild(0);
        Label Amount(int line) => panel.GetChild(line).GetChild(1).RequireComponent<Label>();
        if (match_type == 2)
        {
            panel.GetChild(2).SetActive(false);
            panel.GetChild(3).SetActive(false);
            Amount(0).Content = Amounts.CoinShortest(t_winner);
            Amount(1).Content = "Coin 0";
        }
        else if (match_type == 4)
        {
            panel.GetChild(2).SetActive(true);
            panel.GetChild(3).SetActive(true);
            Amount(0).Content = Amounts.CoinShortest(prize_winnerone);
            Amount(1).Content = Amounts.CoinShortest(prize_winnertwo);
            Amount(2).Content = Amounts.CoinShortest(prize_winnerthree);
            Amount(3).Content = "Coin 0";
        }
        prize_details_box.SetActive(true);
        prize_details_box.SetAsLastSibling();
    }
}
