/*
 * Builds small scenes in a headless host, renders them off screen and checks single pixels of the
 * result. Show does the common part: it registers and loads a scene, runs a frame and renders
 * once. A test that then changes a node, the focus or an animator must call Render again before it
 * reads pixels, in some cases after running the host for a while. Node positions are offsets from
 * the canvas centre with y downwards, so at 1920 x 1080 a node at (-300, 0) has its middle at
 * pixel (660, 540).
 */
using System.Numerics;
using Kavelo.Client.Platform;
using Kavelo.Desktop.Rendering;
using SkiaSharp;

namespace Kavelo.Desktop.Tests.Rendering;

/// <summary>
/// xUnit creates a new instance of this class for each test but hands them the same fixture, so
/// whatever a test sets on the renderer stays there for the next one.
/// </summary>
public class SceneRendererTests(RenderFixture fixture) : IClassFixture<RenderFixture>
{
    /// <summary>
    /// Both test colours are far from the canvas colour, whose red is 0x16, so a threshold such as
    /// red above 150 tells a drawn node from bare canvas.
    /// </summary>
    private static readonly Rgba Red = new(220, 30, 30);
    private static readonly Rgba Blue = new(30, 30, 220);

    /// <summary>A device showing one scene built by the callback, rendered at 1920 x 1080 (one pixel a design unit).</summary>
    private (HeadlessHost Host, OffscreenRenderer Offscreen) Show(Action<Node> build, int width = 1920, int height = 1080)
    {
        // The host comes back with the renderer so that a test can go on changing the scene. The
        // caller owns the OffscreenRenderer and disposes it.
        var host = new HeadlessHost();
        host.Device.Scenes.Register("test", () =>
        {
            var root = new Node("test");
            build(root);
            return root;
        });
        host.Device.Scenes.LoadSceneNow("test");
        // Runs one frame before the first drawing, so the pictures show a scene that has been
        // through the host's loop.
        host.Frame();
        var offscreen = new OffscreenRenderer(fixture.Renderer, width, height);
        offscreen.Render(host.Device);
        return (host, offscreen);
    }

    /// <summary>
    /// Without a sprite, a Picture fills its node's rectangle with the node's colour, which makes
    /// this the plainest thing to sample. The node is returned so a test can deactivate it or add a
    /// component.
    /// </summary>
    private static Node Rect(Node parent, string name, Vector2 position, Vector2 size, Rgba colour)
    {
        var node = parent.CreateChild(name, position, size);
        node.Colour = colour;
        node.AddComponent<Picture>();
        return node;
    }

