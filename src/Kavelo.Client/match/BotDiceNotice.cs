using System.Globalization;
using System.Numerics;
using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Settings;
using Kavelo.Client.SetupResults;

namespace Kavelo.Client.Match;

/// <summary>
/// Says, before a match with computer players, how they roll; the capture interval is the game server's setting
/// and may change once the player's details have loaded, so the text follows it.
/// </summary>
public sealed class BotDiceNotice : Component
{
    public translator text = null!;

    /// <summary>The bots' capture search runs when a draw of 0 to 2999 divides by the setting; 0 leaves only the draw 0.</summary>
    public static int RollsPerCapture(int botWinLogic) => botWinLogic <= 0 ? 3000 : botWinLogic;

    public static string English(int botWinLogic)
    {
        var every = RollsPerCapture(botWinLogic);
        var share = every == 1 ? "each of their rolls" : "about one of their rolls in " + every.ToString(CultureInfo.InvariantCulture);
        return $"Computer players' dice favour 4 to 6; {share} becomes a capture where one is possible; a person facing them gets at most three sixes.";
    }

    public static string Hindi(int botWinLogic)
    {
        var every = RollsPerCapture(botWinLogic);
        var share = every == 1 ? "उनका हर पासा" : "उनके लगभग हर " + every.ToString(CultureInfo.InvariantCulture) + " में से एक पासा";
        return $"कंप्यूटर खिलाड़ियों के पासे 4 से 6 की ओर झुके होते हैं; जहाँ संभव हो, {share} गोटी काटने वाला अंक बन जाता है; उनके सामने खेलने वाले व्यक्ति को अधिकतम तीन छक्के मिलते हैं।";
    }

    /// <summary>The notice as a wrapped caption under <paramref name="parent"/>.</summary>
    public static BotDiceNotice Attach(Node parent, string name, Vector2 position, Vector2 size, float fontSize, Rgba colour)
    {
        var every = GameManager.Instance.BotWinLogic;
        var label = MenuWidgets.Caption(parent, name, position, size, English(every), Hindi(every), fontSize, colour: colour);
        label.Wrap = true;
        return label.Node.AddComponent(new BotDiceNotice { text = label.Node.GetComponent<translator>()! });
    }

    protected override void Update()
    {
        var every = GameManager.Instance.BotWinLogic;
        text.english = English(every);
        text.hindi = Hindi(every);
    }
}
