/*
 * Requests advertisements from an ad network over HTTP and shows them on overlays that survive
 * scene changes. Awake registers the one live controller, copies the settings and builds the
 * overlays that the show methods write to; Start then waits before loading the first interstitial,
 * while banner and rewarded ads load on request. Load fills an AdSlot through callbacks, and
 * showing an ad takes what it needs from that slot, so a replacement can load while the old
 * picture is still up. Update drives the countdowns from Device.Time. A rewarded view runs from
 * StartView through Update to CompleteView, and _viewId with _rewardShowing decides whether a late
 * reply still counts.
 */
using System.Numerics;
using Kavelo.Client.Account;
using Kavelo.Client.Online;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Http;
using Kavelo.Client.Settings;

namespace Kavelo.Client.Ads;

/// <summary>
/// The process-wide advertising controller: keeps one banner, interstitial and rewarded ad loaded from the ad
/// network, paces interstitials, and draws each kind over the window (a strip at the bottom, a full-window
/// interstitial whose close control comes after a delay, a rewarded video whose countdown must run out before the
/// network confirms the view and the reward is asked for).
/// </summary>
public sealed class AdController : Component, IMenuAdverts
{
    public const string TestBannerUnit = "ca-app-pub-3940256099942544/6300978111";
    public const string TestInterstitialUnit = "ca-app-pub-3940256099942544/1033173712";
    public const string TestRewardedUnit = "ca-app-pub-3940256099942544/5224354917";
    public const double StartDelay = 3, ReloadDelay = 1;
    public const int RewardCoins = 10;
    /// <summary>
    /// Carried as the Detail of the rewarded closed event; the listener added in Awake compares
    /// against it to tell a forfeited view from a watched one.
    /// </summary>
    public const string ClosedEarly = "closed early";
    private const int CompleteAttempts = 5;

    public bool _isTestAd = true;
    public int interval_Interstitial_ads = 3;
    public string Banner_ID = "", Interstitial_ID = "", Rewarded_ID = "";
    public List<string> deviceIds = [];
    public string testDeviceId = "", sampleKeyword = "";

    public readonly Signal<AdEvent> OnAdLoadedEvent = new(), OnAdFailedToLoadEvent = new(), OnAdOpeningEvent = new(),
        OnAdFailedToShowEvent = new(), OnUserEarnedRewardEvent = new(), OnAdClosedEvent = new(), OnAdLeavingApplicationEvent = new();

    private AdSlot? _banner, _interstitial, _rewarded;
    /// <summary>
    /// Cleared by DestroyBannerAds so that a banner whose load is still under way does not appear
    /// when the load finishes.
    /// </summary>
    private bool _bannerWanted;
    /// <summary>
    /// Assigned by BuildOverlays, which Awake calls only for the controller it keeps; the Shown
    /// properties and the show methods need that to have run.
    /// </summary>
    private Node _bannerStrip = null!, _interstitialOverlay = null!, _rewardedOverlay = null!;
    // A banner is loaded and would show, unless a panel covers the screen.
    private bool _bannerLoaded;
    private Button _interstitialClose = null!;
    private Label _interstitialNote = null!, _rewardedNote = null!;
    /// <summary>
    /// Moments and lengths in seconds on the Device.Time clock, copied out of the slot or the
    /// network's reply so that replacing the slot does not disturb a running countdown.
    /// </summary>
    private double _interstitialShownAt, _interstitialCloseAfter, _rewardEndsAt;
    private string _viewId = "";
    /// <summary>
    /// _rewardShowing spans the time from the start request to the end of the view, _completing
    /// marks that confirmation has been asked for, and _earned that it was granted. StartView
    /// resets the last two for each view that opens.
    /// </summary>
    private bool _rewardShowing, _completing, _earned;

    /// <summary>The process's controller, once the menu has made one.</summary>
    public static AdController? instance => Device.CurrentOrNull?.Get<AdController>();

    /// <summary>
    /// Kept in an object stored on the device rather than in this component, so the count belongs
    /// to the device and does not restart with a new controller.
    /// </summary>
    public static int countAds
    {
        get => Device.Current.GetOrCreate(() => new AdCounter()).countAds;
        set => Device.Current.GetOrCreate(() => new AdCounter()).countAds = value;
    }

    public bool Initialized { get; private set; }
    public AdSlot? Banner => _banner;
    public AdSlot? Interstitial => _interstitial;
    public AdSlot? Rewarded => _rewarded;
    public bool BannerShown => _bannerStrip.ActiveSelf;
    public bool InterstitialShown => _interstitialOverlay.ActiveSelf;
    public bool RewardedShown => _rewardedOverlay.ActiveSelf;

