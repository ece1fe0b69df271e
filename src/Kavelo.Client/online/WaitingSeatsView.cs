using System.Globalization;
using System.Numerics;
using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Settings;
using Kavelo.Client.SetupResults;

namespace Kavelo.Client.Online;

/// <summary>
/// What the public waiting screen says about the search: the shown seats centred in a row with a name under each
/// (empty ones "Waiting…"), the search countdown, the bot-fill notice, how bots roll once they fill seats, and the start countdown.
/// </summary>
public sealed class WaitingSeatsView : Component
{
    public const float SeatSpacing = 300;

    /// <summary>One frame per avatar of the waiting manager, in the same order; the avatar is the frame's child.</summary>
    public List<Node> seatFrames = [];
    public List<translator> seatNames = [];
    public translator status = null!;
    public translator note = null!;
    public translator summary = null!;
    /// <summary>The way back, shown once the search has ended.</summary>
    public Node? backWhenEnded;
    /// <summary>How computer players roll, shown once they fill seats.</summary>
    public Node? botNotice;

    private double? _fullSince;
    private bool _picturesShown;

    protected override void OnEnable()
    {
        _fullSince = null;
        _picturesShown = false;
    }

    protected override void Update()
    {
        if (GameManager.Instance.RoomSetupManager is not { } setup) return;
        var manager = TempGameManager.instance;
        LayOutSeats(setup);

        var stake = manager.betAmount.ToString(CultureInfo.InvariantCulture);
        var seats = manager.numberOfPlayers.ToString(CultureInfo.InvariantCulture);
        Set(summary, $"{seats} players · Coin {stake}", $"{seats} खिलाड़ी · कॉइन {stake}");

        var taken = setup.Seats.Take(manager.numberOfPlayers).ToList();
        var full = taken.Count >= manager.numberOfPlayers && taken.All(s => s != null);
        if (!full)
        {
            _fullSince = null;
            _picturesShown = false;
        }
        else
        {
            _fullSince ??= Device.Time;
            // The stock pictures go on once, when every seat is taken: each call fills further avatars, so calling
            // it per arrival would put a picture on a seat still empty.
            if (!_picturesShown) Node.GetComponent<WaitingForPlayersManager>()?.UpdateProfilePics();
            _picturesShown = true;
        }

        var bots = taken.Any(s => s is { isBot: true });
        botNotice?.SetActive(bots);
        if (full)
        {
            var left = Math.Max(1, (int)Math.Ceiling(RoomSetupManager.SceneLoadDelay - (Device.Time - _fullSince!.Value)));
            var n = left.ToString(CultureInfo.InvariantCulture);
            if (setup.loadingScene) Set(status, "Starting…", "शुरू हो रहा है…");
            else Set(status, "Starting in " + n, n + " सेकंड में शुरू");
        }
        else if (setup.SearchEnded)
        {
            Set(status, "The search has ended: nobody else is playing at this table now", "खोज खत्म हुई: अभी इस टेबल पर कोई और नहीं खेल रहा");
        }
        else
        {
            var left = Math.Max(0, RoomSetupManager.AttemptLimit + 1 - setup.JoinAttemptCount).ToString(CultureInfo.InvariantCulture);
            Set(status, "Searching for players… " + left, "खिलाड़ियों की खोज हो रही है… " + left);
        }
        backWhenEnded?.SetActive(setup.SearchEnded && !full);
        if (bots) Set(note, "Not enough players online: computer players fill the empty seats", "पर्याप्त खिलाड़ी ऑनलाइन नहीं: खाली सीटों पर कंप्यूटर खेलेगा");
        else if (full) Set(note, "Everyone is here", "सब आ गए");
        else if (setup.SearchEnded) Set(note, "Go back to pick other players or another stake, or try again later", "वापस जाकर दूसरे खिलाड़ी या दांव चुनें, या बाद में फिर कोशिश करें");
        // Bots off: no computer player will come, so none is promised.
        else if (!GameManager.Instance.IsBotAvailable) Set(note, "If no one joins, the search ends and you can choose again", "कोई न जुड़े तो खोज खत्म होगी और आप फिर से चुन सकेंगे");
        else Set(note, "Empty seats are filled by computer players if no one joins", "कोई न जुड़े तो खाली सीटों पर कंप्यूटर खेलेगा");
    }

    /// <summary>Frames follow their avatars, centred; the names of the other taken seats go on the other shown avatars in seat order, the order the stock pictures fill them.</summary>
    private void LayOutSeats(RoomSetupManager setup)
    {
        var avatars = Node.GetComponent<WaitingForPlayersManager>()?.playerAvatars ?? [];
        var shown = 0;
        for (var i = 0; i < seatFrames.Count && i < avatars.Count; i++)
            if (avatars[i].ActiveSelf) shown++;
        var others = setup.Seats.Where(s => s != null && s.playerName != setup.Room.NickName).ToList();
        var place = 0;
        var next = 0;
        for (var i = 0; i < seatFrames.Count && i < avatars.Count; i++)
        {
            var frame = seatFrames[i];
            var active = avatars[i].ActiveSelf;
            frame.SetActive(active);
            if (!active) continue;
            frame.Position = new Vector2((place++ - (shown - 1) / 2f) * SeatSpacing, frame.Position.Y);
            if (i == 0)
            {
                // The account's name may still be loading; the room's nick name or "You" stands in.
                var mine = GameManager.Instance.MyName is { Length: > 0 } name ? name : setup.Room.NickName;
                if (string.IsNullOrEmpty(mine)) Set(seatNames[i], "You", "आप");
                else Set(seatNames[i], mine, mine);
            }
            else if (next < others.Count)
            {
                var seat = others[next++]!;
                if (seat.isBot) Set(seatNames[i], "Computer", "कंप्यूटर");
                else Set(seatNames[i], seat.playerName, seat.playerName);
            }
            else
            {
                Set(seatNames[i], "Waiting…", "प्रतीक्षा…");
            }
        }
    }

    internal static void Set(translator text, string english, string hindi) => text.Show(english, hindi);
}
