using System.Globalization;
using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Http;
using Kavelo.Client.Settings;
using Kavelo.Protocol;
using Kavelo.Rules;

namespace Kavelo.Client.SetupResults;

/// <summary>
/// The results screen's dice panel: each seat's rolls in order and how often each face came up. Offline it shows
/// the rolls this device drew; online it asks the game server for the room's record, again a few times while the
/// record is not written yet. With the match's record (the device's own offline, the server's online) it can check
/// every roll against the revealed seed and save the record to a file.
/// </summary>
public sealed class MatchDiceView : Component
{
    // The service may judge the last turn change up to its grace (20 s) after the devices ended the match.
    public const int FetchAttempts = 15;
    public const double RetryPause = 2;

    public Node panel = null!;
    public Node loading = null!;
    public Node failure = null!;
    public List<MatchDiceRow> rows = [];
    /// <summary>The seats' names in the order of the results; the rows follow it.</summary>
    public IReadOnlyList<string> order = [];
    /// <summary>The record's line: its seed's fingerprint, then the check's verdict or where it was saved.</summary>
    public Label verdict = null!;
    public Node recordControls = null!;

    private MatchDice? _dice;
    private int _attempts;
    private TimerHandle? _retry;

    /// <summary>The seats shown, once known; null while loading or after a failure.</summary>
    public IReadOnlyList<SeatRolls>? Shown { get; private set; }

    /// <summary>The match's record, once known.</summary>
    public PlayRecord? Record { get; private set; }

    /// <summary>The last check's verdict; null before one.</summary>
    public RecordVerdict? Checked { get; private set; }

    public void Load(MatchDice dice)
    {
        _dice = dice;
        _attempts = 0;
        _retry?.Cancel();
        ShowRecord(dice.Record);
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

    /// <summary>Recomputes every roll from the revealed seed and says whether the record holds, naming the first fault.</summary>
    public void OnClick_Check()
    {
        if (Record is not { } record) return;
        var result = RecordCheck.Run(record);
        Checked = result;
        CustomLogger.ShowLog("Dice check: " + result.Text);
        verdict.Colour = result.Valid ? MenuWidgets.GoodNews : MenuWidgets.BadNews;
        translator.Show(verdict, (result.Valid ? "Every roll checks out. " : "The dice do not check out. ") + result.Text,
            result.Valid
                ? $"हर पासा सही निकला। बीज अपने हैश से मेल खाता है और मैच के सभी {PlaySteps.Read(record.Steps).Count(s => s.Kind == PlayStepKind.Roll)} पासे देता है।"
                : "पासे मेल नहीं खाते। " + result.Text);
    }

    /// <summary>Writes the record to a file the player can keep, check with the repository's verifier, or send on.</summary>
    public void OnClick_Save()
    {
        if (Record is not { } record || Device.Get<IMatchRecordStore>() is not { } store) return;
        try
        {
            var path = store.Save(record);
            CustomLogger.ShowLog("Match record saved to " + path);
            verdict.Colour = MenuWidgets.PanelMuted;
            translator.Show(verdict, "Saved to " + path, "यहाँ सहेजा गया: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CustomLogger.ShowErrorLog("Saving the match record failed: " + e.Message);
            verdict.Colour = MenuWidgets.BadNews;
            translator.Show(verdict, "The record could not be saved: " + e.Message, "रिकॉर्ड सहेजा नहीं जा सका: " + e.Message);
        }
    }

    private void ShowRecord(PlayRecord? record)
    {
        Record = record;
        Checked = null;
        recordControls.SetActive(record is not null);
        if (record is null) return;
        var fingerprint = MatchSeed.Fingerprint(record.Hash);
        verdict.Colour = MenuWidgets.PanelMuted;
        translator.Show(verdict, $"Seed {fingerprint}: press Check to recompute every roll from the revealed seed",
            $"बीज {fingerprint}: खुले हुए बीज से हर पासा फिर से गिनने के लिए जाँचें दबाएँ");
    }

    private void Fetch()
    {
        if (_dice?.ServiceRoom is not { } room) return;
        _attempts++;
        GameServerClient.Instance.Post(this, ApiPaths.MatchDice, new FormFields().Add("room_name", room), OnAnswer, OnFailure);
    }

    private void OnAnswer(ServerAnswer answer)
    {
        if (!answer["status"].StringEquals("Success") || !answer["seats"].IsArray)
        {
            Fail("The dice of the match came back unreadable: " + answer.Text);
            return;
        }
        if (answer["record"].IsObject)
        {
            try
            {
                ShowRecord(PlayRecord.FromJson(answer["record"].ToString()));
            }
            catch (FormatException e)
            {
                CustomLogger.ShowErrorLog("The record of the match came back unreadable: " + e.Message);
            }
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