    /// <summary>
    /// Ignores alpha and allows 8 a channel, inclusive.
    /// </summary>
    private static void AssertColour(Rgba expected, SKColor actual, int tolerance = 8) =>
        Assert.True(Math.Abs(expected.R - actual.Red) <= tolerance && Math.Abs(expected.G - actual.Green) <= tolerance
            && Math.Abs(expected.B - actual.Blue) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Later_siblings_draw_on_top_and_inactive_nodes_not_at_all()
    {
        var (_, offscreen) = Show(root =>
        {
            Rect(root, "under", Vector2.Zero, new Vector2(400, 400), Red);
            Rect(root, "over", new Vector2(100, 0), new Vector2(400, 400), Blue);
            Rect(root, "hidden", new Vector2(-500, 0), new Vector2(100, 100), Blue).SetActive(false);
        });
        using (offscreen)
        {
            // "under" spans x 760 to 1160 and "over" 860 to 1260, so 810 belongs to the first
            // alone, while 1010 is shared and shows who is on top.
            AssertColour(Red, offscreen.PixelAt(960 - 150, 540));
            AssertColour(Blue, offscreen.PixelAt(960 + 50, 540));
            Assert.NotEqual(SKColors.Blue, offscreen.PixelAt(460, 540));
            // The canvas colour, at the middle of the area "hidden" would cover if it were drawn.
            AssertColour(new Rgba(0x16, 0x2A, 0x3A), offscreen.PixelAt(460, 540));
        }
    }

    [Fact]
    public void Children_follow_their_parents_position_and_scale()
    {
        var (_, offscreen) = Show(root =>
        {
            // The parent has no Picture and draws nothing; it serves to pass its position and
            // scale on.
            var parent = root.CreateChild("parent", new Vector2(-400, 0), new Vector2(10, 10));
            parent.Scale = new Vector3(2, 2, 1);
            Rect(parent, "child", new Vector2(100, 50), new Vector2(50, 50), Red);
        });
        using (offscreen)
        {
            // Child centre: parent (560, 540) + (100, 50) * 2 = (760, 640); size 100 x 100.
            AssertColour(Red, offscreen.PixelAt(760, 640));
            // Two pixels inside the child's top left corner at (710, 590), which proves the size
            // was doubled along with the offset. The sample at x 705 below lies just outside.
            AssertColour(Red, offscreen.PixelAt(712, 592));
            Assert.NotEqual(offscreen.PixelAt(760, 640), offscreen.PixelAt(705, 640));
        }
    }

    [Fact]
    public void Canvas_is_letterboxed_into_a_window_of_another_shape()
    {
        var (_, offscreen) = Show(root => Rect(root, "full", Vector2.Zero, new Vector2(1920, 1080), Red), width: 960, height: 960);
        using (offscreen)
        {
            // 1920 x 1080 at half scale is 960 x 540, centred: bars of 210 pixels above and below.
            AssertColour(Rgba.Black, offscreen.PixelAt(480, 100));
            // Rows 220 and 740 lie ten pixels inside the canvas, which runs from 210 to 750.
            AssertColour(Red, offscreen.PixelAt(480, 220));
            AssertColour(Red, offscreen.PixelAt(480, 740));
            AssertColour(Rgba.Black, offscreen.PixelAt(480, 860));
            // Describes the latest render of the shared renderer, so it must be read before
            // another one. The scale is the smaller of 960 / 1920 = 0.5 and 960 / 1080 = 0.89.
            Assert.Equal(0.5f, fixture.Renderer.LastLetterbox.Scale);
        }
    }

    /// <summary>
    /// The last two numbers are the bar widths, rounded down. For 2000 x 1000 the scale is 1000 /
    /// 1080 = 0.926, the canvas 1777.8 pixels wide and each side bar 111. For 1366 x 768 the bars
    /// would be a third of a pixel, hence 0.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0, 0)]
    [InlineData(1280, 720, 0, 0)]
    [InlineData(960, 960, 0, 210)]
    [InlineData(1366, 768, 0, 0)]
    [InlineData(2000, 1000, 111, 0)]
    public void The_canvas_colour_fills_the_design_area_and_the_bars_the_rest_frame_after_frame(int width, int height, int barX, int barY)
    {
        // Filled in by the scene callback, which Show has run by the time it returns.
        Node? full = null;
        var (host, offscreen) = Show(root => full = Rect(root, "full", Vector2.Zero, new Vector2(1920, 1080), Red), width, height);
        using (offscreen)
        {
            // The next frame without the red rectangle must leave none of it behind, in the bars or on the canvas.
            full!.SetActive(false);
            host.Frame();
            // Draws onto the same surface as the first time, so red left uncleared would still be
            // there.
            offscreen.Render(host.Device);
            var background = new Rgba(0x16, 0x2A, 0x3A);
            AssertColour(background, offscreen.PixelAt(width / 2, height / 2));
            // Two pixels in from the corner, to stay clear of an edge that falls between pixels.
            // With a 111 pixel bar this reads (113, 2).
            AssertColour(background, offscreen.PixelAt(barX + 2, barY + 2));
            AssertColour(background, offscreen.PixelAt(width - barX - 3, height - barY - 3));
            // Without bars the window's corners belong to the canvas, so black is expected there
            // only when a bar exists.
            if (barX > 0 || barY > 0)
            {
                AssertColour(Rgba.Black, offscreen.PixelAt(0, 0));
                AssertColour(Rgba.Black, offscreen.PixelAt(width - 1, height - 1));
            }
        }
    }

    /// <summary>
    /// The flags tell whether the upper left and upper right samples are red. Horizontal at 0.5
    /// ends at the middle, x 960, and shows the left one; None ignores the amount and shows both.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.5f, true, false)]
    [InlineData(FillMethod.Horizontal, 1f, true, true)]
    [InlineData(FillMethod.None, 0.5f, true, true)]
    [InlineData(FillMethod.Radial, 0.25f, false, true)] // a quarter clockwise from the top covers the top right
    public void Fill_amount_shows_part_of_a_picture(FillMethod method, float amount, bool leftShown, bool rightShown)
    {
        var (_, offscreen) = Show(root =>
        {
            var node = Rect(root, "bar", Vector2.Zero, new Vector2(400, 400), Red);
            var picture = node.RequireComponent<Picture>();
            picture.FillMethod = method;
            picture.FillAmount = amount;
        });
        using (offscreen)
        {
            // The samples sit 100 above the centre because a quarter radial fill covers the upper
            // right and leaves the lower right empty.
            Assert.Equal(leftShown, offscreen.PixelAt(960 - 150, 540 - 100).Red > 150);
            Assert.Equal(rightShown, offscreen.PixelAt(960 + 150, 540 - 100).Red > 150);
        }
    }

    [Fact]
    public void Named_sprites_and_encoded_pictures_are_drawn_and_tinted()
    {
        using var bitmap = new SKBitmap(4, 4);
        // White takes on a tint unchanged when multiplied, so the photo should come out in exactly
        // the node's blue.
        bitmap.Erase(SKColors.White);
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        var image = new ImageData(png.ToArray(), 4, 4);

        var (_, offscreen) = Show(root =>
        {
            var photo = root.CreateChild("photo", new Vector2(-300, 0), new Vector2(200, 200));
            photo.Colour = Blue;
            photo.AddComponent<Picture>().Sprite = Sprite.FromImage(image);
            var dice = root.CreateChild("dice", new Vector2(300, 0), new Vector2(200, 200));
            dice.AddComponent<Picture>().Sprite = Sprite.Named("dice:1");
        });
        using (offscreen)
        {
            AssertColour(Blue, offscreen.PixelAt(660, 540));
            Assert.True(offscreen.PixelAt(1260, 540).Red > 150 && offscreen.PixelAt(1260, 540).Green < 80, "the one-pip face has a red pip in its centre");
            // Sixty pixels out from the centre in both directions is clear of the single pip but
            // still on the 200 pixel face.
            Assert.True(offscreen.PixelAt(1260 - 60, 540 - 60).Green > 200, "the face is ivory around the pip");
        }
    }

    [Theory]
    [InlineData(4, 4, 100, true)]
    [InlineData(8, 4, 100, true)] // a wide photo: its middle square fills the circle
    [InlineData(4, 4, 0, false)]
    public void A_photo_rounded_to_half_its_size_is_cut_to_a_circle(int width, int height, float radius, bool round)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(SKColors.White);
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        var image = new ImageData(png.ToArray(), width, height);
        var (_, offscreen) = Show(root =>
        {
            var photo = root.CreateChild("photo", Vector2.Zero, new Vector2(200, 200));
            // The radius is in design units: 100 is half of the 200 node, which turns the rounded
            // corners into a full circle.
            photo.AddComponent(new Picture { Sprite = Sprite.FromImage(image), CornerRadius = radius });
        });
        using (offscreen)
        {
            Assert.True(offscreen.PixelAt(960, 540).Red > 240, "the photo fills the middle");
            // The point 95 left and 95 up is 134 from the centre: outside a circle of radius 100,
            // but within the square. That makes it white just when the photo is not rounded.
            Assert.Equal(!round, offscreen.PixelAt(960 - 95, 540 - 95).Red > 240);
            Assert.True(offscreen.PixelAt(960, 540 - 95).Red > 240, "the circle reaches the square's edge");
        }
    }

