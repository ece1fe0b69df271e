using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Http;
using Kavelo.Protocol;
using Kavelo.Rules.Money;

#pragma warning disable CS8981 // the game names this component in lower case

namespace Kavelo.Client.Wallet;

/// <summary>
/// The tournament screen's list: one row per scheduled tournament, each a copy of the row template whose controller
/// then runs the row by itself; filter buttons show one tournament name or all.
/// </summary>
public sealed class tournamentlist : Component
{
    public const string All = "all";

    public Node container = null!;
    public Node tournamentbox = null!;
    public BusyIndicator? loader;
    public Label prize_amount = null!, entryfee = null!, tournamentname = null!;
    public List<Node> t_box = [];
    /// <summary>The tournament names of the last load, in server order without repeats, for the filter buttons.</summary>
    public Action<IReadOnlyList<string>>? NamesLoaded;

    private readonly RetryDelay _retry = new();

    public IEnumerable<tournamentcontroller> Rows => t_box.Select(r => r.RequireComponent<tournamentcontroller>());

    public void tournament_get()
    {
        foreach (var child in container.Children.ToArray()) child.Destroy();
        t_box.Clear();
        loader?.Show();
        GameServerClient.Instance.Get(this, ApiPaths.TournamentList, OnList, failure =>
        {
            loader?.Hide();
            CustomLogger.ShowLog(": Error: " + failure.Description);
            // Tried again until it gets through, but after a growing pause rather than in a tight loop.
            Invoke(tournament_get, _retry.Next());
        });
    }

    private void OnList(ServerAnswer answer)
    {
        _retry.Reset();
        loader?.Hide();
        if (!answer["status"].StringEquals("Success"))
        {
            CustomLogger.ShowLog("error in api");
            return;
        }
        var names = new List<string>();
        foreach (var record in answer["data"].Items)
        {
            // Paid tournaments are listed too: their fee is what a staked match costs.
            SetPrizeLine(record);
            entryfee.Content = Amounts.Coin(record["bet_amount"].Text);
            tournamentname.Content = record["tournament_name"].Text;
            var row = tournamentbox.Clone(container);
            row.Scale = System.Numerics.Vector3.One;
            row.SetActive(true);
            var controller = row.RequireComponent<tournamentcontroller>();
            controller.tournament_id = record["id"].ToInt();
            controller.tournament_name = record["tournament_name"].Text;
            controller.match_type = record["no_players"].ToInt();
            controller.betamount = record["bet_amount"].ToFloat();
            controller.t_winner = record["two_player_winning"].ToFloat();
            controller.prize_winnerone = record["four_player_winning_1"].ToFloat();
            controller.prize_winnertwo = record["four_player_winning_2"].ToFloat();
            controller.prize_winnerthree = record["four_player_winning_3"].ToFloat();
            controller.Seed(record);
            t_box.Add(row);
            if (!names.Contains(controller.tournament_name, StringComparer.Ordinal)) names.Add(controller.tournament_name);
        }
        NamesLoaded?.Invoke(names);
        tournament_referral();
    }

    private void SetPrizeLine(JsonField record)
    {
        if (record["no_players"].StringEquals("2"))
        {
            prize_amount.Content = Amounts.Coin(record["two_player_winning"].Text);
            return;
        }
        var one = record["four_player_winning_1"];
        if (record["no_of_winners"].StringEquals("1"))
            prize_amount.Content = Amounts.Coin(one.Text);
        else if (record["no_of_winners"].StringEquals("2"))
            prize_amount.Content = Amounts.CoinShortest(one.ToFloat() + record["four_player_winning_2"].ToFloat());
        else if (record["no_of_winners"].StringEquals("3"))
            prize_amount.Content = Amounts.CoinShortest(one.ToFloat() + record["four_player_winning_2"].ToFloat() + record["four_player_winning_3"].ToFloat());
    }

    public void filter(string mode)
    {
        foreach (var row in t_box)
            row.SetActive(mode == All || row.RequireComponent<tournamentcontroller>().tournament_name == mode);
    }

    /// <summary>
    /// Asks for the referrer's 15 while it is unpaid. The server pays it only once this player's first paid
    /// registration can no longer be refunded, and mostly does so by itself when the match result comes in; this
    /// claim covers a registration whose refund window closed without a result.
    /// </summary>
    public void tournament_referral()
    {
        if (LocalPreferences.GetString(PreferenceKeys.first_reg) != "yes" || GameManager.Instance.joinerid.Length == 0) return;
        var me = LocalPreferences.GetString(PreferenceKeys.playerid);
        var fields = new FormFields()
            .Add("player_id", GameManager.Instance.joinerid)
            .Add("loaded_amount", "15")
            .Add("use_of", "Refer : " + me)
            .Add("notes", "referral id: " + me)
            .Add("wallet_type", Wallets.Play);
        GameServerClient.Instance.Post(this, ApiPaths.WalletLoad, fields, answer =>
        {
            LocalPreferences.SetString(PreferenceKeys.first_reg, "no");
            CustomLogger.ShowLog(answer.Text);
        }, failure =>
        {
            CustomLogger.ShowLog(failure.Description);
            // Already paid (the match result paid it): nothing is left to ask for.
            if (failure.StatusCode == 409) LocalPreferences.SetString(PreferenceKeys.first_reg, "no");
        });
    }
}
