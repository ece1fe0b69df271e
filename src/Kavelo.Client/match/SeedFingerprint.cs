/*
 * Shows players a short form of the match's seed hash and, on request, a help box about it. Build
 * creates both node trees and returns the component with its line hidden, because no hash is known
 * yet. Show then stores the full hash, reveals the line and writes the shortened code in both
 * languages. The help box hangs beside the line under the same root, not inside it, so it can
 * cover the whole screen and is opened and closed on its own.
 */
using System.Numerics;
using Kavelo.Client.Settings;
using Kavelo.Client.SetupResults;
using Kavelo.Rules;

namespace Kavelo.Client.Match;

/// <summary>
/// The board's line for the match's sealed seed: the start of the hash every member got before the first roll,
/// with a "?" that says what it means.
/// </summary>
public sealed class SeedFingerprint : Component
{
    /// <summary>
    /// Quotes the captions "Dice of this match" and "Check", so a change to either control's
    /// wording has to be made here and in the Hindi text too.
    /// </summary>
    public const string HelpEnglish =
        "Before the first roll a secret seed was sealed for this match (online by the service, offline by this device) and " +
        "every player got its SHA-256 hash; the code shown is the start of that hash. Every roll, the bots' included, follows " +
        "from the seed through the game's dice rules. When the match is over the seed is revealed: \"Dice of this match\", " +
        "then \"Check\", recomputes every roll from it and compares the hash.";
    public const string HelpHindi =
        "पहले पासे से पहले इस मैच के लिए एक गुप्त बीज बंद किया गया (ऑनलाइन सर्वर ने, ऑफ़लाइन इस डिवाइस ने) और हर खिलाड़ी को " +
        "उसका SHA-256 हैश मिला; दिखाया गया कोड उसी हैश की शुरुआत है। हर पासा, बॉट के पासे भी, इसी बीज से खेल के पासा नियमों " +
        "द्वारा निकलता है। मैच खत्म होने पर बीज खोल दिया जाता है: \"इस मैच के पासे\" में \"जाँचें\" हर पासे को उससे फिर से " +
        "गिनता है और हैश मिलाता है।";

    public Label text = null!;
    public Node help = null!;

    /// <summary>The full hash shown, once known.</summary>
    public string? Hash { get; private set; }

    public void Show(string hash)
    {
        // The full hash is kept because the label only receives the shortened code, from which the
        // hash cannot be rebuilt.
        Hash = hash;
        Node.SetActive(true);
        var fingerprint = MatchSeed.Fingerprint(hash);
        translator.Show(text, "Seed " + fingerprint, "बीज " + fingerprint);
    }

    public void OnClick_Help()
    {
        help.SetActive(true);
        // Moved to the end of its siblings on each opening, so nodes added to the root after Build
        // do not cover it.
        help.SetAsLastSibling();
    }

    public void OnClick_CloseHelp() => help.SetActive(false);

    public static SeedFingerprint Build(Node root, Vector2 position)
    {
        var node = root.CreateChild("SeedFingerprint", position, new Vector2(320, 56));
        var component = new SeedFingerprint
        {
            text = node.CreateChild("SeedText", new Vector2(-30, 0), new Vector2(250, 56))
                .AddComponent(new Label { FontSize = 28, Bold = true, Colour = MenuWidgets.PanelMuted }),
        };
        var help = root.CreateChild("SeedHelp", Vector2.Zero, new Vector2(1920, 1080));
        help.Colour = MenuWidgets.Backdrop;
        help.AddComponent(new Picture());
        // The backdrop fills the 1920 x 1080 canvas and is itself a button, so a press on it
        // closes the help just as the close button does.
        help.AddComponent<Button>().OnClick.AddListener(component.OnClick_CloseHelp);
        var box = help.CreateChild("SeedHelpBox", Vector2.Zero, new Vector2(1100, 520));
        box.Colour = MenuWidgets.PanelColour;
        box.AddComponent(new Picture { CornerRadius = 32 });
        MenuWidgets.Caption(box, "SeedHelpTitle", new Vector2(0, -200), new Vector2(1000, 70), "The sealed seed", "बंद बीज", 44, bold: true);
        var body = MenuWidgets.Caption(box, "SeedHelpText", new Vector2(0, 40), new Vector2(1000, 380), HelpEnglish, HelpHindi, 28);
        body.Wrap = true;
        MenuWidgets.CloseButton(box, "SeedHelpClose", component.OnClick_CloseHelp);
        help.SetActive(false);
        component.help = help;
        // Fits beside the text inside the 320 wide line: the text spans -155 to 95 and this button
        // 102 to 158.
        MenuWidgets.Button(node, "SeedQuestion", new Vector2(130, 0), new Vector2(56, 56), "?", "?", MenuWidgets.MutedButton, component.OnClick_Help, 32);
        node.AddComponent(component);
        node.SetActive(false);
        return component;
    }
}
