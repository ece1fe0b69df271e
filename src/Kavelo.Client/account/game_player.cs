using Kavelo.Client.Online;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Http;
using Kavelo.Client.Settings;
using Kavelo.Protocol;

namespace Kavelo.Client.Account;

/// <summary>
/// The menu's account controller: fills the menu with the player's data from the game server through the refresh
/// chain (withdrawal list, then details, then wallet history), shows the profile picture, and logs out.
/// </summary>
public sealed class game_player : Component
{
    public static readonly Rgba PendingColour = new(249, 168, 37);
    public static readonly Rgba RejectedColour = new(211, 47, 47);
    public static readonly Rgba TransferredColour = new(56, 142, 60);

    public Sprite? player_image;
    public Sprite? sprites;
    public Picture top_avatar = null!, edit_avatar = null!, profile_avatar = null!;
    public Label name_player = null!, playeremail = null!, mobile = null!, refer = null!;
    public Label t_win = null!, t_loss = null!, totalmatch = null!;
    public Label wallet_top = null!, wallet_p_wallet = null!, profile_wallet = null!, fp_bonus_wallet = null!;
    public Label paytm_wallet = null!, bank_wallet = null!;
    public BusyIndicator loader = null!;
    public Node ban = null!, referal_box = null!, updatebox = null!;

    public TextInput join = null!;
    /// <summary>Shows what is typed into <see cref="join"/>; the redeem's empty check reads it.</summary>
    public Label refer_code = null!;
    public Node alert = null!;
    public Sprite? sucess, fail;

    public Node withdraw_box = null!, withdraw_container = null!;
    public Button withdraw_button = null!;
    public int holdamount;
    public Node txn_box = null!, txn_container = null!;
    public Label deposits = null!, winning = null!;
    /// <summary>The bonus balance and the winnings held by pending withdrawals, beside deposits and winnings.</summary>
    public Label? bonus_balance, held_balance;

    /// <summary>Dates of the lists are shown in this zone.</summary>
    public TimeZoneInfo timeZone = TimeZoneInfo.Local;

    /// <summary>
    /// Connects to the room service once the details are known: the menu's <see cref="TempMultiplayerConnectionManager"/>
    /// when the menu has one (found at menu start unless set before). Without one the details step logs that the menu
    /// stays offline.
    /// </summary>
    public Action? ConnectToMultiplayerServer;

    /// <summary>The wallet screen's pending-payment check, run when the game comes back to the foreground; wired by the menu.</summary>
    public Action? checkupi;

    private Device? _device;
    private readonly RetryDelay _detailsRetry = new();
    private readonly RetryDelay _photoRetry = new();

    /// <summary>The live menu account controller of the running device, or null outside the menu.</summary>
    public static game_player? Instance => Device.Current.Get<game_player>();

    public static float bonus_wallet_balance
    {
        get => MenuAccountValues.Instance.bonus_wallet_balance;
        set => MenuAccountValues.Instance.bonus_wallet_balance = value;
    }

    public static bool waitingpanel
    {
        get => MenuAccountValues.Instance.waitingpanel;
        set => MenuAccountValues.Instance.waitingpanel = value;
    }

    protected override void Awake()
    {
        _device = Device;
        _device.Set(this);
    }

    protected override void OnDestroy()
    {
        if (_device?.Get<game_player>() == this) _device.Set<game_player>(null);
    }

    protected override void OnEnable() => _device?.ApplicationPause.AddListener(OnApplicationPause);

    protected override void OnDisable() => _device?.ApplicationPause.RemoveListener(OnApplicationPause);

