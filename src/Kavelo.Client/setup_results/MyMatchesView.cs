/*
 * Gathers match entries from two sources and shows them as one list. Load reads the device's
 * records and shows them at once, then posts to the game server, whose answer reaches OnList later
 * and shows the merged list again. Show sets Shown, and a Watch click uses its row number as an
 * index into that same list. The panel builder must fill the row lists and the status label before
 * Load is called.
 */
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
/// "My matches": the player's last matches, online ones from the game server and offline ones from this device,
/// newest first; "Watch" plays one again on the board.
/// </summary>
public sealed class MyMatchesView : Component
{

    /// <summary>
    /// The number of labels here also caps how many matches Show lists.
    /// </summary>
    public List<Label> rowTexts = [];
    public List<Button> watchButtons = [];
    public Label status = null!;

    private readonly List<MatchListEntry> _offline = [];
    private readonly List<MatchListEntry> _online = [];

    /// <summary>
    /// Entry i is the match in row i, so a click and the text above it agree until the next Show.
    /// </summary>
    public IReadOnlyList<MatchListEntry> Shown { get; private set; } = [];

    /// <summary>Reads the device's records and asks the game server for the player's, each filling in as it comes.</summary>
    public void Load()
    {
        _offline.Clear();
        _online.Clear();
        // Without a store the list is empty; a record that Offline cannot play gives null and is
        // left out.
        foreach (var record in Device.Get<IMatchRecordStore>()?.List() ?? [])
            if (Offline(record) is { } entry) _offline.Add(entry);
        Show();
        // Without a server client or a signed-in player, the device's matches are the whole list.
        if (Device.Get<GameServerClient>() is null || GameManager.Instance.MyPlayFabId.Length == 0) return;
        translator.Show(status, "Loading your online matches…", "आपके ऑनलाइन मैच लोड हो रहे हैं…");
        GameServerClient.Instance.Post(this, ApiPaths.MatchRecords, new FormFields(), OnList, failed =>
        {
            CustomLogger.ShowErrorLog("Loading the online matches failed: " + failed.Description);
            translator.Show(status, "Your online matches could not be loaded", "आपके ऑनलाइन मैच लोड नहीं हो सके");
        });
    }

    public void OnClick_Watch(int row)
    {
        if (row >= Shown.Count) return;
        var entry = Shown[row];
        // Offline entries carry their record and open at once; online ones carry only an id, so
        // the record is fetched first.
        if (entry.Record is { } record)
        {
            MatchReplayer.Open(record);
            return;
        }
        if (entry.MatchId is not { } id) return;
        translator.Show(status, "Loading the match…", "मैच लोड हो रहा है…");
        GameServerClient.Instance.Post(this, ApiPaths.MatchRecord, new FormFields().Add("match_id", id.ToString(CultureInfo.InvariantCulture)), answer =>
        {
            try
            {
                MatchReplayer.Open(PlayRecord.FromJson(answer["record"].ToString()));
            }
            catch (FormatException e)
            {
                CustomLogger.ShowErrorLog("The record of the match came back unreadable: " + e.Message);
                translator.Show(status, "The record of this match cannot be read", "इस मैच का रिकॉर्ड पढ़ा नहीं जा सका");
            }
        }, failed =>
        {
            CustomLogger.ShowErrorLog("Loading the record of the match failed: " + failed.Description);
            translator.Show(status, "The record of this match could not be loaded", "इस मैच का रिकॉर्ड लोड नहीं हो सका");
        });
    }

    private void OnList(ServerAnswer answer)
    {
        if (!answer["matches"].IsArray)
        {
            CustomLogger.ShowErrorLog("The online matches came back unreadable: " + answer.Text);
            return;
        }
        foreach (var m in answer["matches"].Items)
        {
            // A time without an offset is read as UTC. An unreadable one becomes the earliest
            // date, which sorts the match last instead of dropping it.
            var when = DateTimeOffset.TryParse(m["started_at"].Text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at) ? at : DateTimeOffset.MinValue;
            var ranking = string.Join(",  ", m["ranking"].Items.Select((r, i) => $"{i + 1}. {r["name"].Text} {r["score"].Text}"));
            _online.Add(new MatchListEntry(when, m["mode"].Text, true, m["seats"].ToInt(), ranking, m["rank"].ToInt(), m["prize"].Text, m["match_id"].ToLong(), null));
        }
        // Cleared before Show, which writes its "No match played yet" only into an empty status.
        translator.Show(status, "", "");
        Show();
    }

    /// <summary>An offline record's line: its ranking from the record played to its end by the rules.</summary>
    private static MatchListEntry? Offline(PlayRecord record)
    {
        try
        {
            var replay = new RecordReplay(record);
            // Stops at the end or at the first step the rules refuse; the ranking then comes from
            // the state reached.
            while (!replay.AtEnd && replay.Next().Accepted) { }
            var state = replay.State;
            var order = state.Ranking();
            var me = OfflineGamePlaySelectionUI.LocalOfflineUserId();
            var ranking = string.Join(",  ", order.Select((s, i) => $"{i + 1}. {record.Seats[s].Name} {state.Seats[s].Score}"));
            // The order holds seat indexes, best first: with 2, 0, 1 and the player in seat 0, the
            // index is 1 and the rank 2. A player not found gives -1 + 1 = 0, which Show leaves
            // out.
            var rank = order.ToList().FindIndex(s => record.Seats[s].Id == me) + 1;
            return new MatchListEntry(DateTimeOffset.FromUnixTimeMilliseconds(record.StartedAt), record.Mode.ToString(), false, record.Seats.Count,
                ranking, rank, record.Prize ?? "0", null, record);
        }
        catch (FormatException e)
        {
            CustomLogger.ShowErrorLog("A kept match record cannot be played: " + e.Message);
            return null;
        }
    }

    private void Show()
    {
        // The sort is stable, so at equal times online matches come before offline ones.
        Shown = _online.Concat(_offline).OrderByDescending(e => e.When).Take(rowTexts.Count).ToList();
        for (var i = 0; i < rowTexts.Count; i++)
        {
            var shown = i < Shown.Count;
            // The label's parent is the whole row, so its Watch button is hidden with it.
            rowTexts[i].Node.Parent!.SetActive(shown);
            if (!shown) continue;
            var e = Shown[i];
            var when = e.When.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
            var prize = e.Prize.Length > 0 ? e.Prize : "-";
            var mode = ModeButtonsPanel.Name(e.Mode);
            translator.Show(rowTexts[i],
                $"{when}   {mode.English} ({(e.Online ? "online" : "on this device")}), {e.Seats} seats   {(e.Rank > 0 ? $"your rank {e.Rank}" : "")}   prize {prize}\n{e.Ranking}",
                $"{when}   {mode.Hindi} ({(e.Online ? "ऑनलाइन" : "इस डिवाइस पर")}), {e.Seats} सीटें   {(e.Rank > 0 ? $"आपकी रैंक {e.Rank}" : "")}   इनाम {prize}\n{e.Ranking}");
        }
        // A status already showing, such as loading or a failure, is kept.
        if (Shown.Count == 0 && _online.Count == 0 && status.Content.Length == 0)
            translator.Show(status, "No match played yet", "अभी तक कोई मैच नहीं खेला गया");
    }
}
