using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Settings;

namespace Kavelo.Client.SetupResults;

/// <summary>One seat's card on the results screen: name, points, prize and picture.</summary>
public sealed class WonPlayerCard : Component
{
    public Label? playerNameText;
    public Label? pointsText;
    public Label? prizeAmount;
    public Picture? playerAvatar;
    /// <summary>The rank number drawn on the card.</summary>
    public Label? rankText;
    public Node? pointsCaption, prizeCaption;

    public void SetPlayerInfo(int wonIndex, OfflinePlayerController playerController, IReadOnlyList<string> priceText, int seats)
    {
        Node.SetActive(true);
        if (playerNameText != null)
        {
            // A bot is named as its seat names it, in the chosen language.
            var name = playerController.myPlayer;
            var names = playerController.playerInfoUIController.botss;
            if (playerController.isBot) translator.Show(playerNameText, names.Shown(name, false), names.Shown(name, true));
            else translator.Show(playerNameText, name, name);
        }
        if (pointsText != null) pointsText.Content = playerController.playerInfoUIController.PlayerScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (prizeAmount != null)
            // What the place actually wins, as the local player's own line says it.
            prizeAmount.Content = PlacePrize.Shown(PlacePrize.Of(wonIndex, seats, priceText));
        if (playerAvatar != null) playerAvatar.Sprite = playerController.playerInfoUIController.playerImage?.Sprite;
        if (rankText != null) rankText.Content = (wonIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The prize beside the points where a prize is at stake; the points alone, centred, where none is.</summary>
    public void ShowPrize(bool shown)
    {
        prizeCaption?.SetActive(shown);
        prizeAmount?.Node.SetActive(shown);
        var x = shown ? -PrizeOffset : 0;
        if (pointsCaption != null) pointsCaption.Position = pointsCaption.Position with { X = x };
        if (pointsText != null) pointsText.Node.Position = pointsText.Node.Position with { X = x };
    }

    public const float PrizeOffset = 90;
}
