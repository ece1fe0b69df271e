/*
 * Checks what the menu shows and stores against what the server holds for an account. Most tests
 * sign a player in through LoopbackServer, prepare the account over its API, then open the menu on
 * a GameDevice and read labels, rows, Manager fields and the requests recorded by Transport. The
 * client moves on only while the test runs it, so a click that leads to requests is followed by a
 * wait such as RunUntil or RunUntilRefreshed. The tests share one server, and fresh e-mail
 * addresses keep their accounts apart.
 */
using System.Text;
using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.SetupResults;
using Kavelo.EndToEnd.Tests.Support;
using SkiaSharp;

namespace Kavelo.EndToEnd.Tests.Account;

/// <summary>The menu's account against the real server: the refresh chain, the lists, the ban panel, the picture and log-out.</summary>
public sealed class MenuAccountTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private readonly LoopbackServer server = fixture.Server;
    private const string History = "/api/wallet/history";

    [Fact]
    public async Task The_refresh_chain_fills_the_lists_and_balances_and_takes_the_pending_withdrawal_off_the_total_from_the_first_refresh()
    {
        var email = server.NewEmail();
        var (id, token) = await server.SignInAsync(email, "Nisha");
        // These two credits come first, so they must end up as the two lowest history rows: 20
        // above 500.
        await server.CreditAsync(id, "winning_balance", 500);
        await server.CreditAsync(id, "play_balance", 20);
        using var player = server.As(token);
        const string unit = "ca-app-pub-3940256099942544/5224354917";
        // The three ad calls form a chain: load returns the creative_id that start needs, and
        // start returns the view_id that complete needs.
        var ad = (await LoopbackServer.PostAsync(player, "/adnet/v1/ads/load", ("unit_id", unit), ("format", "rewarded"))).GetProperty("data");
        var view = (await LoopbackServer.PostAsync(player, "/adnet/v1/rewarded/start", ("unit_id", unit), ("creative_id", ad.GetProperty("creative_id").GetString()!))).GetProperty("data");
        await LoopbackServer.PostAsync(player, "/adnet/v1/rewarded/complete", ("view_id", view.GetProperty("view_id").GetString()!));
        await LoopbackServer.PostAsync(player, "/api/bonus/wallet/load/amount", ("player_id", id), ("loaded_amount", "10"), ("notes", "Watched Ads Coins"));
        // Returns the id of the new request, which the admin paths below need in order to reject
        // or approve it.
        async Task<string> Withdraw(string amount) => (await LoopbackServer.PostAsync(player, "/api/withdraw/request", ("player_id", id),
            ("amt_withdraw", amount), ("payment_type", "PAYTM"), ("mobile_number", "9876543210"))).GetProperty("data").GetProperty("id").GetString()!;
        // One request pending at a time: each is decided before the next.
        await server.AdminPostAsync($"/admin/withdrawals/{await Withdraw("60")}/reject");
        using (var approve = new StringContent("{\"transaction_number\":\"TXN42\"}", Encoding.UTF8, "application/json"))
        using (var approved = await server.Admin.PostAsync($"/admin/withdrawals/{await Withdraw("70")}/approve", approve))
            Assert.True(approved.IsSuccessStatusCode, await approved.Content.ReadAsStringAsync());
        // Left undecided, so this 100 is the amount held. Of the other two, only the approved 70
        // leaves the winnings: 500 - 70 = 430, while the rejected 60 costs nothing.
        await Withdraw("100");

        using var game = new GameDevice(server);
        game.OpenMenuAs(id, token, email);
        var menu = game.Menu;

        // Withdrawals, newest on top, with their state texts and colours.
        var rows = menu.withdraw_container.Children;
        Assert.Equal(3, rows.Count);
        // The requests were made as 60, 70, 100, so reading from the top gives 100 pending, 70
        // transferred and 60 rejected. The text is compared exactly, line break and spelling
        // included.
        Assert.Equal(["Pending", "successfully Transferred \n transcation id: TXN42", "Rejected"], rows.Select(r => State(r).Content));
        Assert.Equal([game_player.PendingColour, game_player.TransferredColour, game_player.RejectedColour], rows.Select(r => State(r).Colour));
        Assert.Equal(["Coin 100", "Coin 70", "Coin 60"], rows.Select(r => Amount(r)));
        Assert.All(rows, r => Assert.True(r.ActiveSelf && r.Scale == System.Numerics.Vector3.One));
        // A two-digit day, a space and a line break, then a three-letter month. The pattern is
        // used because the date depends on when the test runs.
        Assert.All(rows, r => Assert.Matches(@"^\d\d \n[A-Z][a-z]{2}$", Label(r, 0, 0)));
        // Twelve-hour time with no leading zero on the hour: 9:05 AM passes, 09:05 AM and 13:05 PM
        // do not.
        Assert.All(rows, r => Assert.Matches(@"^(1[0-2]|[1-9]):\d\d (AM|PM)$", Label(r, 0, 1)));
        Assert.Equal(100, menu.holdamount);
        // With a request still pending the player cannot start another from the menu.
        Assert.False(menu.withdraw_button.Interactable);

        // The first refresh of the run already takes the pending 100 off the total, and every figure is of the one
        // details answer: 20 deposits + 430 winnings + 10 bonus - 100 held, of which 330 can be withdrawn.
        Assert.Equal("Coin 360.00", game.Text("wallet_top"));
        Assert.Equal("Coin 360.00", game.Text("profile_wallet"));
        Assert.Equal("Coin 360.00", game.Text("wallet_p_wallet"));
        Assert.Equal(("Coin 330.00", "Coin 330.00"), (game.Text("paytm_wallet"), game.Text("bank_wallet")));
        Assert.Equal(("Coin 10.00", "Coin 100.00"), (game.Text("bonus_balance"), game.Text("held_balance")));
        Assert.Equal("Coin 10.00", game.Text("fp_bonus_wallet"));
        Assert.Equal(10f, game.Host.Run(() => game_player.bonus_wallet_balance));

        // History, newest on top: the payout, the ad bonus and the operator's two corrections with their reason.
        var entries = menu.txn_container.Children;
        // Only the approved withdrawal has a history row; the rejected 60 and the pending 100 have
        // none, which is why there are four entries and not six.
        Assert.Equal(["withdrawal PAYTM TXN42", "Watched Ads Coins", "Correction: test money", "Correction: test money"], entries.Select(e => Label(e, 1)));
        Assert.Equal(["-", "+", "+", "+"], entries.Select(e => Label(e, 3)));
        Assert.Equal(["Coin 70", "Coin 10", "Coin 20", "Coin 500"], entries.Select(e => Label(e, 2, 0)));
        // Children 4 and 5 of a row are never active together: the ad bonus row shows child 5, the
        // other three show child 4.
        Assert.Equal([true, false, true, true], entries.Select(e => e.GetChild(4).ActiveSelf));
        Assert.Equal([false, true, false, false], entries.Select(e => e.GetChild(5).ActiveSelf));
        Assert.Equal("Coin 20.00", game.Text("deposits"));
        Assert.Equal("Coin 430.00", game.Text("winning"));
        // The Manager's win_amount is the winnings less the held amount, 430 - 100 = 330, while
        // the "winning" label above shows the full 430.
        Assert.Equal((20f, 330f, 100f), (game.Manager.play_amount, game.Manager.win_amount, game.Manager.amount_in_hold));

        game.Click("RefreshButton");
        // The argument is the number of refreshes since the device started, not since this call,
        // so the second refresh is awaited with 2.
        game.RunUntilRefreshed(2);
        Assert.Equal("Coin 360.00", game.Text("wallet_top"));
        Assert.Equal("Coin 330.00", game.Text("paytm_wallet"));
        Assert.Equal("Coin 330.00", game.Text("bank_wallet"));
        // The same counts as after the first refresh: rows are replaced, not added below the old
        // ones.
        Assert.Equal(3, menu.withdraw_container.ChildCount);
        Assert.Equal(4, menu.txn_container.ChildCount);

        // A failed history keeps the rows and the previous balance copies.
        game.Transport.FailWhen = r => r.Url.EndsWith(History, StringComparison.Ordinal);
        // Counted before the click, so the wait below can end only after a new history request has
        // gone out, not on the two already sent.
        var sent = game.Transport.Sent.Count(r => r.Url.EndsWith(History, StringComparison.Ordinal));
        game.Click("RefreshButton");
        game.RunUntil(() => game.Transport.Sent.Count(r => r.Url.EndsWith(History, StringComparison.Ordinal)) > sent && game.Settled, "the failed history");
        // The history request is the one that fails, so these figures must still be those of the
        // refresh before it.
        Assert.Equal("Coin 20.00", game.Text("deposits"));
        Assert.Equal("Coin 430.00", game.Text("winning"));
        Assert.Equal((20f, 330f), (game.Manager.play_amount, game.Manager.win_amount));
        Assert.Equal(4, menu.txn_container.ChildCount);
    }

    [Fact]
    public async Task A_banned_player_sees_the_ban_panel_which_stays_after_an_unban_and_the_details_then_set_the_bot_settings()
    {
        var email = server.NewEmail();
        var (id, token) = await server.SignInAsync(email, "Arjun");
        await server.AdminPostAsync($"/admin/players/{id}/ban");
        using var game = new GameDevice(server);
        // Read before the device starts, so this is the value the Manager begins with. The details
        // answer at the end gives 4 as well, while IsBotAvailable goes from false to true.
        Assert.Equal(4, game.Manager.BotWinLogic);
        game.StartSignedInAs(id, token, email);
        // The refused requests end the refresh chain before the history, and the picture is not asked for again.
        game.RunUntil(() => game.Shown("ban"), "the ban panel");
        // RunUntil returns false when its time runs out. Ten times the first retry pause is long
        // enough for a retry to show up, so a second picture request would turn this true and fail
        // the test.
        Assert.False(game.Host.RunUntil(() => game.Transport.Sent.Count(r => r.Url.EndsWith("/api/players/profile-image/get", StringComparison.Ordinal)) > 1,
            10 * RetryDelay.First));
        Assert.Equal(0, game.Transport.Answers(History));
        Assert.False(game.Manager.IsBotAvailable);

        await server.AdminPostAsync($"/admin/players/{id}/unban");
        // The refresh is started from code, as the menu does not learn of the unban by itself. It
        // is awaited as number 1, since the refused chain never got as far as a history answer.
        game.Host.Run(() => game.Menu.refresh_player_details());
        game.RunUntilRefreshed(1);
        // A good details answer does not hide the panel; it stays up for as long as this menu does
        // here.
        Assert.True(game.Shown("ban"));
        Assert.True(game.Manager.IsBotAvailable);
        Assert.Equal(4, game.Manager.BotWinLogic);
    }

    [Fact]
    public async Task Each_details_answer_asks_the_room_service_connection_to_connect_before_the_history_is_loaded()
    {
        var email = server.NewEmail();
        var (id, token) = await server.SignInAsync(email, "Vik");
        using var game = new GameDevice(server);
        // The preferences are written by hand instead of calling OpenMenuAs, so that the test can
        // stop as soon as the menu scene is there and put its own hook in before the first details
        // answer.
        game.Host.Run(() =>
        {
            LocalPreferences.SetString(PreferenceKeys.login, "yes");
            LocalPreferences.SetString(PreferenceKeys.playerid, id);
            LocalPreferences.SetString(PreferenceKeys.token, token);
        });
        game.Start();
        game.RunUntil(() => game.Scene == "menu", "the menu");
        var connects = new List<int>();
        // Each call notes how many history answers had arrived by then, which turns the order of
        // the two steps into a number.
        game.Menu.ConnectToMultiplayerServer = () => connects.Add(game.Transport.Answers("/api/wallet/history"));
        game.RunUntilRefreshed(1);
        game.Click("RefreshButton");
        game.RunUntilRefreshed(2);
        // The first connect came before any history answer and the second after one, so each was
        // made ahead of its own refresh's history. Two entries also mean one connect per details
        // answer.
        Assert.Equal([0, 1], connects);
    }

    [Fact]
    public async Task A_picture_file_is_uploaded_byte_for_byte_as_profile_jpg_and_shown_in_all_three_places()
    {
        var email = server.NewEmail();
        var (id, token) = await server.SignInAsync(email, "Leela");
        var file = Path.Combine(Path.GetTempPath(), "kavelo-e2e-" + Guid.NewGuid().ToString("N") + ".png");
        // A PNG on purpose: the upload names it a JPEG, and the byte comparison below shows that
        // it was not converted on the way.
        var png = SkiaTestCodec.Png(640, 480, SKColors.SeaGreen);
        await File.WriteAllBytesAsync(file, png);
        try
        {
            using var game = new GameDevice(server);
            game.OpenMenuAs(id, token, email);
            game.Click("top_avatar");
            game.Click("EditPictureButton");

            // The camera button only answers with a message here, so the picture has to come from
            // the gallery's typed path.
            game.Click("CameraButton");
            Assert.Equal(EditProfileController.NoCameraMessage, game.Text("EditMessage"));

            game.Click("GalleryButton");
            game.Type("GalleryPath", file);
            game.Click("GalleryOpen");
            game.RunUntil(() => game.Settled && !game.Shown("loading"), "the upload");

            var upload = game.Transport.Sent.Single(r => r.Url.EndsWith("/api/players/profile-image/save", StringComparison.Ordinal));
            var body = upload.Body!;
            // Name and content type are the same whatever file was chosen. Decoding as ASCII
            // spoils the picture bytes but leaves the part headers readable.
            Assert.Contains("filename=\"profile.jpg\"", Encoding.ASCII.GetString(body));
            Assert.Contains("Content-Type: image/jpg", Encoding.ASCII.GetString(body));
            // The body also holds the form's boundaries and headers, so the file is searched for
            // as one unbroken run of bytes.
            Assert.True(body.AsSpan().IndexOf(png) >= 0, "the file's own bytes are sent, unscaled");
            var shown = game.Menu.top_avatar.Sprite!;
            Assert.Equal((640, 480), (shown.Image!.Width, shown.Image.Height));
            // The same object, not an equal one: the picture is decoded once and shared by the
            // three places and the Manager.
            Assert.All([game.Menu.edit_avatar, game.Menu.profile_avatar], p => Assert.Same(shown, p.Sprite));
            Assert.Same(shown, game.Manager.MyProfileImage);

            // The next look-up brings back the same bytes from the server.
            game.Host.Run(() => game.Menu.getphoto());
            game.RunUntil(() => game.Settled && game.Menu.player_image != null, "the picture look-up");
            // Encoded holds the bytes the picture was decoded from, so equality shows that the
            // server stored and returned the file unchanged.
            Assert.Equal(png, game.Menu.player_image!.Image!.Encoded);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public async Task A_player_without_a_photo_keeps_one_stock_portrait_on_every_visit_to_the_menu()
    {
        var email = server.NewEmail();
        var (id, token) = await server.SignInAsync(email, "Tara");
        using var game = new GameDevice(server);
        game.OpenMenuAs(id, token, email);
        // The portrait is worked out from the player id alone, so the test can compute the
        // expected one without asking the menu.
        var portrait = StaticProfilePicManager.StockPortraitFor(id);
        Assert.NotEqual("avatar:default", portrait.Key);

        // The first visit, then one after a match or any other screen has built the menu again.
        for (var visit = 1; visit <= 2; visit++)
        {
            // The first pass checks the menu that OpenMenuAs has already built; only the second
            // loads the scene again.
            if (visit > 1)
            {
                game.Host.Run(() => game.Host.Device.Scenes.LoadSceneNow("menu"));
                game.RunUntilRefreshed(visit);
            }
            // Fetched anew on each pass, because loading the scene builds another menu and an
            // earlier reference would point at the old one.
            var menu = game.Menu;
            Assert.All([menu.top_avatar, menu.edit_avatar, menu.profile_avatar], p => Assert.Equal(portrait, p.Sprite));
            Assert.Equal(portrait, game.Manager.MyProfileImage);
        }
        // No picture is not a failed download.
        Assert.DoesNotContain(game.Log.Lines, l => l.Text.Contains("is not an http or https address", StringComparison.Ordinal));

        // The next player to sign in on this computer is shown his own portrait, not the last one's.
        game.Click("top_avatar");
        game.Click("LogoutButton");
        game.RunUntil(() => game.Scene == LoginScene.SceneName, "the sign-in screen");
        var nextEmail = server.NewEmail();
        var (nextId, nextToken) = await server.SignInAsync(nextEmail, "Vikram");
        var nextPortrait = StaticProfilePicManager.StockPortraitFor(nextId);
        // A precondition of the last two checks: if both ids gave the same portrait, they could
        // not tell the new player's from the old one's.
        Assert.NotEqual(portrait, nextPortrait);
        game.StartSignedInAs(nextId, nextToken, nextEmail);
        // The count runs on through the log-out: two visits by the first player, then this one.
        game.RunUntilRefreshed(3);
        Assert.Equal(nextPortrait, game.Menu.top_avatar.Sprite);
        Assert.Equal(nextPortrait, game.Manager.MyProfileImage);
    }

    [Fact]
    public async Task A_path_that_is_not_a_picture_uploads_nothing()
    {
        using var game = new GameDevice(server);
        var (id, token) = await server.SignInAsync(server.NewEmail(), "Ira");
        game.OpenMenuAs(id, token, "ira@example.in");
        game.Click("top_avatar");
        game.Click("EditPictureButton");
        game.Click("GalleryButton");
        game.Type("GalleryPath", "/no/such/picture.png");
        game.Click("GalleryOpen");
        // Checked straight after the click with no wait, so the file is tried and refused within
        // the click itself.
        Assert.True(game.Log.Contains("Couldn't load texture from /no/such/picture.png"));
        game.Click("GalleryButton");
        game.Click("GalleryCancel");
        // Lets anything still under way finish first; otherwise an upload that was merely late
        // would go unseen.
        game.RunUntil(() => game.Settled, "nothing more");
        Assert.DoesNotContain(game.Transport.Sent, r => r.Url.EndsWith("/api/players/profile-image/save", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Log_out_empties_both_preference_stores_but_the_language_and_opens_the_sign_in_screen()
    {
        var email = server.NewEmail();
        var (id, token) = await server.SignInAsync(email, "Om");
        using var game = new GameDevice(server);
        // Set before the menu opens, so that the log-out has a preference unrelated to the account
        // to clear as well.
        game.Host.Run(() => LocalPreferences.SetString(PreferenceKeys.music, "off"));
        game.OpenMenuAs(id, token, email);
        Assert.Equal("Om", game.Manager.MyName);
        game.Click("top_avatar");
        game.Click("LogoutButton");
        game.RunUntil(() => game.Scene == LoginScene.SceneName, "the sign-in screen");
        // Everything but the chosen language, which is the person's at this computer, not the account's.
        Assert.All(PreferenceKeys.All.Where(k => k != PreferenceKeys.lang), key => Assert.Equal("", game.Pref(key)));
        Assert.Equal("eng", game.Pref(PreferenceKeys.lang));
        // Reading an empty text could also mean that the key was kept with an empty value; HasKey
        // shows that the token is gone.
        Assert.False(game.Host.Run(() => LocalPreferences.HasKey(PreferenceKeys.token)));
        Assert.Equal("Om", game.Manager.MyName); // kept until the next details answer
    }

    [Fact]
    public async Task A_details_look_up_that_fails_is_tried_again_after_a_growing_pause()
    {
        var email = server.NewEmail();
        var (id, token) = await server.SignInAsync(email, "Sam");
        using var game = new GameDevice(server);
        // Only the details request fails; the rest of the menu's traffic is answered as usual.
        game.Transport.FailWhen = r => r.Url.EndsWith("/api/players/details", StringComparison.Ordinal);
        game.Host.Run(() =>
        {
            LocalPreferences.SetString(PreferenceKeys.login, "yes");
            LocalPreferences.SetString(PreferenceKeys.playerid, id);
            LocalPreferences.SetString(PreferenceKeys.token, token);
        });
        game.Start();
        game.RunUntil(() => game.Scene == "menu", "the menu");
        // Host time, which moves only as the test runs the host, so the pauses can be checked to
        // within half a second.
        var start = game.Host.Now;
        game.Host.RunFor(60);
        // Tries at 0, 0.5, 1.5, 3.5, 7.5, 15.5 and 31.5 s; the next waits the longest pause of 30 s.
        Assert.Equal(7, game.Transport.Sent.Count(r => r.Url.EndsWith("/api/players/details", StringComparison.Ordinal)));
        // Lifted at 60 s, between the seventh try at 31.5 s and the eighth at 61.5 s, so the
        // eighth is the first to succeed.
        game.Transport.FailWhen = _ => false;
        game.RunUntilRefreshed(1);
        // The pauses double from 0.5 s to 16 s, and the next would be 32 s but is cut to 30 s:
        // 31.5 + 30 = 61.5. The other half second leaves room for the rest of the refresh.
        Assert.InRange(game.Host.Now - start, 61.5, 62);
        Assert.Equal("Sam", game.Text("name_player"));
    }

    private static Label State(Node row) => row.GetChild(1).RequireComponent<Label>();
    private static string Amount(Node row) => Label(row, 2, 0);

    /// <summary>
    /// Walks down from the row by child index, so Label(row, 2, 0) reads the first child of the
    /// third child. The indexes follow the layout of the menu's rows: moving a child there breaks
    /// these tests without any change in behaviour.
    /// </summary>
    private static string Label(Node row, params int[] path)
    {
        var node = row;
        foreach (var i in path) node = node.GetChild(i);
        return node.RequireComponent<Label>().Content;
    }
}
