/*
 * Opens one panel per case in a fresh headless host, gathers the boxes of its nodes, compares them
 * pair by pair and then saves pictures. Check serves the menu panels and the results; the board
 * test has its own loop over named boxes but shares Overlap and RunsOut with it. Problems are
 * collected in a list and asserted together, so a failure names them all at once. Save follows the
 * assertion, so a panel that fails is not drawn at that step.
 */
using Kavelo.Client;
using Kavelo.Client.Account;
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Logging;
using Kavelo.Client.SetupResults;
using Kavelo.Desktop.Rendering;
using Kavelo.Desktop.Tests.Rendering;
using Kavelo.Desktop.Tests.Support;
using SkiaSharp;

namespace Kavelo.Desktop.Tests.Screens;

/// <summary>
/// Every panel of the menu, the online screens and the results, in both languages: no two controls overlap and no
/// caption runs out of its control, measured with the window's own text shaping. The design canvas is scaled whole
/// to the window, so what holds at one window size holds at every one; each panel is also saved at 1280 x 720 and
/// 1920 x 1080 for a look.
/// </summary>
public class LayoutCheckTests(RenderFixture fixture) : IClassFixture<RenderFixture>
{
    /// <summary>
    /// The preferences, language included, are written before the menu is loaded, so it is built in
    /// the language asked for. The fixed seed makes draws from the device's Random repeat from run
    /// to run.
    /// </summary>
    private static HeadlessHost Menu(string lang)
    {
        var host = new HeadlessHost("layout");
        AccountSetup.UseMemory(host.Device, log: new MemoryLogSink());
        host.Device.Set(new Random(4));
        host.Run(() =>
        {
            LocalPreferences.SetString(PreferenceKeys.login, "yes");
            LocalPreferences.SetString(PreferenceKeys.firsttime, "yes");
            LocalPreferences.SetString(PreferenceKeys.lang, lang);
            GameScenes.Register(host.Device);
        });
        host.Device.Scenes.LoadSceneNow(MenuScene.SceneName);
        host.Frame();
        return host;
    }

    private static IEnumerable<Node> All(HeadlessHost host) => host.Device.Roots.SelectMany(r => r.SelfAndDescendants(includeInactive: true));

    /// <summary>The menu itself, each screen with controls that opens over it, and the online screens.</summary>
    public static TheoryData<string, string> MenuPanels()
    {
        // This English menu is opened only to discover the screens' names. The same names are
        // reused for Hindi, so a node's name must not depend on the language. With five such
        // screens the data holds 2 x (1 + 5 + 3) = 18 cases.
        var host = Menu("eng");
        var data = new TheoryData<string, string>();
        var overlays = All(host).First(n => n.Name == "Overlays");
        // Screens that are not open yet may hold controls that are not running, so running: false
        // counts those as well; a screen without any control is left out.
        var screens = overlays.Children
            .Where(s => s.SelfAndDescendants(includeInactive: true).Any(n => Control(n, running: false) is not null))
            .ToList();
        foreach (var lang in new[] { "eng", "hindi" })
        {
            data.Add("menu", lang);
            foreach (var screen in screens) data.Add(screen.Name, lang);
            foreach (var panel in new[] { "Online", "PlayWithFriendsPanel", "WaitingForPlayersPanel" }) data.Add(panel, lang);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(MenuPanels))]
    public void A_menu_panel_has_no_overlapping_controls_and_no_caption_outside_its_control(string panel, string lang)
    {
        var host = Menu(lang);
        var root = panel == "menu" ? All(host).First(n => n.Name == MenuScene.SceneName) : All(host).First(n => n.Name == panel);
        host.Run(() =>
        {
            // Switching on the panel alone is not enough: under an inactive parent it would still
            // not be active in the hierarchy, and Check would skip its controls.
            for (var n = root; n != null; n = n.Parent) n.SetActive(true);
        });
        host.Frame();
        host.Frame();
        // The overlays lie over the menu and would be reported as overlapping it, so that branch
        // is left out when the menu itself is checked.
        Check(host, root, panel == "menu" ? All(host).First(n => n.Name == "Overlays") : null);
        Save(host, $"layout-{panel}-{lang}");
    }

