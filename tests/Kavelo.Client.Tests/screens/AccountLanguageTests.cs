/*
 * Checks that the chosen language reaches the profile captions and outlives a logout. Both tests
 * bring a GameRig to the menu, write preferences through it and then read back labels or stored
 * values.
 */
using Kavelo.Client.Account;

namespace Kavelo.Client.Tests.Screens;

public sealed class AccountLanguageTests
{
    [Theory]
    [InlineData("hindi", "प्रोफ़ाइल", "रिडीम करें")]
    [InlineData("eng", "Profile", "Redeem")]
    public void The_profile_captions_follow_the_chosen_language(string lang, string title, string redeem)
    {
        var rig = new GameRig().StartToMenu();
        // Set before the profile is opened, so that its captions are read in the new language.
        rig.SetPref(PreferenceKeys.lang, lang);
        rig.Host.Click("top_avatar");
        rig.Host.Frame();
        Assert.Equal((title, redeem), (rig.LabelOf("ProfileTitle").Content, rig.Host.Find("RedeemButton").Find("caption")!.RequireComponent<Kavelo.Engine.Widgets.Label>().Content));
    }

    [Fact]
    public void The_chosen_language_survives_a_logout_and_nothing_else_does()
    {
        var rig = new GameRig().StartToMenu();
        rig.SetPref(PreferenceKeys.lang, "hindi");
        rig.SetPref(PreferenceKeys.orderid, "o1");
        rig.Host.Run(() => game_player.Instance!.logout());
        rig.Host.RunFor(1);
        // A cleared preference reads as an empty text, so the order id and the login are gone
        // while the language stays.
        Assert.Equal(("hindi", "", ""), (rig.Pref(PreferenceKeys.lang), rig.Pref(PreferenceKeys.orderid), rig.Pref(PreferenceKeys.login)));
        // Signed in again, the menu opens in that language.
        rig.SetPref(PreferenceKeys.login, "yes");
        rig.StartToMenu();
        Assert.Equal("hindi", rig.Pref(PreferenceKeys.lang));
    }
}
