/*
 * Feeds mouse, key and text events into InputMapper and checks what reaches a small scene that
 * runs without a real window. Build makes the scene, and a test then calls the mapper's event
 * methods. Scene.Frame must follow them: it lets the host handle the queued events and then calls
 * AfterFrame, which brings the window's text entry into line with the focus. Most positions are
 * thought of in a 1920 x 1080 design space and scaled to window points; the letterbox and pixel
 * density tests give window points directly.
 */
using System.Numerics;
using Kavelo.Client.Platform;
using Kavelo.Desktop.Input;
using Kavelo.Desktop.Tests.Text;
using Kavelo.Desktop.Window;
using SDL;

namespace Kavelo.Desktop.Tests.Input;

/// <summary>
/// xUnit builds the font fixture once and shares it among the tests of this class, while each test
/// gets its own host, scene and mapper from Build.
/// </summary>
public class InputMapperTests(TextShaperFixture fonts) : IClassFixture<TextShaperFixture>
{
    private sealed class FakeClipboard : IClipboard
    {
        public string Text { get; set; } = "";
        public string GetText() => Text;
        public void SetText(string text) => Text = text;
    }

    /// <summary>
    /// Records what the mapper asks of the window. Starts counts the calls, so a test can tell one
    /// lasting text entry from one started again on each frame.
    /// </summary>
    private sealed class FakeWindow : ITextEntryWindow
    {
        public bool On { get; private set; }
        public int Starts { get; private set; }
        public (int X, int Y, int W, int H, int Cursor) Area { get; private set; }
        public void StartTextInput() { On = true; Starts++; }
        public void StopTextInput() => On = false;
        public void SetTextInputArea(int x, int y, int width, int height, int cursor) => Area = (x, y, width, height, cursor);
    }

    private sealed class Scene
    {
        public required HeadlessHost Host { get; init; }
        public required InputMapper Mapper { get; init; }
        public FakeWindow Window { get; } = new();
        public FakeClipboard Clipboard { get; } = new();
        public int Clicks { get; set; }
        public TextInput Input => Host.Find("name").RequireComponent<TextInput>();

        /// <summary>Runs the frame that handles queued events, then the mapper's after-frame step.</summary>
        public void Frame()
        {
            Host.Frame();
            Mapper.AfterFrame(Window);
        }

        /// <summary>A click at a design point, given through a 1280 x 720 window (two thirds of the design size).</summary>
        public void Click(float designX, float designY, int clicks = 1)
        {
            // A design x of 960 becomes 640 in the window, and the mapper's letterbox turns it
            // back into 960. Press and release are both sent before the one frame that handles
            // them.
            Mapper.MouseDown(designX * 2 / 3, designY * 2 / 3, clicks);
            Mapper.MouseUp(designX * 2 / 3, designY * 2 / 3);
            Frame();
        }
    }

    // A button at the canvas centre and a text input above it.
    private Scene Build()
    {
        var host = new HeadlessHost();
        // 1280 x 720 has the shape of the design space, so the scale is 2/3 and there are no bars.
        var scene = new Scene { Host = host, Mapper = new InputMapper(host.Device, fonts.Shaper) { Letterbox = Letterbox.Fit(1920, 1080, 1280, 720) } };
        host.Device.Set<IClipboard>(scene.Clipboard);
        host.Device.Scenes.Register("test", () =>
        {
            // Positions count from the canvas centre at (960, 540), with y pointing down. The
            // button covers x 810 to 1110 and y 490 to 590, the input x 560 to 1360 and y 200 to
            // 280.
            var root = new Node("test");
            var button = root.CreateChild("button", Vector2.Zero, new Vector2(300, 100));
            button.AddComponent<Button>().OnClick.AddListener(() => scene.Clicks++);
            var input = root.CreateChild("name", new Vector2(0, -300), new Vector2(800, 80));
            input.AddComponent(new TextInput { FontSize = 40 });
            return root;
        });
        host.Device.Scenes.LoadSceneNow("test");
        host.Frame();
        return scene;
    }