    /// <summary>Menu start.</summary>
    protected override void Start()
    {
        waitingpanel = true;
        playeremail.Content = LocalPreferences.GetString(PreferenceKeys.email);
        if (LocalPreferences.GetString(PreferenceKeys.firsttime) != "yes")
        {
            // English at the first start; a language chosen before a logout stays.
            if (LocalPreferences.GetString(PreferenceKeys.lang).Length == 0) LocalPreferences.SetString(PreferenceKeys.lang, "eng");
            LocalPreferences.SetString(PreferenceKeys.firsttime, "yes");
        }
        if (ConnectToMultiplayerServer == null
            && Device.Scenes.Root?.GetComponentInChildren<TempMultiplayerConnectionManager>(includeInactive: true) is { } connection)
            ConnectToMultiplayerServer = connection.ConnectToMultiplayerServer;
        // A stock portrait stands in until a profile picture is downloaded, and for good for a player without one;
        // the menu is built anew on each visit, so the portrait chosen once goes on again.
        var portrait = GameManager.Instance.MyProfileImage
            ?? SetupResults.StaticProfilePicManager.StockPortraitFor(LocalPreferences.GetString(PreferenceKeys.playerid));
        top_avatar.Sprite = portrait;
        edit_avatar.Sprite = portrait;
        profile_avatar.Sprite = portrait;
        GameManager.Instance.MyProfileImage = portrait;
        getphoto();
        withdrawlist();
    }

    private void OnApplicationPause(bool paused)
    {
        if (paused) return;
        if (Device.Get<IRoomService>() is not { IsConnected: true }) withdrawlist();
        checkupi?.Invoke();
    }

    /// <summary>The refresh button.</summary>
    public void refresh_player_details() => withdrawlist();

    /// <summary>Refresh chain entry: the withdrawal requests, then the details.</summary>
    public void withdrawlist()
    {
        GameServerClient.Instance.Post(this, ApiPaths.Withdrawals, GameServerClient.PlayerForm(), answer =>
        {
            if (!answer["status"].StringEquals("Success")) return;
            foreach (var row in withdraw_container.Children.ToArray()) row.Destroy();
            holdamount = 0;
            foreach (var entry in answer["data"].Items)
            {
                var state = withdraw_box.GetChild(1).RequireComponent<Label>();
                var status = entry["status"];
                if (status.TextEquals("1")) holdamount += entry["amt_withdraw"].ToInt();
                if (HistoryWords.WithdrawalState(entry) is { } words)
                {
                    translator.Show(state, words.English, words.Hindi);
                    state.Colour = status.TextEquals("1") ? PendingColour : status.TextEquals("2") ? RejectedColour : TransferredColour;
                }
                withdraw_box.GetChild(2).GetChild(0).RequireComponent<Label>().Content = Amounts.Coin(entry["amt_withdraw"].Text);
                SetDates(withdraw_box, entry["created_at"]);
                AddOnTop(withdraw_box, withdraw_container);
            }
            withdraw_button.Interactable = holdamount == 0;
            // The details' coin total subtracts the hold: it is known from here on, not only after the history.
            GameManager.Instance.amount_in_hold = holdamount;
            player_details();
        }, failure => RefusedAsBanned(failure));
    }

    /// <summary>The player's details: texts, balances, bot settings; then the room service and the wallet history.</summary>
    public void player_details()
    {
        GameServerClient.Instance.Post(this, ApiPaths.PlayerDetails, GameServerClient.PlayerForm(), answer =>
        {
            _detailsRetry.Reset();
            // Only a room service the device already has can hold a room; none is made here.
            if (Device.Get<IRoomService>() is { InRoom: true } room)
            {
                CustomLogger.ShowLog("1");
                room.LeaveRoom(becomeInactive: true);
            }
            var players = answer["players"];
            if (players["banned"].TextEquals("1")) ban.SetActive(true);
            t_loss.Content = players["no_of_loose"].Text;
            t_win.Content = players["no_of_total_win"].Text;
            totalmatch.Content = (players["no_of_loose"].ToInt() + players["no_of_total_win"].ToInt()).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var bonus = answer["bonus_wallet"]["current_amount"].ToAmount();
            var wallet = answer["wallet"];
            GameManager.Instance.joincode = players["join_code"].Text;
            ShowBalances(wallet, bonus);
            name_player.Content = players["first_name"].Text;
            GameManager.Instance.MyName = players["first_name"].Text;
            refer.Content = players["refer_code"].Text;
            mobile.Content = answer["mobile"].Text;
            LocalPreferences.SetString(PreferenceKeys.mobilenumber, answer["mobile"].Text);
            loader.Hide();
            if (players["join_code"].Text.Length > 0)
            {
                referal_box.SetActive(false);
                refer_validation();
            }
            GameManager.Instance.BotWinLogic = answer["bot"]["boat_complexity"].ToInt();
            GameManager.Instance.IsBotAvailable = !answer["bot"]["boat_status"].TextEquals("0");
            if (ConnectToMultiplayerServer != null) ConnectToMultiplayerServer();
            else CustomLogger.ShowErrorLog("No room-service connection is wired to the menu; staying offline");
            wallet_history();
        }, failure =>
        {
            if (!RefusedAsBanned(failure)) RetryLater(_detailsRetry, player_details);
        });
    }