    protected override void Awake()
    {
        // A second controller removes itself before it registers, builds overlays or adds
        // listeners, so the first keeps its loaded ads and a reward is not granted twice.
        if (Device.Get<AdController>() is { IsDestroyed: false } other && other != this)
        {
            Node.Destroy();
            return;
        }
        Device.Set(this);
        Device.Set<IMenuAdverts>(this);
        Device.DontDestroyOnLoad(Node);
        // Without registered settings the field defaults stay in force: test mode on, and an
        // interstitial on every third request.
        if (Device.Get<ClientSettings>() is { } settings)
        {
            _isTestAd = settings.AdTestMode;
            interval_Interstitial_ads = settings.InterstitialInterval;
            Banner_ID = settings.BannerAdUnitId;
            Interstitial_ID = settings.InterstitialAdUnitId;
            Rewarded_ID = settings.RewardedAdUnitId;
            testDeviceId = settings.AdTestDeviceId;
            sampleKeyword = settings.AdSampleKeyword;
        }
        BuildOverlays();
        // The layout's reactions: the earned reward grants the bonus, a rewarded video closed early tells the player why not.
        OnUserEarnedRewardEvent.AddListener(_ => ReviveSuccessfull());
        OnAdClosedEvent.AddListener(e =>
        {
            if (e.Format == AdFormat.Rewarded && e.Detail == ClosedEarly) ReviveFailed();
        });
    }

    protected override void OnDestroy()
    {
        // A duplicate destroyed by Awake also passes through here; the comparison keeps it from
        // unregistering the controller that stays.
        if (Node.Device is { } device && device.Get<AdController>() == this)
        {
            device.Set<AdController>(null);
            device.Set<IMenuAdverts>(null);
        }
    }

    protected override void Start() => StartRoutine(I_StartUp());

    private System.Collections.IEnumerator I_StartUp()
    {
        yield return Wait.Seconds(StartDelay);
        if (_isTestAd) deviceIds = ["SIMULATOR", testDeviceId];
        Initialized = true;
        CustomLogger.ShowLog("Initialization complete");
        LoadInterstitial();
    }

    public void LoadBanner() => RequestBannerAd();

    /// <summary>
    /// Gives up the slot as well as hiding the strip. Setting Destroyed makes the pending callbacks
    /// in Load return without touching the strip.
    /// </summary>
    public void DestroyBannerAd()
    {
        if (_banner == null) return;
        _banner.Destroyed = true;
        _banner = null;
        _bannerLoaded = false;
        _bannerStrip.SetActive(false);
    }

    /// <summary>Hides the banner; nothing happens when there is none.</summary>
    public void DestroyBannerAds()
    {
        // The slot itself is kept; only the wish to show it is dropped. RequestBannerAd sets the
        // wish again together with a fresh slot.
        _bannerWanted = false;
        _bannerLoaded = false;
        _bannerStrip.SetActive(false);
    }

    public void LoadInterstitial() => RequestAndLoadInterstitialAd();

    public void ShowInterstitial() => ShowInterstitialCounter();

    public void DestroyInterstitialAd()
    {
        if (_interstitial == null) return;
        _interstitial.Destroyed = true;
        _interstitial = null;
    }

    public void LoadRewardedVideo() => RequestAndLoadRewardedAd();

    public void ShowRewardedVideo() => ShowRewardedAd();

    public bool IsRewardAdsLoaded()
    {
        // Only a missing slot starts a request, so a caller can poll this while an ad is loading
        // without restarting the load. The first call returns false even if the ad arrives soon
        // after.
        if (_rewarded == null)
        {
            RequestAndLoadRewardedAd();
            return false;
        }
        return _rewarded.IsLoaded;
    }

    public void ReviveSuccessfull()
    {
        // The bonus goes through the menu's player object, so a reward confirmed while that object
        // is absent is logged and no bonus is requested.
        if (game_player.Instance is { } player) player.Bonus_Add_corutine(RewardCoins);
        else CustomLogger.ShowErrorLog("Reward earned away from the menu; no bonus request");
    }

    public void ReviveFailed()
    {
        if (game_player.Instance is { } player) player.FailedWatchAds();
    }