    [Fact]
    public void Labels_draw_shaped_text_inside_their_rectangle()
    {
        var (_, offscreen) = Show(root =>
        {
            var label = root.CreateChild("label", new Vector2(-400, 0), new Vector2(600, 120));
            // This Devanagari word has a joined consonant pair and vowel signs above the line, so
            // it needs shaping and uses the height of the rectangle.
            label.AddComponent(new Label { Content = "सेटिंग्स", FontSize = 80, Colour = Rgba.White, Alignment = TextAlignment.Left });
        });
        using (offscreen)
        using (var snapshot = offscreen.Snapshot())
        using (var bitmap = SKBitmap.FromImage(snapshot))
        {
            // Bright pixels are counted over an area larger than the label, which covers x 260 to
            // 860 and y 480 to 600, so text that spills out is noticed on every side.
            int inside = 0, outside = 0;
            for (int y = 400; y < 680; y += 2)
                for (int x = 200; x < 1400; x += 2)
                    if (bitmap.GetPixel(x, y).Red > 200)
                    {
                        if (x is >= 260 and < 860 && y is >= 480 and < 600) inside++;
                        else outside++;
                    }
            // Every second pixel is read both ways, so 200 samples stand for about 800 bright
            // pixels.
            Assert.True(inside > 200, $"only {inside} text pixels");
            Assert.Equal(0, outside);
        }
    }

