using System.Collections;
using System.Globalization;
using Kavelo.Client.Account;
using Kavelo.Client.Online;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Http;
using Kavelo.Protocol;

#pragma warning disable CS8981 // the game names this component in lower case

namespace Kavelo.Client.Wallet;

/// <summary>
/// The refund panel: holds what a tournament registration paid and asks the server to give it back, 20 s after the
/// panel is shown or at once when matchmaking gives up on the room. One entry is refunded once, then forgotten.
/// </summary>
public sealed class refund : Component, IRefundPanel
{
    public const int CountdownSeconds = 20;
    public const int FailureLimit = 50;

    public string tournament_id = "";
    public string tounament_name = "";
    public string playmoney = "";
    public string bonusmoney = "";
    public string wallettype = "";
    public Label? remtime;
    public int i;
    public Node? transaction_message;
    public Sprite? fail;
    /// <summary>The screens of the search that ended, hidden when the panel takes over.</summary>
    public List<Node> coveredScreens = [];

    private Routine? _countdown;
    private bool _inFlight;
    private readonly RetryDelay _retry = new();

    /// <summary>Whether a hand-over has filled the panel with a registration not yet refunded.</summary>
    public bool HasEntry => tournament_id.Length > 0;

    protected override void OnEnable()
    {
        foreach (var screen in coveredScreens) screen.SetActive(false);
        _countdown = StartRoutine(remaintime());
    }

    // Hiding drops an answer still on its way; the next showing may ask again.
    protected override void OnDisable() => _inFlight = false;

    private IEnumerator remaintime()
    {
        for (var counter = CountdownSeconds; counter > 0; counter--)
        {
            if (remtime != null) remtime.Content = counter.ToString(CultureInfo.InvariantCulture);
            yield return Wait.Seconds(1);
        }
        i = 0;
        tournament_refund();
    }

    /// <summary>Matchmaking gave up: the panel is shown and the refund asked for at once.</summary>
    public void issue_refund()
    {
        if (!HasEntry)
        {
            CustomLogger.ShowLog("No tournament entry to refund");
            return;
        }
        if (!Node.ActiveSelf)
        {
            Node.SetActive(true);
            Node.SetAsLastSibling();
        }
        i = 0;
        tournament_refund();
    }

    public void OfferRefund()
    {
        if (!HasEntry) return;
        if (!Paid)
        {
            Close();
            return;
        }
        if (Node.ActiveSelf) return;
        Node.SetActive(true);
        Node.SetAsLastSibling();
    }

    private bool Paid => Positive(playmoney) || Positive(bonusmoney);

    private static bool Positive(string amount) => decimal.TryParse(amount, NumberStyles.Number, CultureInfo.InvariantCulture, out var value) && value > 0;

    public void tournament_refund()
    {
        if (!HasEntry || _inFlight) return;
        // One request at a time; the countdown resumes only if the server did not refund.
        _countdown?.Stop();
        _inFlight = true;
        if (bonusmoney == "null") bonusmoney = "0";
        var fields = new FormFields()
            .Add("tournament_id", tournament_id)
            .Add("player_id", LocalPreferences.GetString(PreferenceKeys.playerid))
            .Add("bonus_amount", bonusmoney)
            .Add("play_amount", playmoney)
            .Add("use_of", "play_money")
            .Add("notes", "refunded for " + tounament_name + " registration")
            .Add("refund", "1")
            .Add("wallet_type", wallettype);
        GameServerClient.Instance.Post(this, ApiPaths.TournamentRegistration, fields, OnAnswer, OnFailure);
    }

    private void OnAnswer(ServerAnswer answer)
    {
        _inFlight = false;
        _retry.Reset();
        CustomLogger.ShowLog(answer.Text);
        if (!answer["status"].StringEquals("refunded"))
        {
            _countdown = StartRoutine(remaintime());
            return;
        }
        Close();
        if (transaction_message != null) MessagePopup.Show(transaction_message, WalletWords.RoomNotAvailable, fail, WalletWords.RefundIssued);
    }

    private void OnFailure(RequestFailure failure)
    {
        _inFlight = false;
        CustomLogger.ShowLog(failure.Description);
        if (failure is { Kind: RequestFailureKind.HttpStatus, StatusCode: < 500 })
        {
            // The server refused for good (already refunded, or the match was played): asking again changes nothing.
            CustomLogger.ShowErrorLog("Refund refused: " + failure.Text);
            Close();
            return;
        }
        i++;
        if (i >= FailureLimit)
        {
            Close();
            if (transaction_message != null) MessagePopup.Show(transaction_message, WalletWords.Alert, fail, WalletWords.CheckYourInternet);
            return;
        }
        // Not at once: a server that is down is not hammered fifty times in a row.
        Invoke(tournament_refund, _retry.Next());
    }

    /// <summary>The entry is done with: forgotten, the panel hidden, a later tournament may start, the balances reload.</summary>
    private void Close()
    {
        tournament_id = "";
        game_player.waitingpanel = true;
        Node.SetActive(false);
        game_player.Instance?.withdrawlist();
    }
}
