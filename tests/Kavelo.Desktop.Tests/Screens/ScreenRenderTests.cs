using Kavelo.Client;
using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Logging;
using Kavelo.Client.SetupResults;
using Kavelo.Desktop.Pictures;
using Kavelo.Desktop.Rendering;
using Kavelo.Desktop.Tests.Rendering;
using Kavelo.Desktop.Tests.Support;
using Kavelo.Desktop.Text;
using SkiaSharp;

namespace Kavelo.Desktop.Tests.Screens;

/// <summary>The game's own screens rendered to PNG files as the window would show them at 1280 x 720.</summary>
public class ScreenRenderTests(RenderFixture fixture) : IClassFixture<RenderFixture>
{
    private static HeadlessHost Device()
    {
        var host = new HeadlessHost("render");
        AccountSetup.UseMemory(host.Device, log: new MemoryLogSink());
        host.Device.Set(new Random(4));
        host.Run(() =>
        {
            LocalPreferences.SetString(PreferenceKeys.login, "yes");
            GameScenes.Register(host.Device);
        });
        return host;
    }

    private static void OpenBotMatch(HeadlessHost host) => OfflineBoard.Open(host, OfflineBoard.FourBots());

    private SKBitmap Save(HeadlessHost host, string name)
    {
        using var offscreen = new OffscreenRenderer(fixture.Renderer, 1280, 720);
        var path = TestOutput.File(name);
        offscreen.SavePng(host.Device, path);
        return SKBitmap.Decode(path);
    }

    private static void AssertNear(SKColor expected, SKColor actual, int tolerance = 14) =>
        Assert.True(Math.Abs(expected.Red - actual.Red) <= tolerance && Math.Abs(expected.Green - actual.Green) <= tolerance
            && Math.Abs(expected.Blue - actual.Blue) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_board_mid_match_shows_each_slots_yard_and_every_pawn_on_the_board()
    {
        var host = Device();
        OpenBotMatch(host);
        host.RunFor(40, 0.25);
        using var frame = Save(host, "board-mid-match.png");

        // The 900-unit board at two thirds scale spans x 340..940, y 60..660; 40 px a cell.
        foreach (var slot in BoardLayout.Classic.Slots)
        {
            int x = slot.Corner.X < 0 ? 345 : 935, y = slot.Corner.Y < 0 ? 65 : 655;
            AssertNear(SeatPalette.Colour(slot.Index), frame.GetPixel(x, y));
        }
        var pawns = host.Device.Scenes.Root!.SelfAndDescendants(includeInactive: false).Where(n => n.Tag == MatchScene.PieceTag).ToList();
        Assert.Equal(16, pawns.Count);
        Assert.Contains(pawns, p => p.RequireComponent<PawnController>().GetCurrentIndex() > 0);
        // Every pawn stands inside the board as drawn.
        Assert.All(pawns, p => Assert.InRange(BoardLayout.ToCanvas(p.WorldPosition - BoardLayout.CanvasCentre).X * 2 / 3, 340, 940));
    }

    [Fact]
    public void The_results_show_a_card_per_seat_with_the_winner_first()
    {
        var host = Device();
        OpenBotMatch(host);
        var gameplay = host.Run(() => OfflineGameplay.instance)!;
        // Offline the clock does not end the match: two seats bringing all their pawns home do.
        Assert.True(host.RunUntil(() => gameplay.outcome != null, 40000, 1));
        host.Frame();
        using var frame = Save(host, "results.png");

        // Card i is centred at x = 960 + (i - 1.5) * 430 design units; its rank badge 240 units above the middle.
        for (var i = 0; i < 4; i++)
        {
            int cx = (int)((960 + (i - 1.5f) * 430) * 2 / 3);
            AssertNear(new SKColor(0x1E, 0x3A, 0x52), frame.GetPixel(cx - 110, (int)((500 + 150) * 2 / 3f)));
            var badge = ResultsScreen.RankColours[i];
            AssertNear(new SKColor(badge.R, badge.G, badge.B), frame.GetPixel(cx - 20, (int)((500 - 200) * 2 / 3f)));
        }
        var scores = Enumerable.Range(0, 4).Select(i => int.Parse(host.Find($"Points_{i}").RequireComponent<Label>().Content)).ToList();
        Assert.Equal(scores.OrderByDescending(s => s), scores);
    }

    [Fact]
    public void The_board_screens_prize_table_overlaps_no_seat_card()
    {
        var host = Device();
        OpenBotMatch(host);

        // Offline the table is hidden (nothing is at stake); where it shows, it keeps clear of the seats.
        var table = host.Device.Scenes.Root!.SelfAndDescendants(includeInactive: true).Single(n => n.Name == "PrizeTable").WorldRect;
        foreach (var seat in Enumerable.Range(0, 4).Select(i => host.Find("Seat_" + i).WorldRect))
            Assert.False(table.X < seat.X + seat.Width && seat.X < table.X + table.Width && table.Y < seat.Y + seat.Height && seat.Y < table.Y + table.Height,
                $"the prize table {table} overlaps a seat card {seat}");
    }

    [Fact]
    public void The_settings_screen_in_Hindi_renders_shaped_Devanagari()
    {
        var host = Device();
        host.Device.Scenes.LoadSceneNow(MenuScene.SceneName);
        host.Frame();
        // The menu's first start writes English; the player then picks Hindi.
        host.Run(() => LocalPreferences.SetString(PreferenceKeys.lang, "hindi"));
        host.Click("SettingsButton");
        host.Frame();
        using var frame = Save(host, "settings-hindi.png");

        var title = host.Find("SettingsScreenTitle").RequireComponent<Label>();
        Assert.Equal("सेटिंग्स", title.Content);
        var run = Assert.Single(fixture.Shaper.Shape(title.Content, title.FontSize, title.Bold).Runs);
        Assert.Equal(TextScript.Devanagari, run.Script);
        var unshaped = title.Content.EnumerateRunes().Select(r => run.Face.NominalGlyph(r.Value)).ToArray();
        Assert.NotEqual(unshaped, run.Glyphs);

        // The title's rectangle holds white ink on the dark panel.
        var (x, y, w, h) = title.Node.WorldRect;
        int ink = 0;
        for (int py = (int)(y * 2 / 3); py < (int)((y + h) * 2 / 3); py++)
            for (int px = (int)(x * 2 / 3); px < (int)((x + w) * 2 / 3); px++)
                if (frame.GetPixel(px, py).Red > 200)
                    ink++;
        Assert.InRange(ink, 300, 20000);
    }
}