    [Fact]
    public void Focused_text_input_shows_its_selection_and_toggles_show_their_state()
    {
        var (host, offscreen) = Show(root =>
        {
            var input = root.CreateChild("input", new Vector2(0, -200), new Vector2(600, 80));
            // The text is set without raising a change notice, and the toggle below likewise, as
            // the scene is still being built.
            input.AddComponent(new TextInput { FontSize = 40, Colour = Rgba.White }).SetTextWithoutNotify("hello world");
            root.CreateChild("on", new Vector2(-200, 200), new Vector2(56, 56)).AddComponent(new Toggle()).SetIsOnWithoutNotify(true);
            root.CreateChild("off", new Vector2(200, 200), new Vector2(56, 56)).AddComponent(new Toggle());
        });
        using (offscreen)
        {
            var input = host.Find("input").RequireComponent<TextInput>();
            // Focus comes first, then the selection, then a second render, since the picture from
            // Show has neither.
            host.Run(() => host.Device.Input.FocusOn(input));
            input.SelectAll();
            offscreen.Render(host.Device);

            var selected = offscreen.PixelAt(960 - 300 + 40, 540 - 200 + 25); // below the baseline, inside the band
            // The canvas itself is bluish, but its blue is 58 and exceeds its red by just 36, so
            // it fails both conditions.
            Assert.True(selected.Blue > selected.Red + 60 && selected.Blue > 120, $"selection highlight expected, got {selected}");
            Assert.True(offscreen.PixelAt(960 - 200, 540 + 200 + 2).Green > 120 && offscreen.PixelAt(960 - 200, 540 + 200 + 2).Red < 100, "the on toggle has a tick");
            // An unticked toggle is pure white in the middle; this one is compared exactly,
            // without tolerance.
            Assert.Equal(SKColors.White, offscreen.PixelAt(960 + 200, 540 + 200));
        }
    }

    [Fact]
    public void Hovered_buttons_light_up_and_disabled_ones_dim()
    {
        var (host, offscreen) = Show(root =>
        {
            Rect(root, "hover", new Vector2(-300, 0), new Vector2(200, 100), new Rgba(100, 100, 100)).AddComponent<Button>();
            Rect(root, "plain", new Vector2(0, 0), new Vector2(200, 100), new Rgba(100, 100, 100)).AddComponent<Button>();
            Rect(root, "disabled", new Vector2(300, 0), new Vector2(200, 100), new Rgba(100, 100, 100)).AddComponent<Button>().Interactable = false;
        });
        using (offscreen)
        {
            // The pointer position is in design units from the top left, so (660, 540) is the
            // middle of the left button. The frame that follows comes before the render that
            // should show the hover.
            host.Device.Input.PointerMove(new Vector2(660, 540));
            host.Frame();
            offscreen.Render(host.Device);

            Assert.True(offscreen.PixelAt(660, 540).Red > 110);
            // The button left alone is the yardstick: it must keep its grey of 100 almost exactly,
            // while the hovered one has to rise above 110 and the disabled one fall below 90.
            AssertColour(new Rgba(100, 100, 100), offscreen.PixelAt(960, 540), 2);
            Assert.True(offscreen.PixelAt(1260, 540).Red < 90);
        }
    }