    [Theory]
    [InlineData(960, 540, 1)]
    [InlineData(1100, 580, 1)]
    [InlineData(1200, 540, 0)]   // beside the button
    [InlineData(960, 900, 0)]
    public void Window_clicks_reach_the_button_under_them(float designX, float designY, int expected)
    {
        var scene = Build();
        scene.Click(designX, designY);
        Assert.Equal(expected, scene.Clicks);
    }

    [Fact]
    public void A_press_in_the_letterbox_bars_does_nothing()
    {
        var scene = Build();
        scene.Mapper.Letterbox = Letterbox.Fit(1920, 1080, 1280, 1000); // bars of 140 px above and below
        scene.Mapper.MouseDown(640, 50);
        scene.Mapper.MouseUp(640, 50);
        scene.Frame();

        // This click is on the button's centre, 140 + 360 = 500 points down. A total of one shows
        // that the mapper still works and that the first press had no effect.
        scene.Mapper.MouseDown(640, 500);
        scene.Mapper.MouseUp(640, 500);
        scene.Frame();
        Assert.Equal(1, scene.Clicks);
    }

    [Fact]
    public void High_density_windows_map_window_points_through_the_pixel_density()
    {
        var scene = Build();
        // Density and letterbox go together: with two pixels to a point the letterbox is fitted to
        // 2560 x 1440 pixels, while mouse positions still arrive in points.
        scene.Mapper.PixelDensity = 2;
        scene.Mapper.Letterbox = Letterbox.Fit(1920, 1080, 2560, 1440);
        // Window point (640, 360) is pixel (1280, 720), the design centre.
        scene.Mapper.MouseDown(640, 360);
        scene.Mapper.MouseUp(640, 360);
        scene.Frame();
        Assert.Equal(1, scene.Clicks);
    }

    [Fact]
    public void Clicking_a_text_input_focuses_it_turns_text_entry_on_and_typing_fills_it()
    {
        var scene = Build();
        scene.Click(960, 240);

        Assert.True(scene.Input.Focused);
        Assert.True(scene.Window.On);
        scene.Mapper.Text("नमस्ते ");
        scene.Mapper.Text("Asha");
        scene.Frame();
        Assert.Equal("नमस्ते Asha", scene.Input.Text);
        Assert.Equal(scene.Input.Text.Length, scene.Window.Area.Cursor);

        scene.Mapper.KeyDown(SDL_Keycode.SDLK_BACKSPACE, SDL_Keymod.SDL_KMOD_NONE);
        scene.Frame();
        Assert.Equal("नमस्ते Ash", scene.Input.Text);

        scene.Click(960, 540); // elsewhere: focus and text entry end
        Assert.False(scene.Input.Focused);
        Assert.False(scene.Window.On);
        // The input kept its focus over three frames, yet text entry was started once: AfterFrame
        // acts on a change of focus, not on each frame.
        Assert.Equal(1, scene.Window.Starts);
    }

    [Fact]
    public void Clicks_place_the_caret_drags_select_and_double_clicks_select_all()
    {
        var scene = Build();
        scene.Click(960, 240);
        scene.Mapper.Text("abcdefgh");
        scene.Frame();

        // The input's text starts 16 units in from its left edge at x = 560.
        float XOf(int index) => 560 + 16 + fonts.Shaper.Measure("abcdefgh"[..index], 40, false);
        scene.Click(XOf(3) + 1, 240);
        Assert.Equal(3, scene.Input.Caret);
        Assert.Equal(0, scene.Input.SelectionLength);

        scene.Mapper.MouseDown(XOf(2) * 2 / 3, 160);
        // The press gets a frame of its own and fixes the start at index 2; the move to index 6
        // and the release share the next one, leaving c to f selected.
        scene.Frame();
        scene.Mapper.MouseMoved(XOf(6) * 2 / 3, 160);
        scene.Mapper.MouseUp(XOf(6) * 2 / 3, 160);
        scene.Frame();
        Assert.Equal("cdef", scene.Input.SelectedText);

        scene.Click(XOf(1), 240, clicks: 2);
        Assert.Equal("abcdefgh", scene.Input.SelectedText);
    }