    private void RequestBannerAd()
    {
        // Test mode overwrites the configured ID in the field itself, so the value from the
        // settings is no longer held here afterwards.
        if (_isTestAd) Banner_ID = TestBannerUnit;
        DestroyBannerAd();
        _bannerWanted = true;
        _banner = new AdSlot(AdFormat.Banner, Banner_ID);
        // The callback compares against this local, because _banner may refer to a newer slot, or
        // to none, by the time the picture arrives.
        var slot = _banner;
        Load(slot, () =>
        {
            if (_banner != slot || !_bannerWanted) return;
            _bannerStrip.GetChild(0).RequireComponent<Picture>().Sprite = slot.Picture;
            Badge(_bannerStrip, slot);
            _bannerLoaded = true;
            // A banner that finishes loading under an open full-window panel stays hidden; Update
            // shows it once the panel closes, because _bannerLoaded is already set.
            _bannerStrip.SetActive(!PanelOverScreen());
            slot.State = AdState.Shown;
            Impression(slot);
        });
    }

    private void RequestAndLoadInterstitialAd()
    {
        if (_isTestAd) Interstitial_ID = TestInterstitialUnit;
        DestroyInterstitialAd();
        _interstitial = new AdSlot(AdFormat.Interstitial, Interstitial_ID);
        Load(_interstitial, null);
    }

    private void ShowInterstitialCounter()
    {
        countAds++;
        // With an interval of 3, the first two calls only count; the third resets the count to 0
        // and tries to show. An interval of 1 or less tries on every call. The reset happens even
        // if no ad is ready, so the next try is a full interval away.
        if (countAds < interval_Interstitial_ads) return;
        countAds = 0;
        ShowInterstitialAd();
    }

    private void ShowInterstitialAd()
    {
        if (_interstitial is { IsLoaded: true } slot)
        {
            slot.State = AdState.Shown;
            _interstitialOverlay.GetChild(0).RequireComponent<Picture>().Sprite = slot.Picture;
            Badge(_interstitialOverlay, slot);
            _interstitialShownAt = Device.Time;
            _interstitialCloseAfter = slot.CloseAfterSeconds;
            // Hidden at once so that a button left visible by the previous interstitial cannot
            // close this one before Update has evaluated the delay.
            _interstitialClose.Node.SetActive(false);
            _interstitialOverlay.SetActive(true);
            _interstitialOverlay.SetAsLastSibling();
            Impression(slot);
            OnAdOpeningEvent.Invoke(new AdEvent(AdFormat.Interstitial, slot.CreativeId));
        }
        else
        {
            CustomLogger.ShowLog("Interstitial ad is not ready yet");
        }
        // Runs whether or not an ad was shown, so a missing or failed interstitial is requested
        // again too. The overlay on screen is unaffected, since its picture and close delay were
        // already taken from the slot.
        Invoke(LoadInterstitial, ReloadDelay);
    }

    public void CloseInterstitial()
    {
        // A repeated call after closing does nothing, so the closed event is raised once per
        // showing.
        if (!_interstitialOverlay.ActiveSelf) return;
        _interstitialOverlay.SetActive(false);
        OnAdClosedEvent.Invoke(new AdEvent(AdFormat.Interstitial, ""));
    }

    private void RequestAndLoadRewardedAd()
    {
        if (_isTestAd) Rewarded_ID = TestRewardedUnit;
        // The previous ad is dropped, not destroyed.
        _rewarded = new AdSlot(AdFormat.Rewarded, Rewarded_ID);
        // Because the old slot is not marked Destroyed, a view already started with it keeps its
        // data, and a load still under way for it runs to its end.
        Load(_rewarded, null);
    }

    /// <summary>The server gives no more bonus today: until the next UTC day a press says so instead of playing a video for nothing.</summary>
    public void NoMoreBonusToday() => _noBonusDay = Today();

    /// <summary>
    /// Null until the server's refusal is noted. It is held in memory only and is compared with the
    /// current UTC day, so it lapses at midnight UTC without being cleared.
    /// </summary>
    private DateOnly? _noBonusDay;

    private DateOnly Today() => DateOnly.FromDateTime((Device.Get<TimeProvider>() ?? TimeProvider.System).GetUtcNow().UtcDateTime);

