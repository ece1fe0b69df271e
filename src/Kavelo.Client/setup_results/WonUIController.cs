using System.Globalization;
using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Settings;
using Kavelo.Protocol;

namespace Kavelo.Client.SetupResults;

/// <summary>
/// The results screen of a board screen: one card per ranked seat, best first, the local player's rank and prize,
/// and the once-only win or loss report to the game server. A match played for no prize (offline, a private room, a
/// public match outside a tournament: no prize table was loaded) shows no prize column, reports nothing and shows its
/// results at once.
/// </summary>
public sealed class WonUIController : Component, IWonUI
{

    public List<WonPlayerCard> wonPlayerCards = [];
    public Label? rankText;
    public Label? prizeAmountText;
    public Node? loader;
    public MatchDiceView? dice;
    public string match_type = "";
    public string match_name = "";
    /// <summary>The stake of the tournament, handed over with its prize table.</summary>
    public string betamount = "";
    public string rank = "";
    public string winamount = "";
    private bool _apiCalled;
    public OfflineGameplay? gameplay;

    /// <summary>The screen's first child: the cards and the two lines, hidden while a report is outstanding.</summary>
    public Node Content => Node.GetChild(0);

    /// <summary>Prizes are at stake only where the prize table was loaded (a tournament's room); it sets the seat count.</summary>
    public bool HasPrizes => match_type.Length > 0 && TempGameManager.instance.selectedGameMode != SelectedGameMode.Offline;

    /// <summary>The order of the last results, for the dice panel's rows.</summary>
    private IReadOnlyList<string> _rankedNames = [];

    public void ShowWonUI(IReadOnlyList<OfflinePlayerController> orderedWonPlayerControllers)
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
        // The board's passing banners do not show through the results.
        gameplay?.homebox?.SetActive(false);
        gameplay?.skipbox?.SetActive(false);
        gameplay?.finalpanel?.SetActive(false);
        foreach (var card in wonPlayerCards) card.Node.SetActive(false);
        CentreCards(Math.Min(orderedWonPlayerControllers.Count, wonPlayerCards.Count));
        var prizes = gameplay?.priceText ?? [];
        for (var i = 0; i < orderedWonPlayerControllers.Count && i < wonPlayerCards.Count; i++)
        {
            wonPlayerCards[i].SetPlayerInfo(i, orderedWonPlayerControllers[i], prizes, orderedWonPlayerControllers.Count);
            wonPlayerCards[i].ShowPrize(HasPrizes);
        }
        _rankedNames = [.. orderedWonPlayerControllers.Select(s => s.myPlayer)];
        // A match played again reports nothing, so nothing is awaited.
        if (GameManager.Instance.PrivateRoomSelected || !HasPrizes || gameplay?.IsReplay == true)
        {
            Content.SetActive(true);
            loader?.SetActive(false);
        }
        else
        {
            Content.SetActive(false);
            loader?.SetActive(true);
        }
    }

    /// <summary>The cards in use stand centred in their row, at the spacing the layout gave the first two.</summary>
    private void CentreCards(int shown)
    {
        if (wonPlayerCards.Count < 2) return;
        var step = wonPlayerCards[1].Node.Position.X - wonPlayerCards[0].Node.Position.X;
        for (var i = 0; i < shown; i++)
        {
            var node = wonPlayerCards[i].Node;
            node.Position = node.Position with { X = (i - (shown - 1) / 2f) * step };
        }
    }

    public void ShowMatchDice(MatchDice matchDice)
    {
        if (dice == null) return;
        dice.order = _rankedNames;
        dice.Load(matchDice);
    }

    public void SetMyWonInfo(int myRank, string prize)
    {
        rank = (myRank + 1).ToString(CultureInfo.InvariantCulture);
        if (rankText != null) translator.Show(rankText, "Your Rank : " + rank, "आपकी रैंक : " + rank);
        var shown = PlacePrize.Shown(prize);
        if (prizeAmountText != null) translator.Show(prizeAmountText, "YOU Got : " + shown, "आपको मिले : " + shown);
        winamount = prize.Replace("Coin ", "", StringComparison.Ordinal);
        // Nothing at stake: no prize line, and nothing for the wallet to hear of.
        var prizes = HasPrizes;
        prizeAmountText?.Node.SetActive(prizes);
        if (rankText != null) rankText.Node.Position = rankText.Node.Position with { X = prizes ? ResultsScreen.RankLineX : 0 };
        if (!prizes) return;
        if (Device.Get<GameServerClient>() == null || Device.Get<IPreferences>() == null)
        {
            CustomLogger.ShowErrorLog("No game server to report the result to");
            ShowContent();
            return;
        }
        if (prize == "0") LossReport();
        else WinReport();
    }

    private void WinReport()
    {
        if (_apiCalled) return;
        _apiCalled = true;
        CustomLogger.ShowLog($"{LocalPreferences.GetString(PreferenceKeys.playerid)} {winamount} {match_type} {match_name}");
        var fields = GameServerClient.PlayerForm()
            .Add("loaded_amount", winamount)
            .Add("after_match", "yes")
            .Add("use_of", "winning")
            .Add("game_status", "win");
        if (match_type == "2") fields.Add("two_win", "1");
        else fields.Add("four_win", "1");
        fields.Add("notes", match_type == "2" ? "win in " + match_name : "win in " + match_name + ". Got Rank " + rank);
        fields.Add("wallet_type", "winning_balance");
        GameServerClient.Instance.Post(this, ApiPaths.WalletLoad, fields, answer =>
        {
            CustomLogger.ShowLog(answer.Text);
            OnAnswer(answer, "game_status win");
        }, OnFailure);
    }

    private void LossReport()
    {
        if (_apiCalled) return;
        _apiCalled = true;
        CustomLogger.ShowLog("LOST!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!");
        var fields = GameServerClient.PlayerForm()
            .Add("after_match", "yes")
            .Add("game_status", "lose")
            .Add("lose", "1");
        GameServerClient.Instance.Post(this, ApiPaths.WalletLoad, fields, answer => OnAnswer(answer, "game_status lose"), OnFailure);
    }

    private void OnAnswer(ServerAnswer answer, string logLine)
    {
        if (!answer["status"].StringEquals("Success")) return;
        CustomLogger.ShowLog(logLine);
        ShowContent();
    }

    private void OnFailure(RequestFailure failure)
    {
        CustomLogger.ShowErrorLog(failure.Description);
        ShowContent();
    }

    private void ShowContent()
    {
        Content.SetActive(true);
        loader?.SetActive(false);
    }
}
