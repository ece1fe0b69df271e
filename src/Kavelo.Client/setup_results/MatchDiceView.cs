using System.Globalization;
using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Http;

namespace Kavelo.Client.SetupResults;

/// <summary>
/// The results screen's dice panel: each seat's rolls in order and how often each face came up. Offline it shows
/// the rolls this device drew; online it asks the game server for the room's record, again a few times while the
/// record is not written yet.
/// </summary>
public sealed class MatchDiceView : Component
{
    public const string DicePath = "/api/match/dice";
    public const int FetchAttempts = 5;
    public const double RetryPause = 2;

    public Node panel = null!;
    public Node loading = null!;
    public Node failure = null!;
    public List<MatchDiceRow> rows = [];
    /// <summary>The seats' names in the order of the results; the rows follow it.</summary>
    public IReadOnlyList<string> order = [];

    private MatchDice? _dice;
    private int _attempts;
    private TimerHandle? _retry;

    /// <summary>The seats shown, once known; null while loading or after a failure.</summary>
    public IReadOnlyList<SeatRolls>? Shown { get; private set; }

    public void Load(MatchDice dice)
    {
        _dice = dice;
        _attempts = 0;
        _retry?.Cancel();
        if (dice.ServiceRoom is null)
        {
            Show(dice.DeviceRolls);
            return;
        }
        SetState(loadingShown: true, failed: false);
        if (dice.ServiceRoom.Length == 0 || Device.Get<GameServerClient>() is null)
        {
            Fail("No room or game server to ask for the dice of the match");
            return;
        }
        Fetch();
    }

    public void OnClick_Open()
    {
        panel.SetActive(true);
        panel.SetAsLastSibling();
    }

    public void OnClick_Close() => panel.SetActive(false);

    private void Fetch()
    {
        if (_dice?.ServiceRoom is not { } room) return;
        _attempts++;
        GameServerClient.Instance.Post(this, DicePath, new FormFields().Add("room_name", room), OnAnswer, OnFailure);
    }

    private void OnAnswer(ServerAnswer answer)
    {
        if (!answer["status"].StringEquals("Success") || !answer["seats"].IsArray)
        {
            Fail("The dice of the match came back unreadable: " + answer.Text);
            return;
        }
        var names = _dice?.SeatNames ?? new Dictionary<string, string>();
        Show(answer["seats"].Items.Select(seat =>
        {
            var id = seat["user_id"].Text;
            return new SeatRolls(names.TryGetValue(id, out var name) ? name : id, seat["rolls"].Items.Select(v => v.ToInt()).ToList());
        }).ToList());
    }

    private void OnFailure(RequestFailure failed)
    {
        // The record is written as the match ends, a moment after the last move here.
        if (failed.StatusCode == 404 && _attempts < FetchAttempts)
        {
            _retry = Invoke(Fetch, RetryPause);
            return;
        }
        Fail("Loading the dice of the match failed: " + failed.Description);
    }

    private void Fail(string why)
    {
        CustomLogger.ShowErrorLog(why);
        Shown = null;
        SetState(loadingShown: false, failed: true);
    }

    private void Show(IReadOnlyList<SeatRolls> seats)
    {
        // Ranked seats first, best first; a seat the results do not name keeps its place after them.
        seats = [.. seats.Select((s, i) => (Seat: s, Rank: IndexOf(s.Name), i)).OrderBy(x => x.Rank).ThenBy(x => x.i).Select(x => x.Seat)];
        Shown = seats;
        SetState(loadingShown: false, failed: false);
        for (var i = 0; i < rows.Count; i++)
        {
            rows[i].Node.SetActive(i < seats.Count);
            if (i < seats.Count) rows[i].Fill(seats[i]);
        }
    }

    private int IndexOf(string name)
    {
        for (var i = 0; i < order.Count; i++)
            if (order[i] == name) return i;
        return int.MaxValue;
    }

    private void SetState(bool loadingShown, bool failed)
    {
        loading.SetActive(loadingShown);
        failure.SetActive(failed);
        if (loadingShown || failed)
            foreach (var row in rows) row.Node.SetActive(false);
    }

    /// <summary>The rolls as a line of values, for a row and for the log.</summary>
    public static string RollsText(SeatRolls seat) => string.Join(" ", seat.Rolls.Select(v => v.ToString(CultureInfo.InvariantCulture)));

    /// <summary>"1: n" to "6: n", the count of each face.</summary>
    public static string CountsText(SeatRolls seat) =>
        string.Join("    ", seat.FaceCounts().Select((n, face) => $"{face + 1}: {n.ToString(CultureInfo.InvariantCulture)}"));
}