    private void ShowRewardedAd()
    {
        if (_noBonusDay == Today())
        {
            game_player.Instance?.ShowMessage(("Failed", "विफल"), ("No more advertising bonus today", "आज के लिए और विज्ञापन बोनस नहीं"), success: false);
            return;
        }
        if (_rewarded is { } slot)
        {
            CustomLogger.ShowLog("Rewarded Ads Showing");
            // _rewardShowing is already true while the start request is pending, so a second press
            // in that gap reports a failure to show instead of opening another view.
            if (slot.IsLoaded && !_rewardShowing) StartView(slot);
            else OnAdFailedToShowEvent.Invoke(new AdEvent(AdFormat.Rewarded, slot.IsLoaded ? "a rewarded ad is already showing" : "not loaded"));
        }
        else
        {
            CustomLogger.ShowLog("Rewarded ad is not ready yet.");
        }
        // Replaces the slot a second after each press that gets past the daily check, shown or
        // not. StartView holds its own reference to the old slot, so a slow start reply still
        // finds the right picture.
        Invoke(LoadRewardedVideo, ReloadDelay);
    }

    /// <summary>The network opens a view first; the countdown starts once it has, so the network's clock never runs behind ours.</summary>
    private void StartView(AdSlot slot)
    {
        slot.State = AdState.Shown;
        _rewardShowing = true;
        var fields = new FormFields().Add("unit_id", slot.UnitId).Add("creative_id", slot.CreativeId);
        GameServerClient.Instance.PostAdNetwork(this, "/adnet/v1/rewarded/start", fields, answer =>
        {
            if (!answer["status"].StringEquals("Success"))
            {
                // Released here and in the failure callback; otherwise a refused start would block
                // each later rewarded ad.
                _rewardShowing = false;
                OnAdFailedToShowEvent.Invoke(new AdEvent(AdFormat.Rewarded, "the network opened no view"));
                return;
            }
            _viewId = answer["data"]["view_id"].Text;
            // The end is counted from the arrival of the reply: a 15-second video opened at time
            // 100 ends at 115, whatever the request itself took.
            _rewardEndsAt = Device.Time + answer["data"]["duration_seconds"].ToInt();
            _completing = false;
            _earned = false;
            _rewardedOverlay.GetChild(0).RequireComponent<Picture>().Sprite = slot.Picture;
            Badge(_rewardedOverlay, slot);
            _rewardedOverlay.SetActive(true);
            _rewardedOverlay.SetAsLastSibling();
            // Writes the new countdown straight away so the overlay does not open with the text
            // left by the previous view.
            UpdateRewardNote();
            OnAdOpeningEvent.Invoke(new AdEvent(AdFormat.Rewarded, slot.CreativeId));
        }, failure =>
        {
            _rewardShowing = false;
            OnAdFailedToShowEvent.Invoke(new AdEvent(AdFormat.Rewarded, failure.Description));
        });
    }

    protected override void Update()
    {
        // Checked on each update because panels open and close without notifying this controller.
        if (_bannerLoaded) _bannerStrip.SetActive(!PanelOverScreen());
        if (_interstitialOverlay.ActiveSelf)
        {
            // Shown at 50 with a delay of 5, the ad has 2.7 seconds left at 52.3, so the note
            // counts 3 and the button stays hidden; at 55 the note empties and the button appears.
            var left = _interstitialCloseAfter - (Device.Time - _interstitialShownAt);
            _interstitialClose.Node.SetActive(left <= 0);
            _interstitialNote.Content = left > 0 ? AdTexts.CloseIn(Math.Ceiling(left), InHindi) : "";
        }
        if (_rewardedOverlay.ActiveSelf && !_earned)
        {
            UpdateRewardNote();
            // _completing limits this to one first attempt per view; further attempts are
            // scheduled by CompleteView itself, not by later updates.
            if (Device.Time >= _rewardEndsAt && !_completing)
            {
                _completing = true;
                CompleteView(_viewId, 1);
            }
        }
    }

    /// <summary>
    /// Whether a full-window panel (wallet, profile, add money...) is open over the screen: the banner, drawn above the
    /// scene, would cover its bottom row of controls.
    /// </summary>
    private bool PanelOverScreen()
    {
        // A scene without an "Overlays" node counts as uncovered. The size must equal the canvas
        // exactly, so a smaller dialog leaves the banner visible.
        if (Device.Scenes.Root?.Find("Overlays") is not { } overlays) return false;
        foreach (var panel in overlays.Children)
            if (panel.ActiveSelf && panel.Size == Device.CanvasSize) return true;
        return false;
    }

    private void UpdateRewardNote()
    {
        // Rounds up and stops at zero: 0.2 seconds left still reads 1, and the text for checking
        // the reward appears only when the time is up.
        var left = Math.Max(0, Math.Ceiling(_rewardEndsAt - Device.Time));
        _rewardedNote.Content = left > 0 ? AdTexts.RewardIn(left, InHindi) : AdTexts.CheckingReward(InHindi);
    }

