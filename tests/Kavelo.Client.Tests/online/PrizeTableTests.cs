/*
 * Checks how a tournament's prize table is fetched, shown and handed to the results screen. Open
 * builds one device with a canned answer, puts it in a room, sets the match state, loads a board
 * holding the table and waits until the request has been dealt with. Answer writes the reply body,
 * and the tests compare the rows, the total, the values passed on and the requests sent. Private,
 * offline and non-tournament matches go through the same path but must send nothing.
 */
using Kavelo.Client.Account;
using Kavelo.Client.Online;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Logging;
using Kavelo.Client.Services.Rooms;
using Kavelo.Client.SetupResults;
using Kavelo.Client.Tests.Services.Http;

namespace Kavelo.Client.Tests.Online;

public class PrizeTableTests
{
    /// <summary>
    /// The room, seat count, mode and tournament id are set before the board loads, because the
    /// table decides from them whether to ask for prizes. The defaults describe a public match in
    /// tournament 42, so a test names just what differs.
    /// </summary>
    private static (HeadlessHost Host, CurrentRoomInfoController Table, WonUIController Results, CannedTransport Transport, MemoryLogSink Log) Open(
        int status, string body, bool privateRoom = false, bool offline = false, int tournamentId = 42)
    {
        var host = new HeadlessHost("phone");
        var transport = new CannedTransport().Otherwise(status, body);
        var log = new MemoryLogSink();
        AccountSetup.UseMemory(host.Device, transport: transport, log: log);
        var room = new InProcessRoomHub(host.Clock).Connect(host.Device);
        host.Device.Set<IRoomService>(room);
        host.Run(() =>
        {
            room.Connect("101");
            room.CreateRoom(null, new RoomOptions { MaxPlayers = 2 });
            TempGameManager.instance.numberOfPlayers = 2;
            TempGameManager.instance.selectedGameMode = offline ? Kavelo.Client.Match.SelectedGameMode.Offline : Kavelo.Client.Match.SelectedGameMode.Classic;
        });
        host.Run(() =>
        {
            GameManager.Instance.tournamentID = tournamentId;
            GameManager.Instance.PrivateRoomSelected = privateRoom;
        });
        CurrentRoomInfoController table = null!;
        var results = new WonUIController();
        // The table is made when the scene loads, so the variable holds null until LoadSceneNow
        // has run.
        host.Device.Scenes.Register("board", () =>
        {
            var root = new Node("board");
            table = PrizeTable.Build(root, null!, results);
            root.CreateChild("Results").AddComponent(results);
            return root;
        });
        host.Run(() => host.Device.Scenes.LoadSceneNow("board"));
        host.Frame(0);
        // Where no request is expected, the first wait ends at once; elsewhere it needs one to be
        // sent. The second wait lets the answer come in and its posted callbacks run, so the
        // assertions do not read a half-filled table.
        Assert.True(host.RunUntil(() => transport.Sent.Count > 0 || privateRoom || offline || tournamentId == 0, 10) && host.RunUntil(() => host.Device.PendingExternalWork == 0 && !host.Device.HasPosted, 10));
        host.Frame(0);
        return (host, table, results, transport, log);
    }

    /// <summary>
    /// Amounts are placed inside JSON quotes, so passing null gives the text "null" and not a JSON
    /// null. The three dollar signs make three braces mark a value, leaving single braces to the
    /// JSON.
    /// </summary>
    private static string Answer(string seats, string w1, string w2 = "0", string w3 = "0", string two = "0")
        => $$$"""{"status":"Success","data":{"no_players":"{{{seats}}}","two_player_winning":"{{{two}}}","four_player_winning_1":"{{{w1}}}","four_player_winning_2":"{{{w2}}}","four_player_winning_3":"{{{w3}}}","bet_amount":"10","tournament_name":"Cup"}}""";