    [Theory]
    [InlineData("eng")]
    [InlineData("hindi")]
    public void The_results_have_no_overlapping_controls_and_no_caption_outside_its_control(string lang)
    {
        var host = Menu(lang);
        OfflineBoard.Open(host, OfflineBoard.FourBots());
        var gameplay = host.Run(() => OfflineGameplay.instance)!;
        host.Run(gameplay.ShowWonUI);
        host.Frame();
        var results = host.Find(ResultsScreen.NodeName);
        // The dice panel is left out while the results are checked, then checked by itself once
        // its button has opened it.
        Check(host, results, All(host).First(n => n.Name == "DicePanel"));
        Save(host, $"layout-results-{lang}");
        host.Click("DiceButton");
        host.Frame();
        Check(host, All(host).First(n => n.Name == "DicePanel"), null);
        Save(host, $"layout-results-dice-{lang}");
    }

    /// <summary>
    /// The board's side column, where the clock stands online and the note on what ends the match stands offline, with
    /// the seed line below it, between the seats' panels: no two of them meet and every text stays in its box.
    /// </summary>
    [Theory]
    [InlineData(2, "eng")]
    [InlineData(2, "hindi")]
    [InlineData(3, "eng")]
    [InlineData(3, "hindi")]
    [InlineData(4, "eng")]
    [InlineData(4, "hindi")]
    public void The_board_side_column_has_no_boxes_that_meet_and_no_text_outside_its_box(int seats, string lang)
    {
        var host = Menu(lang);
        OfflineBoard.Open(host, [.. OfflineBoard.FourBots().Take(seats)]);
        // The seed line gets its text before the boxes are gathered, because an active SeedText
        // box is demanded below.
        host.Run(() => OfflineGameplay.instance!.seedFingerprint!.Show(new string('a', 64)));
        host.Frame();
        string[] column = ["TimerText", "MatchEndNote", "SeedText", "SeedQuestion"];
        // TimerText may be absent, but the note and the seed text must be found. Unlike in Check,
        // nesting is not excused here: a listed box lying inside another is reported.
        var boxes = All(host)
            .Where(n => n.ActiveInHierarchy && n.Size.X > 0 && (column.Contains(n.Name) || n.Name.StartsWith("SeatBack_", StringComparison.Ordinal)))
            .ToList();
        Assert.Contains(boxes, n => n.Name == "MatchEndNote");
        Assert.Contains(boxes, n => n.Name == "SeedText");
        var problems = new List<string>();
        for (var i = 0; i < boxes.Count; i++)
            for (var j = i + 1; j < boxes.Count; j++)
                if (Overlap(boxes[i].WorldRect, boxes[j].WorldRect)) problems.Add($"'{boxes[i].Path}' meets '{boxes[j].Path}'");
        foreach (var label in boxes.Where(n => column.Contains(n.Name)).SelectMany(n => n.SelfAndDescendants(includeInactive: false)).Select(n => n.GetComponent<Label>()).OfType<Label>())
            if (RunsOut(label) is { } problem) problems.Add(problem);
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
        Save(host, $"layout-board-{seats}-{lang}");
    }