    private bool InHindi => Device.Get<IPreferences>()?.GetString(PreferenceKeys.lang) == "hindi";

    private void CompleteView(string view, int attempt)
    {
        GameServerClient.Instance.PostAdNetwork(this, "/adnet/v1/rewarded/complete", new FormFields().Add("view_id", view), answer =>
        {
            // FinishRewarded empties _viewId, so a confirmation that arrives after the player
            // closed the video, or during a later view, grants nothing.
            if (view != _viewId || !_rewardShowing) return;
            if (!answer["status"].StringEquals("Success")) return;
            _earned = true;
            // The overlay and view state are cleared before the events go out, so listeners find
            // the view finished. The parameter still holds the ID that FinishRewarded has just
            // erased from the field.
            FinishRewarded();
            OnUserEarnedRewardEvent.Invoke(new AdEvent(AdFormat.Rewarded, view));
            OnAdClosedEvent.Invoke(new AdEvent(AdFormat.Rewarded, "watched"));
        }, failure =>
        {
            if (view != _viewId || !_rewardShowing) return;
            // The network's clock may still be a moment short of the video's end.
            if (attempt < CompleteAttempts) Invoke(() => CompleteView(view, attempt + 1), 1);
            else CustomLogger.ShowErrorLog("The ad network did not confirm the view: " + failure.Description);
        });
    }

    /// <summary>The rewarded video's close control: before the network confirmed the view, the reward is forfeited.</summary>
    public void CloseRewarded()
    {
        if (!_rewardedOverlay.ActiveSelf || _earned) return;
        // Copied first because FinishRewarded clears the field, and the abandon request still
        // needs the ID.
        var view = _viewId;
        FinishRewarded();
        if (view.Length > 0)
            GameServerClient.Instance.PostAdNetwork(this, "/adnet/v1/rewarded/abandon", new FormFields().Add("view_id", view), _ => { });
        // The Detail value leads the listener from Awake to ReviveFailed; the watched path sends a
        // different one and so skips that message.
        OnAdClosedEvent.Invoke(new AdEvent(AdFormat.Rewarded, ClosedEarly));
    }

    private void FinishRewarded()
    {
        _rewardedOverlay.SetActive(false);
        _rewardShowing = false;
        _viewId = "";
    }

    /// <summary>Asks the network for a creative of the slot's unit, then downloads its picture.</summary>
    private void Load(AdSlot slot, Action? loaded)
    {
        slot.State = AdState.Loading;
        GameServerClient.Instance.PostAdNetwork(this, "/adnet/v1/ads/load", Request(slot), answer =>
        {
            // Checked here and again after the picture download, since the slot can be destroyed
            // during either wait.
            if (slot.Destroyed) return;
            if (!answer["status"].StringEquals("Success"))
            {
                Failed(slot, "no fill");
                return;
            }
            var data = answer["data"];
            slot.CreativeId = data["creative_id"].Text;
            slot.IsTest = data["test"].TextEquals("1");
            slot.DurationSeconds = data["duration_seconds"].ToInt();
            slot.CloseAfterSeconds = data["close_after_seconds"].ToInt();
            GameServerClient.Instance.DownloadPicture(this, data["image"].Text, picture =>
            {
                if (slot.Destroyed) return;
                slot.Picture = picture;
                // Set only once the picture is there, so an answered request alone does not make
                // an ad showable. The loaded event goes out before the slot's own callback, which
                // for a banner means before the strip appears.
                slot.State = AdState.Loaded;
                OnAdLoadedEvent.Invoke(new AdEvent(slot.Format, slot.CreativeId));
                loaded?.Invoke();
            }, failure => Failed(slot, failure.Description));
        }, failure => Failed(slot, failure.Description));
    }

    private void Failed(AdSlot slot, string why)
    {
        slot.State = AdState.Failed;
        CustomLogger.ShowLog($"{slot.Format} ad failed to load: {why}");
        OnAdFailedToLoadEvent.Invoke(new AdEvent(slot.Format, why));
    }

    /// <summary>The ad request: empty outside test mode; in test mode the test devices, a keyword, the child-directed tag and an extra.</summary>
    private FormFields Request(AdSlot slot)
    {
        var fields = new FormFields().Add("unit_id", slot.UnitId).Add("format", slot.Format);
        if (!_isTestAd) return fields;
        return fields.Add("test_devices", "SIMULATOR," + testDeviceId).Add("keyword", sampleKeyword)
            .Add("tag_for_child_directed_treatment", "false").Add("color_bg", "9B30FF");
    }