    /// <summary>
    /// True, with the ban panel shown, when the server refused a request because the account is banned: a banned
    /// player's token is refused everywhere, so the panel says why nothing loads, and asking again would not help.
    /// </summary>
    private bool RefusedAsBanned(RequestFailure failure)
    {
        if (failure.StatusCode != 403 || !failure.Text.Contains("This account is banned", StringComparison.Ordinal)) return false;
        loader.Hide();
        ban.SetActive(true);
        return true;
    }

    /// <summary>
    /// Every figure of the wallet from the one details answer, each balance as "Coin " and two decimals, so that they
    /// add up: total = deposits + winnings + bonus - held, and what can be withdrawn = winnings - held.
    /// </summary>
    private void ShowBalances(JsonField wallet, decimal bonus)
    {
        var manager = GameManager.Instance;
        // An older server sends the sum alone: then the held amount is the withdrawal list's, and the parts the history's.
        var held = wallet["held_amount"].Exists ? wallet["held_amount"].ToAmount() : (decimal)manager.amount_in_hold;
        var total = wallet["current_amount"].ToAmount() + bonus - held;
        wallet_top.Content = Amounts.CoinTwoDecimals(total);
        profile_wallet.Content = Amounts.CoinTwoDecimals(total);
        wallet_p_wallet.Content = Amounts.CoinTwoDecimals(total);
        bonus_wallet_balance = (float)bonus;
        fp_bonus_wallet.Content = Amounts.CoinTwoDecimals(bonus);
        if (bonus_balance != null) bonus_balance.Content = Amounts.CoinTwoDecimals(bonus);
        if (!wallet["winning_amount"].Exists) return;
        manager.play_amount = (float)wallet["play_amount"].ToAmount();
        manager.win_amount = (float)(wallet["winning_amount"].ToAmount() - held);
        manager.amount_in_hold = (int)held;
        deposits.Content = Amounts.CoinTwoDecimals(manager.play_amount);
        winning.Content = Amounts.CoinTwoDecimals(wallet["winning_amount"].ToAmount());
        if (held_balance != null) held_balance.Content = Amounts.CoinTwoDecimals(held);
        paytm_wallet.Content = Amounts.CoinTwoDecimals(manager.win_amount);
        bank_wallet.Content = Amounts.CoinTwoDecimals(manager.win_amount);
        _balancesFromDetails = true;
    }

    private bool _balancesFromDetails;

    /// <summary>The referrer of this player's join code, for the referral rewards.</summary>
    public void refer_validation()
    {
        loader.Show();
        GameServerClient.Instance.Post(this, ApiPaths.Referral, new FormFields().Add("refer_code", GameManager.Instance.joincode), answer =>
        {
            loader.Hide();
            if (!answer["status"].StringEquals("success")) return;
            GameManager.Instance.joinerid = answer["players"]["user_id"].Text;
            CustomLogger.ShowLog("Referrer: " + GameManager.Instance.joinerid);
        }, _ => loader.Hide());
    }

    /// <summary>The share button: the invitation with the player's own code goes to the share sheet.</summary>
    public void refer_share()
    {
        var site = Device.Get<ClientSettings>()?.WebSite ?? new ClientSettings().WebSite;
        var text = "Download Kavelo at " + site + " and win money by playing your childhood game. Apply my referral code " + refer.Content + " to get extra coins";
        if (Device.Get<IDeviceFeatures>() is not { } features)
        {
            CustomLogger.ShowErrorLog("No share sheet on this device");
            return;
        }
        // The desktop's share sheet copies to the clipboard and says so; the subject has no place there.
        features.Share(ShareSubject + "\n" + text);
        CustomLogger.ShowLog("Share result: copied, selected app: clipboard");
    }

    public const string ShareSubject = "Hey Play with me on Kavelo";

    /// <summary>The redeem button.</summary>
    public void redeem()
    {
        if (refer_code.Content.Length == 0)
        {
            ShowAlert("Failed", "enter valid code", success: false);
            return;
        }
        refer_code_validation();
    }