    /// <summary>
    /// Expects a panel that is already active and has had its frames run. Everything at or below
    /// leaveOut is ignored.
    /// </summary>
    private void Check(HeadlessHost host, Node root, Node? leaveOut)
    {
        bool Inside(Node n, Node? other) => other != null && Lineage(n).Contains(other);
        var controls = root.SelfAndDescendants(includeInactive: false)
            .Where(n => n.ActiveInHierarchy && !Inside(n, leaveOut) && Control(n) is not null && n.Size.X > 0)
            .ToList();
        // Without this, a panel whose controls were all inactive or without width would pass with
        // nothing compared.
        Assert.NotEmpty(controls);
        var problems = new List<string>();
        for (var i = 0; i < controls.Count; i++)
            for (var j = i + 1; j < controls.Count; j++)
            {
                var (a, b) = (controls[i], controls[j]);
                // A control nested in another is meant to lie within its box, so such a pair is no
                // overlap.
                if (Lineage(a).Contains(b) || Lineage(b).Contains(a)) continue;
                // Two states of one switch stacked in one place: only the top one is seen and pressed.
                if (a.Parent == b.Parent && a.WorldRect == b.WorldRect) continue;
                if (Overlap(a.WorldRect, b.WorldRect)) problems.Add($"'{a.Path}' overlaps '{b.Path}'");
            }
        foreach (var control in controls)
            foreach (var label in control.SelfAndDescendants(includeInactive: false).Select(n => n.GetComponent<Label>()).OfType<Label>())
            {
                if (label.Content.Length == 0 || !label.Node.ActiveInHierarchy) continue;
                // A text too big for its own box is reported just once; the label's place within
                // the control is judged only when the text fits.
                if (RunsOut(label) is { } problem) problems.Add(problem);
                else if (!Within(label.Node.WorldRect, control.WorldRect))
                    problems.Add($"'{label.Node.Path}' stands out of its control '{control.Path}'");
            }
        // A label below two nested controls is visited once for each, so the same message can be
        // added twice; Distinct drops the repeat.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    /// <summary>
    /// Returns null when the text fits, with one unit of slack each way: in a box 100 wide, a
    /// layout of 101 passes and 101.5 is reported. Only sizes matter, so the rectangle starts at
    /// zero.
    /// </summary>
    private string? RunsOut(Label label)
    {
        var size = label.Node.Size;
        var layout = fixture.Renderer.Fit(label, new SKRect(0, 0, size.X, size.Y));
        return layout.Width > size.X + 1 || layout.Height > size.Y + 1
            ? $"'{label.Content}' ({layout.Width:0} x {layout.Height:0}) runs out of '{label.Node.Path}' ({size.X:0} x {size.Y:0})"
            : null;
    }

    /// <summary>
    /// Begins with the node itself, so a node counts as inside itself and leaveOut is dropped along
    /// with its descendants.
    /// </summary>
    private static IEnumerable<Node> Lineage(Node n)
    {
        for (var at = n; at != null; at = at.Parent) yield return at;
    }

    /// <summary>
    /// The type pattern binds tighter than &amp;&amp;, so the running condition applies to buttons,
    /// text inputs and toggles alike. Null means the node has no such control.
    /// </summary>
    private static Component? Control(Node n, bool running = true)
        => n.Components.FirstOrDefault(c => c is Button or TextInput or Toggle && (c.IsRunning || !running));

    /// <summary>
    /// Boxes must share more than half a unit on both axes. With one spanning X 0 to 100, a
    /// neighbour starting at 99.6 is clear, while one starting at 99 overlaps if their heights meet
    /// too.
    /// </summary>
    private static bool Overlap((float X, float Y, float Width, float Height) a, (float X, float Y, float Width, float Height) b)
        => a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    /// <summary>
    /// Each edge may stand out by up to one unit, so -1 to 101 still counts as within 0 to 100.
    /// </summary>
    private static bool Within((float X, float Y, float Width, float Height) inner, (float X, float Y, float Width, float Height) outer)
        => inner.X >= outer.X - 1 && inner.Y >= outer.Y - 1 && inner.X + inner.Width <= outer.X + outer.Width + 1 && inner.Y + inner.Height <= outer.Y + outer.Height + 1;

    /// <summary>
    /// Draws the same device state at both sizes, giving names such as
    /// layout-menu-eng-1280x720.png.
    /// </summary>
    private void Save(HeadlessHost host, string name)
    {
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
        {
            using var offscreen = new OffscreenRenderer(fixture.Renderer, w, h);
            offscreen.SavePng(host.Device, TestOutput.File($"{name}-{w}x{h}.png"));
        }
    }
}