    [Fact]
    public void Ctrl_V_pastes_the_clipboard_and_plain_letters_are_not_shortcuts()
    {
        var scene = Build();
        scene.Clipboard.Text = "pasted";
        scene.Click(960, 240);

        scene.Mapper.KeyDown(SDL_Keycode.SDLK_V, SDL_Keymod.SDL_KMOD_LCTRL);
        scene.Frame();
        Assert.Equal("pasted", scene.Input.Text);

        var pressed = new List<Key>();
        scene.Host.Device.Input.KeyPressed.AddListener(k => pressed.Add(k.Key));
        scene.Click(960, 900); // blur
        scene.Mapper.KeyDown(SDL_Keycode.SDLK_V, SDL_Keymod.SDL_KMOD_NONE);
        scene.Mapper.KeyDown(SDL_Keycode.SDLK_ESCAPE, SDL_Keymod.SDL_KMOD_NONE);
        scene.Mapper.KeyDown(SDL_Keycode.SDLK_KP_3, SDL_Keymod.SDL_KMOD_NONE);
        scene.Frame();
        // With nothing focused, V alone gives no game key at all, Escape passes as itself and
        // keypad 3 arrives as the plain digit key.
        Assert.Equal([Key.Escape, Key.D3], pressed);
    }

    [Fact]
    public void Tab_moves_between_controls_and_Enter_presses_the_one_reached()
    {
        var scene = Build();
        // The stops follow the order in which Build added the controls, the button first, although
        // the input lies higher on the screen.
        scene.Mapper.KeyDown(SDL_Keycode.SDLK_TAB, SDL_Keymod.SDL_KMOD_NONE);
        scene.Frame();
        Assert.IsType<Button>(scene.Host.Device.Input.TabTarget);

        scene.Mapper.KeyDown(SDL_Keycode.SDLK_RETURN, SDL_Keymod.SDL_KMOD_NONE);
        scene.Frame();
        Assert.Equal(1, scene.Clicks);

        scene.Mapper.KeyDown(SDL_Keycode.SDLK_TAB, SDL_Keymod.SDL_KMOD_NONE);
        scene.Frame();
        Assert.True(scene.Input.Focused);
        Assert.True(scene.Window.On);
    }

    [Fact]
    public void F11_asks_the_window_for_full_screen_instead_of_reaching_the_game()
    {
        var scene = Build();
        int toggles = 0;
        var pressed = new List<Key>();
        scene.Mapper.FullscreenToggled += () => toggles++;
        scene.Host.Device.Input.KeyPressed.AddListener(k => pressed.Add(k.Key));

        scene.Mapper.KeyDown(SDL_Keycode.SDLK_F11, SDL_Keymod.SDL_KMOD_NONE);
        // The frame gives a wrongly queued F11 the chance to show up in the list before it is
        // checked.
        scene.Frame();

        Assert.Equal(1, toggles);
        Assert.Empty(pressed);
    }

    [Theory]
    [InlineData(960, 540, CursorKind.Hand)]
    [InlineData(960, 240, CursorKind.Text)]
    [InlineData(200, 900, CursorKind.Arrow)]
    public void The_cursor_shows_what_a_click_would_reach(float designX, float designY, CursorKind expected)
    {
        var scene = Build();
        scene.Mapper.MouseMoved(designX * 2 / 3, designY * 2 / 3);
        scene.Frame();
        Assert.Equal(expected, scene.Mapper.CursorKind);
    }

    [Fact]
    public void Input_method_composition_is_kept_while_typing_and_cleared_when_committed_or_unfocused()
    {
        var scene = Build();
        scene.Mapper.Composing("क");
        Assert.Equal("", scene.Mapper.Composition); // nothing has focus

        scene.Click(960, 240);
        scene.Mapper.Composing("क्");
        Assert.Equal("क्", scene.Mapper.Composition);
        // Committed text takes the place of the composition, so the input gets क्ष alone and not
        // the earlier क् as well.
        scene.Mapper.Text("क्ष");
        scene.Frame();
        Assert.Equal("", scene.Mapper.Composition);
        Assert.Equal("क्ष", scene.Input.Text);

        scene.Mapper.Composing("म");
        // A click on empty canvas takes the focus away, which must also drop the unfinished
        // composition.
        scene.Click(960, 900);
        Assert.Equal("", scene.Mapper.Composition);
    }
}