    /// <summary>
    /// Two seats take the separate two-player prize: 90 for the first rank, 0 for the second.
    /// Larger tables add up the ranked prizes, so 50, 30 and "null" give 80, with "null" and an
    /// empty text counting as 0. Rows beyond the seat count are hidden; with three seats the fourth
    /// still holds "Coin 0".
    /// </summary>
    public static TheoryData<string, string[], bool[], string> Tables => new()
    {
        { Answer("2", "0", two: "90"), ["Coin 90", "Coin 0", "", ""], [true, true, false, false], "Coin 90" },
        { Answer("4", "50", "30", "null"), ["Coin 50", "Coin 30", "Coin 0", "Coin 0"], [true, true, true, true], "Coin 80" },
        { Answer("4", "10.5", "5", ""), ["Coin 10.5", "Coin 5", "Coin 0", "Coin 0"], [true, true, true, true], "Coin 15.5" },
        { Answer("3", "50", "30", "20"), ["Coin 50", "Coin 30", "Coin 20", "Coin 0"], [true, true, true, false], "Coin 100" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void The_table_shows_the_prize_of_each_rank_and_the_total(string answer, string[] texts, bool[] shown, string total)
    {
        var (_, table, results, transport, _) = Open(200, answer);

        Assert.Equal(texts, table.priceText.Select(t => t.Content));
        Assert.Equal(shown, table.priceTextParents.Select(r => r.ActiveSelf));
        Assert.Equal(shown, table.winningTextParents.Select(r => r.ActiveSelf));
        Assert.Equal(total, table.prize!.Content);
        Assert.Equal("id=42", Assert.Single(transport.Bodies));
        Assert.EndsWith("/api/tournament/update", transport.Sent.First().Url);
        Assert.Equal(("Cup", table.match_type), (results.match_name, results.match_type));
        // The match type is the seat count as text: three visible rows go with "3".
        Assert.Equal(shown.Count(x => x).ToString(), table.match_type);
        Assert.Equal("10", table.betamount);
    }

    [Fact]
    public void A_prize_that_is_not_a_number_keeps_the_rows_but_sets_no_total_and_hands_nothing_over()
    {
        // The row repeats the text "lots" as it came, but no sum can be made from it, so the total
        // and the results stay empty.
        var (_, table, results, _, _) = Open(200, Answer("4", "lots", "30"));
        Assert.Equal(["Coin lots", "Coin 30", "Coin 0", "Coin 0"], table.priceText.Select(t => t.Content));
        Assert.Equal("", table.prize!.Content);
        Assert.Equal("", results.match_name);
    }

    [Fact]
    public void A_failed_load_leaves_the_table_empty_and_hidden()
    {
        var (_, table, _, _, log) = Open(500, "down");
        Assert.All(table.priceText, t => Assert.Equal("", t.Content));
        Assert.All(table.priceTextParents, r => Assert.False(r.ActiveSelf));
        Assert.True(log.Contains("error"));
    }

    /// <summary>
    /// The tournament id stays at 42 in both cases, so it is the private or offline flag alone that
    /// holds the request back.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_private_or_offline_match_sends_no_request_and_shows_no_prize_rows(bool privateRoom, bool offline)
    {
        var (_, table, _, transport, _) = Open(200, Answer("2", "0", two: "90"), privateRoom, offline);
        Assert.Empty(transport.Sent);
        Assert.All(table.priceTextParents, r => Assert.False(r.ActiveSelf));
        Assert.False(table.Node.ActiveSelf);
    }

    [Fact]
    public void A_public_match_outside_a_tournament_asks_for_no_table_and_shows_no_coin_panel()
    {
        // Id 0 stands for no tournament. The canned answer would fill the rows if it were asked
        // for, so empty texts show that it was not.
        var (_, table, _, transport, _) = Open(200, Answer("2", "0", two: "90"), tournamentId: 0);

        Assert.Empty(transport.Sent);
        Assert.False(table.Node.ActiveSelf);
        Assert.All(table.priceText, t => Assert.Equal("", t.Content));
    }
}