    /// <summary>Looks the typed code up; only a code of a player who registered earlier goes on to be recorded.</summary>
    public void refer_code_validation()
    {
        loader.Show();
        GameServerClient.Instance.Post(this, ApiPaths.Referral, new FormFields().Add("refer_code", join.Text), answer =>
        {
            if (answer["status"].StringEquals("success"))
            {
                loader.Hide();
                var owner = answer["players"]["user_id"].ToLong();
                if (!long.TryParse(LocalPreferences.GetString(PreferenceKeys.playerid), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var me))
                {
                    CustomLogger.ShowErrorLog("The stored player id is not a whole number; the code is not redeemed");
                    return;
                }
                if (owner == me) ShowAlert(("Failed", "विफल"), ("This is your own code", "यह आपका अपना कोड है"), success: false);
                else if (owner < me) refer_redeem();
                else ShowAlert(("Failed", "विफल"), ("This user joined after you", "यह उपयोगकर्ता आपके बाद जुड़ा"), success: false);
                return;
            }
            loader.Hide();
            ShowAlert("Failed", "wrong code", success: false);
        }, _ => loader.Hide());
    }

    public void refer_redeem()
    {
        GameServerClient.Instance.Post(this, ApiPaths.PlayerUpdate, GameServerClient.PlayerForm().Add("join_code", join.Text), answer =>
        {
            loader.Hide();
            if (answer["status"].StringEquals("fail"))
            {
                ShowAlert("Failed", "wrong code", success: false);
                return;
            }
            ShowAlert("Sucess", "Code Redeemed", success: true);
            withdrawlist();
            LocalPreferences.SetString(PreferenceKeys.first_rc, "yes");
            LocalPreferences.SetString(PreferenceKeys.first_reg, "yes");
        }, _ => loader.Hide());
    }