    /// <summary>
    /// Called for banners and interstitials as they are shown; the rewarded path reports through
    /// its start and complete requests instead. The reply is ignored.
    /// </summary>
    private void Impression(AdSlot slot)
    {
        var fields = new FormFields().Add("unit_id", slot.UnitId).Add("format", slot.Format).Add("creative_id", slot.CreativeId);
        GameServerClient.Instance.PostAdNetwork(this, "/adnet/v1/impressions", fields, _ => { });
    }

    /// <summary>
    /// Runs once from Awake and leaves each overlay hidden. Positions are offsets from the window's
    /// centre with y growing downwards, so the strip's middle sits 70 above the bottom edge and, at
    /// 130 high, leaves a gap of 5 below it.
    /// </summary>
    private void BuildOverlays()
    {
        var canvas = Device.CanvasSize;
        _bannerStrip = Node.CreateChild("BannerAd", new Vector2(0, canvas.Y / 2 - 70), new Vector2(960, 130));
        // Must remain the strip's first child, because RequestBannerAd finds the picture to fill
        // with GetChild(0).
        _bannerStrip.CreateChild("creative", Vector2.Zero, new Vector2(960, 130)).AddComponent(new Picture { RaycastTarget = true });
        AdBadge(_bannerStrip, new Vector2(-435, -45));
        _bannerStrip.SetActive(false);

        _interstitialOverlay = FullWindow("InterstitialAd", canvas);
        _interstitialClose = CloseControl(_interstitialOverlay, canvas, CloseInterstitial);
        _interstitialNote = Note(_interstitialOverlay, canvas);

        _rewardedOverlay = FullWindow("RewardedAd", canvas);
        // The returned button is not kept: unlike the interstitial's, this control is available
        // from the start, and pressing it early forfeits the reward.
        CloseControl(_rewardedOverlay, canvas, CloseRewarded);
        _rewardedNote = Note(_rewardedOverlay, canvas);
    }

    private Node FullWindow(string name, Vector2 canvas)
    {
        var overlay = Node.CreateChild(name, Vector2.Zero, canvas);
        overlay.Colour = new Rgba(0, 0, 0, 235);
        // The first child holds the creative.
        var creative = overlay.CreateChild("creative", Vector2.Zero, new Vector2(1600, 900));
        creative.AddComponent(new Picture { PreserveAspect = true, RaycastTarget = false });
        overlay.AddComponent(new Picture());
        AdBadge(overlay, new Vector2(-canvas.X / 2 + 105, -canvas.Y / 2 + 50));
        overlay.SetActive(false);
        return overlay;
    }

    private static Button CloseControl(Node overlay, Vector2 canvas, Action close)
    {
        var node = overlay.CreateChild("close", new Vector2(canvas.X / 2 - 110, -canvas.Y / 2 + 60), new Vector2(180, 72));
        node.Colour = new Rgba(255, 255, 255, 230);
        node.AddComponent(new Picture { CornerRadius = 36 });
        var button = node.AddComponent<Button>();
        button.OnClick.AddListener(close);
        translator.Attach(node.CreateChild("label", Vector2.Zero, new Vector2(180, 72)), AdTexts.Close.English, AdTexts.Close.Hindi, 32, bold: true, new Rgba(33, 33, 33));
        return button;
    }

    private static Label Note(Node overlay, Vector2 canvas) =>
        overlay.CreateChild("note", new Vector2(0, canvas.Y / 2 - 50), new Vector2(1200, 60)).AddComponent(new Label { FontSize = 34, Bold = true });

    // Only the network's test units are marked: the operator's own creatives are real ads.
    private static void Badge(Node overlay, AdSlot slot) => overlay.Find(BadgeName)!.SetActive(slot.IsTest);

    public const string BadgeName = "AdBadge";

    private static void AdBadge(Node parent, Vector2 position)
    {
        // Wide enough for the Hindi caption too.
        var badge = parent.CreateChild(BadgeName, position, new Vector2(150, 40));
        badge.Colour = new Rgba(255, 193, 7);
        badge.AddComponent(new Picture { CornerRadius = 8, RaycastTarget = false });
        translator.Attach(badge.CreateChild("label", Vector2.Zero, new Vector2(150, 40)), AdTexts.TestAd.English, AdTexts.TestAd.Hindi, 24, bold: true, new Rgba(33, 33, 33));
    }
}
