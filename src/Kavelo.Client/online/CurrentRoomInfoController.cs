using System.Globalization;
using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Http;
using Kavelo.Client.Services.Rooms;
using Kavelo.Client.SetupResults;
using Kavelo.Protocol;

namespace Kavelo.Client.Online;

/// <summary>
/// The board screen's prize table: the prize of each rank and the room's total, loaded from the tournament being
/// played, and the tournament's name and seat count handed to the results screen.
/// </summary>
public sealed class CurrentRoomInfoController : Component
{

    public List<Label> priceText = [];
    public List<Node> priceTextParents = [];
    public List<Node> winningTextParents = [];
    public Label? prize;
    public WonUIController? wonui;
    /// <summary>The match manager whose ranking reads the prize texts.</summary>
    public OfflineGameplay? gameplay;
    public string match_type = "";
    public string match_name = "";
    public string betamount = "";

    /// <summary>Match scene started.</summary>
    protected override void Start()
    {
        var privateRoom = GameManager.Instance.PrivateRoomSelected;
        // An offline match has no tournament: nothing is loaded, and the results credit no prize.
        var room = Device.Get<IRoomService>() ?? RoomServices.Current;
        var online = !room.OfflineMode && room.InRoom && TempGameManager.instance.selectedGameMode != SelectedGameMode.Offline;
        CustomLogger.ShowLog(privateRoom);
        for (var i = 0; i < priceTextParents.Count; i++)
        {
            priceTextParents[i].SetActive(false);
            SetPrice(i, "");
            if (i < winningTextParents.Count) winningTextParents[i].SetActive(false);
        }
        // Offline, in a private room and in a public match outside a tournament nothing is at stake: no table at all.
        if (privateRoom || !online || GameManager.Instance.tournamentID == 0)
        {
            Node.SetActive(false);
            return;
        }
        Load();
    }

    private void Load()
    {
        var id = GameManager.Instance.tournamentID;
        CustomLogger.ShowLog(id.ToString(CultureInfo.InvariantCulture));
        if (Device.Get<GameServerClient>() is not { } server)
        {
            CustomLogger.ShowErrorLog("error");
            return;
        }
        server.Post(this, ApiPaths.TournamentDetails, new FormFields().Add("id", id), OnAnswer, _ => CustomLogger.ShowErrorLog("error"));
    }

    private void OnAnswer(ServerAnswer answer)
    {
        CustomLogger.ShowLog(answer.Text);
        var d = answer["data"];
        var n = d["no_players"].ToInt();
        for (var i = 0; i < n && i < priceTextParents.Count; i++)
        {
            priceTextParents[i].SetActive(true);
            if (i < winningTextParents.Count) winningTextParents[i].SetActive(true);
        }
        if (n == 2)
        {
            var w = d["two_player_winning"].Text;
            SetPrice(0, "Coin " + w);
            SetPrice(1, "Coin 0");
            if (prize != null) prize.Content = "Coin " + w;
        }
        else
        {
            var w1 = d["four_player_winning_1"];
            var w2 = OrZero(d["four_player_winning_2"]);
            var w3 = OrZero(d["four_player_winning_3"]);
            SetPrice(0, "Coin " + w1.Text);
            SetPrice(1, "Coin " + w2);
            SetPrice(2, "Coin " + w3);
            SetPrice(3, "Coin 0");
            // A value that is not a number ends the handling here: the rows stay, the total and the hand-over do not happen.
            var total = w1.ToAmount() + Amount(d["four_player_winning_2"]) + Amount(d["four_player_winning_3"]);
            if (prize != null) prize.Content = "Coin " + total.ToString("0.############################", CultureInfo.InvariantCulture);
        }
        match_type = d["no_players"].Text;
        betamount = d["bet_amount"].Text;
        match_name = d["tournament_name"].Text;
        if (wonui != null)
        {
            wonui.match_name = match_name;
            wonui.match_type = match_type;
            wonui.betamount = betamount;
        }
    }

    private static string OrZero(JsonField value) => value.Text is "" or "null" ? "0" : value.Text;

    private static decimal Amount(JsonField value) => value.Text is "" or "null" ? 0 : value.ToAmount();

    private void SetPrice(int i, string text)
    {
        if (i < priceText.Count) priceText[i].Content = text;
        if (gameplay != null && i < gameplay.priceText.Count) gameplay.priceText[i] = text;
    }
}