    /// <summary>Credits an advertising reward to the bonus balance; the server grants it only for a view its ad network saw completed.</summary>
    public void Bonus_Add_corutine(int bonusValue)
    {
        CustomLogger.ShowLog("api/bonus/wallet/load/amount ");
        loader.Show();
        var fields = GameServerClient.PlayerForm()
            .Add("loaded_amount", bonusValue.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Add("notes", "Watched Ads Coins");
        GameServerClient.Instance.Post(this, ApiPaths.AdBonus, fields, answer =>
        {
            loader.Hide();
            if (answer["status"].StringEquals("Success"))
            {
                ShowAlert(("Success", "सफल"), ("Bonus added Successfully", "बोनस सफलतापूर्वक जोड़ा गया"), success: true);
                withdrawlist();
                return;
            }
            ShowAlert(("Failed", "विफल"), Wallet.WalletWords.Of(answer["message"].Text), success: false);
        }, failure =>
        {
            // A refusal (the day's last bonus given, no completed view) says its own words, never the previous pop-up's.
            CustomLogger.ShowErrorLog("The advertising bonus was refused: " + failure);
            loader.Hide();
            if (failure.Text.Contains(NoMoreBonus, StringComparison.Ordinal)) Ads.AdController.instance?.NoMoreBonusToday();
            ShowAlert(("Failed", "विफल"), Wallet.WalletWords.Of(failure), success: false);
        });
    }

    public const string NoMoreBonus = "No more advertising bonus today";

    /// <summary>The rewarded video was closed before its end.</summary>
    public void FailedWatchAds()
    {
        loader.Hide();
        ShowAlert(("Failed", "विफल"), ("Must be watched full ads", "पूरा विज्ञापन देखना ज़रूरी है"), success: false);
    }

    private void ShowAlert(string title, string detail, bool success) => MessagePopup.Show(alert, title, success ? sucess : fail, detail);

    /// <summary>A message of another menu screen in the account's pop-up.</summary>
    public void ShowMessage((string English, string Hindi) title, (string English, string Hindi) detail, bool success) => ShowAlert(title, detail, success);

    private void ShowAlert((string English, string Hindi) title, (string English, string Hindi) detail, bool success) =>
        MessagePopup.Show(alert, title, success ? sucess : fail, detail);

    /// <summary>The wallet history, the last link of the chain, and the balance copies worked out from it.</summary>
    public void wallet_history()
    {
        GameServerClient.Instance.Post(this, ApiPaths.WalletHistory, GameServerClient.PlayerForm(), answer =>
        {
            decimal depositSum = 0, winningSum = 0;
            foreach (var row in txn_container.Children.ToArray()) row.Destroy();
            foreach (var entry in answer["data"].Items)
            {
                var line = HistoryWords.Line(entry);
                translator.Show(txn_box.GetChild(1).RequireComponent<Label>(), line.English, line.Hindi);
                txn_box.GetChild(2).GetChild(0).RequireComponent<Label>().Content = Amounts.Coin(entry["amount"].Text);
                var credit = entry["type"].TextEquals("credit");
                var debit = entry["type"].TextEquals("debit");
                txn_box.GetChild(3).RequireComponent<Label>().Content = credit ? "+" : "-";
                var walletType = entry["wallet_type"];
                var deposit = walletType.TextEquals("play_balance");
                var winnings = walletType.TextEquals("winning_balance");
                if ((deposit || winnings) && (credit || debit))
                {
                    var amount = entry["amount"].ToAmount();
                    var signed = credit ? amount : -amount;
                    if (deposit) depositSum += signed;
                    else winningSum += signed;
                }
                txn_box.GetChild(4).SetActive(deposit || winnings);
                txn_box.GetChild(5).SetActive(!(deposit || winnings));
                SetDates(txn_box, entry["created_at"]);
                // A correction is listed too, with the operator's reason: it moved the balance the player sees.
                AddOnTop(txn_box, txn_container);
            }
            if (_balancesFromDetails) return;
            GameManager.Instance.amount_in_hold = holdamount;
            var manager = GameManager.Instance;
            manager.play_amount = (float)depositSum;
            manager.win_amount = (float)(winningSum - holdamount);
            deposits.Content = Amounts.CoinTwoDecimals(manager.play_amount);
            winning.Content = Amounts.CoinTwoDecimals(manager.win_amount);
        });
        // A failed load keeps the rows and the previous balance copies: zeros here would show a wrong balance.
    }

    /// <summary>The profile picture: its address from the server, then the picture itself.</summary>
    public void getphoto()
    {
        GameServerClient.Instance.Post(this, ApiPaths.ProfileImageGet, GameServerClient.PlayerForm(), answer =>
        {
            _photoRetry.Reset();
            var address = answer["data"]["image"].Text;
            // An account without a photo has no address: its stock portrait stays.
            if (address.Length == 0) return;
            GameServerClient.Instance.DownloadPicture(this, address, picture =>
            {
                sprites = picture;
                player_image = picture;
                GameManager.Instance.MyProfileImage = picture;
                top_avatar.Sprite = picture;
                edit_avatar.Sprite = picture;
                profile_avatar.Sprite = picture;
            });
        }, failure =>
        {
            if (!RefusedAsBanned(failure)) RetryLater(_photoRetry, getphoto);
        });
    }

    /// <summary>Log-out: both preference stores are emptied and the sign-in screen opens.</summary>
    public void logout()
    {
        // The chosen language is the person's at this computer, not the account's.
        var language = LocalPreferences.GetString(PreferenceKeys.lang);
        LocalPreferences.DeleteAll();
        if (language.Length > 0) LocalPreferences.SetString(PreferenceKeys.lang, language);
        // The portrait is the account's: the next one to sign in here gets his own.
        GameManager.Instance.MyProfileImage = null;
        Device.Scenes.LoadScene("login");
    }

    private void RetryLater(RetryDelay delay, Action request)
    {
        var pause = delay.Next();
        CustomLogger.ShowLog($"Trying again in {pause:0.#} s");
        Invoke(request, pause);
    }

    private void SetDates(Node template, JsonField createdAt)
    {
        var (day, time) = WalletDates.Bilingual(createdAt, timeZone);
        var dates = template.GetChild(0);
        translator.Show(dates.GetChild(0).RequireComponent<Label>(), day.English, day.Hindi);
        translator.Show(dates.GetChild(1).RequireComponent<Label>(), time.English, time.Hindi);
    }

    private static void AddOnTop(Node template, Node container)
    {
        var row = template.Clone(container);
        row.SetActive(true);
        row.Scale = System.Numerics.Vector3.One;
        row.SetAsFirstSibling();
    }
}
