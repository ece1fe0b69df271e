/*
 * Checks when a refusal by the server ends the stored sign-in, at three depths: the menu's HTTP
 * calls against canned 401 answers, the room and chat connections against a loopback server that
 * refuses their upgrade, and the bare decision in SignInExpiry.Ends. The first two store a sign-in
 * and register the scenes before loading the first scene, because the start-up route depends on
 * the stored values. They then advance the host's frames until the outcome appears, and read both
 * the preferences and the active scene.
 */
using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Chat;
using Kavelo.Client.Services.Logging;
using Kavelo.Client.Services.Rooms;
using Kavelo.Client.Tests.Services.Http;

namespace Kavelo.Client.Tests.Account;

/// <summary>A stored sign-in the server no longer accepts ends on the device and leads back to the sign-in screen.</summary>
public class SignInExpiryTests
{
    [Theory]
    [InlineData("eng", "Your sign-in has ended. Please sign in again.")]
    [InlineData("hindi", "आपका साइन-इन समाप्त हो गया है। कृपया फिर से साइन इन करें।")]
    public void A_401_on_the_menu_signs_out_and_opens_the_sign_in_screen_with_the_reason(string lang, string reason)
    {
        // A server that no longer knows the stored token: every call is refused with 401.
        var transport = new CannedTransport().Otherwise(401, "{\"message\":\"Sign in again\"}");
        var host = new HeadlessHost("desk");
        AccountSetup.UseMemory(host.Device, transport: transport, log: new MemoryLogSink());
        host.Run(() =>
        {
            LocalPreferences.SetString(PreferenceKeys.login, "yes");
            LocalPreferences.SetString(PreferenceKeys.token, "revoked-token");
            LocalPreferences.SetString(PreferenceKeys.playerid, "17");
            LocalPreferences.SetString(PreferenceKeys.lang, lang);
            LocalPreferences.SetString(PreferenceKeys.firsttime, "yes");
            GameScenes.Register(host.Device);
        });
        // Loading the first scene lets the stored yes lead on into the game, so the 401 comes from
        // the game's own calls and not from one made by the test.
        host.Device.Scenes.LoadSceneNow(GameScenes.First);

        Assert.True(host.RunUntil(() => host.Device.Scenes.ActiveScene == LoginScene.SceneName, 60, 0.1), $"stuck on {host.Device.Scenes.ActiveScene}");
        // One more frame is run after the scene change before the test looks for the message on
        // the new screen.
        host.Frame();
        Assert.NotEmpty(transport.Sent);
        Assert.Equal(reason, host.Find("SignInEnded").RequireComponent<Label>().Content);
        host.Run(() =>
        {
            // A removed sign-in reads back as empty strings, while the language choice, which is
            // not part of the sign-in, has to survive.
            foreach (var key in SignInExpiry.SignInKeys) Assert.Equal("", LocalPreferences.GetString(key));
            Assert.Equal(lang, LocalPreferences.GetString(PreferenceKeys.lang));
        });

        // Refusals of calls still under way find the sign-in ended: the screen stays, the reason is said once.
        host.RunFor(30, 0.25);
        Assert.Equal(LoginScene.SceneName, host.Device.Scenes.ActiveScene);
        // Opening the sign-in screen a second time must not repeat the reason, so the message has
        // to be used up by its first showing.
        host.Device.Scenes.LoadSceneNow(LoginScene.SceneName);
        host.Frame();
        Assert.False(host.Exists("SignInEnded"));
    }

    [Theory]
    [InlineData("room", 401, true)]
    [InlineData("chat", 401, true)]
    [InlineData("room", 403, false)] // a banned account: the sign-in itself is still good
    [InlineData("chat", 403, false)]
    [InlineData("room", 503, false)]
    public void A_401_to_the_room_or_chat_connection_ends_the_sign_in_too(string hub, int status, bool ends)
    {
        // A service that answers the connection's upgrade with the status, as the hubs answer a refused token.
        using var server = new LoopbackHttpServer(_ => LoopbackReply.Json(status, "{}"));
        var host = new HeadlessHost("desk");
        AccountSetup.UseMemory(host.Device, log: new MemoryLogSink());
        var dropped = new List<string>();
        SignalRChatService? chat = null;
        // The connection starts after the first scene is loaded, in the same step, and its
        // listener is added before Connect so that an early failure is not missed.
        host.Run(() =>
        {
            LocalPreferences.SetString(PreferenceKeys.login, "yes");
            LocalPreferences.SetString(PreferenceKeys.token, "revoked-token");
            LocalPreferences.SetString(PreferenceKeys.playerid, "17");
            GameScenes.Register(host.Device);
            host.Device.Scenes.LoadSceneNow(GameScenes.First);
            var address = new Uri(server.BaseAddress);
            if (hub == "room")
            {
                var room = new SignalRRoomService(host.Device, address);
                room.Disconnected.AddListener(dropped.Add);
                room.Connect("17");
            }
            else
            {
                chat = new SignalRChatService(host.Device, address);
                chat.Disconnected.AddListener(dropped.Add);
                chat.Connect("17", new Dictionary<string, string>());
            }
        });

        // The chat hands what arrived over at the game's per-frame step.
        Assert.True(host.RunUntil(() =>
        {
            // Chat events reach the listener only when Service is called, so it is pumped on every
            // check; the room connection needs no such call here.
            if (chat != null) host.Run(chat.Service);
            return dropped.Count > 0;
        }, 60, 0.1), "the connection never failed");
        host.Frame();
        // Proves that the refused upgrade carried the stored token, so the status is an answer to
        // that sign-in.
        Assert.Contains("Bearer revoked-token", server.WaitForRequest().Header("Authorization"));
        host.Run(() =>
        {
            // For 403 and 503 both values must be untouched after the drop: losing a connection
            // alone does not sign the player out.
            Assert.Equal(ends ? "" : "yes", LocalPreferences.GetString(PreferenceKeys.login));
            Assert.Equal(ends ? "" : "revoked-token", LocalPreferences.GetString(PreferenceKeys.token));
        });
        if (ends)
        {
            Assert.True(host.RunUntil(() => host.Device.Scenes.ActiveScene == LoginScene.SceneName, 60, 0.1), $"stuck on {host.Device.Scenes.ActiveScene}");
            host.Frame();
            // No language was stored in this test, and the reason is expected in English.
            Assert.Equal(SignInExpiry.Reason.English, host.Find("SignInEnded").RequireComponent<Label>().Content);
        }
    }

    [Theory]
    [InlineData(true, 401, true)]
    [InlineData(false, 401, false)] // the login itself and calls outside the game's API carry no sign-in
    [InlineData(true, 403, false)]
    [InlineData(true, 500, false)]
    public void Only_a_401_to_a_call_that_carried_the_sign_in_ends_it(bool signedCall, int status, bool ends)
    {
        // The decision needs both halves: a 401 without an Authorization header leaves the sign-in
        // alone, and so does a 403 or 500 with one.
        var headers = signedCall ? new[] { new KeyValuePair<string, string>("Authorization", "Bearer t") } : [];
        Assert.Equal(ends, SignInExpiry.Ends(new HttpRequestData("POST", "http://127.0.0.1/api/x", headers), status));
    }
}