    [Fact]
    public void A_dice_whose_animator_rotates_tumbles_through_its_faces()
    {
        var (host, offscreen) = Show(root =>
        {
            var dice = root.CreateChild("dice", Vector2.Zero, new Vector2(200, 200));
            dice.AddComponent<Picture>().Sprite = Sprite.Named("dice:1");
            dice.AddComponent<Animator>();
        });
        using (offscreen)
        {
            var animator = host.Find("dice").RequireComponent<Animator>();
            Assert.True(offscreen.PixelAt(960, 540).Red > 150 && offscreen.PixelAt(960, 540).Green < 80, "at rest the face shows its one red pip");

            // RollParameter is the animator flag the renderer looks at; the sprite stays "dice:1"
            // throughout.
            animator.SetBool(SceneRenderer.RollParameter, true);
            host.RunFor(0.2); // 12 faces a second: the third, face 2, now, which has no centre pip
            offscreen.Render(host.Device);
            Assert.True(offscreen.PixelAt(960, 540).Green > 200, "a rolling dice shows other faces");

            // No frame is run in between: clearing the flag is enough for the next render to
            // return to the sprite's own face.
            animator.SetBool(SceneRenderer.RollParameter, false);
            offscreen.Render(host.Device);
            Assert.True(offscreen.PixelAt(960, 540).Green < 80);
        }
    }

    /// <summary>
    /// The star and the pipped face are both tried on a button that cannot be pressed, where an
    /// ordinary picture would be dimmed; the last case shows that being pressable changes nothing.
    /// </summary>
    [Theory]
    [InlineData("star", false)]
    [InlineData("dice:3", false)]
    [InlineData("dice:3", true)]
    public void A_die_is_drawn_white_whether_or_not_it_can_be_pressed_and_tumbles_from_its_star(string key, bool interactable)
    {
        var (host, offscreen) = Show(root =>
        {
            var dice = root.CreateChild("dice", Vector2.Zero, new Vector2(200, 200));
            dice.AddComponent<Picture>().Sprite = Sprite.Named(key);
            dice.AddComponent(new Button { Interactable = interactable });
            dice.AddComponent<Animator>();
        });
        using (offscreen)
        {
            // Between the pips, near a corner of the face.
            var face = offscreen.PixelAt(960 - 60, 540 + 25);
            Assert.True(face.Red > 240 && face.Green > 240 && face.Blue > 230, $"the face is ivory, not dimmed: {face}");

            host.Find("dice").RequireComponent<Animator>().SetBool(SceneRenderer.RollParameter, true);
            host.RunFor(0.2);
            offscreen.Render(host.Device);
            // Ten pixels above the centre, still within a centre pip or the star, so a light
            // colour there proves that neither is being drawn.
            var centre = offscreen.PixelAt(960, 540 - 10);
            Assert.True(centre.Red > 200 && centre.Green > 200 && centre.Blue > 200, $"a rolling die shows a face without a centre pip or star: {centre}");
        }
    }

    [Fact]
    public void Composition_and_notices_are_drawn_over_the_scene()
    {
        var (host, offscreen) = Show(root =>
            root.CreateChild("input", new Vector2(0, -200), new Vector2(600, 80)).AddComponent(new TextInput { FontSize = 40, Colour = Rgba.Black }));
        using (offscreen)
        {
            // The composing text is placed by the caret, so an input must have the focus before
            // the render.
            host.Run(() => host.Device.Input.FocusOn(host.Find("input").RequireComponent<TextInput>()));
            try
            {
                fixture.Renderer.Composition = "क्ष";
                fixture.Renderer.Notice = "Copied";
                offscreen.Render(host.Device);
            }
            finally
            {
                // The renderer is shared with the other tests, so both are cleared even when the
                // render throws. The checks below still hold, because they read pixels that are
                // already drawn.
                fixture.Renderer.Composition = "";
                fixture.Renderer.Notice = null;
            }

            // The composing text sits on a light box just after the caret at the input's left.
            Assert.True(offscreen.PixelAt(960 - 300 + 16 + 3, 540 - 200 - 20).Green > 200);
            // The notice box is dark over the canvas colour, on the bottom edge in the middle, below the panels' buttons.
            var notice = offscreen.PixelAt(960, 1080 - 20);
            // The limits are the canvas colour's own red and blue, so bare canvas fails and
            // something darker must lie over it.
            Assert.True(notice.Red < 0x16 && notice.Blue < 0x3A, $"notice box expected, got {notice}");
        }
    }
}
