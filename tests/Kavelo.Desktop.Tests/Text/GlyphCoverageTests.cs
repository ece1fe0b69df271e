/*
 * Collects the texts a scene can show and lays each out with the shipped fonts, regular and bold,
 * to find glyphs that are missing. Texts come from the nodes of the opened scene and from tables
 * and methods whose results appear only while the game runs. They are gathered into one list,
 * which goes through TextShaper, and the failing texts are named in the assertion.
 */
using Kavelo.Client.Account;
using Kavelo.Client.Ads;
using Kavelo.Client.Match;
using Kavelo.Client.Services.Identity;
using Kavelo.Client.Settings;
using Kavelo.Client.Wallet;
using Kavelo.Desktop.Tests.Screens;
using Kavelo.Desktop.Text;
using Kavelo.Protocol;

namespace Kavelo.Desktop.Tests.Text;

/// <summary>Every text a screen can show, in English and in Hindi, is drawn with glyphs of the game's fonts: no missing-glyph boxes.</summary>
public class GlyphCoverageTests
{
    /// <summary>
    /// Borrows the scene list of the sprite tests, so both suites cover the same scenes.
    /// </summary>
    public static TheoryData<string> SceneNames() => SceneSpriteTests.SceneNames();

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_text_of_the_screen_in_both_languages_has_its_glyphs_in_the_fonts(string scene)
    {
        var host = SceneSpriteTests.OpenScene(scene);
        var nodes = host.Device.Roots.SelectMany(r => r.SelfAndDescendants()).ToList();
        // A node often lacks some of these components, and the nulls this gives are dropped by
        // OfType. Both languages are read from the translator, whichever one the label shows at
        // the moment.
        var texts = nodes.SelectMany(n => new[]
        {
            n.GetComponent<Label>()?.Content,
            n.GetComponent<translator>()?.english,
            n.GetComponent<translator>()?.hindi,
            n.GetComponent<TextInput>()?.Placeholder,
        }).OfType<string>().Where(t => t.Length > 0).Distinct().ToList();
        // Texts the screens put into their labels while they run.
        texts.AddRange(PlayerInfoUIController.MoverLabels.Concat(PlayerInfoUIController.HindiMoverLabels));
        texts.AddRange(BotNames.Default.name.Concat(BotNames.Default.hindi));
        // Covers the counts 0, 1 and 2, each in English and in Hindi.
        texts.AddRange(Enumerable.Range(0, 3).SelectMany(i => new[] { PlayerInfoUIController.ChancesLeft(i, false), PlayerInfoUIController.ChancesLeft(i, true) }));
        texts.AddRange(new[] { 0, 1, 4 }.SelectMany(n => new[] { BotDiceNotice.English(n), BotDiceNotice.Hindi(n) }));
        texts.AddRange(new[] { false, true }.SelectMany(hindi => new[] { AdTexts.CloseIn(5, hindi), AdTexts.RewardIn(30, hindi), AdTexts.CheckingReward(hindi) }));
        // The caption tables, whether or not this screen builds every panel they serve.
        texts.AddRange(new[] { AccountHindi.Texts, SignInHindi.Texts, WalletHindi.Texts, DevAccountForm.Hindi, PlayerMessages.Hindi }.SelectMany(t => t.Keys.Concat(t.Values)));

        using var fonts = FontSet.Load();
        using var shaper = new TextShaper(fonts);
        // Glyph 0 is the font's missing-glyph box, so one such glyph in a run of either weight
        // puts the text on the list.
        var missing = texts
            .Where(t => shaper.Layout(t, 32, false).Lines.Concat(shaper.Layout(t, 32, true).Lines)
                .Any(line => line.Runs.Any(run => run.Glyphs.Any(g => g == 0))))
            .ToList();
        Assert.True(missing.Count == 0, $"'{scene}' shows texts with glyphs its fonts lack: {string.Join(" | ", missing)}");
    }
}
