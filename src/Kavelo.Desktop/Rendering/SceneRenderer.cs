using System.Runtime.CompilerServices;
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.SetupResults;
using Kavelo.Desktop.Pictures;
using Kavelo.Desktop.Text;
using Kavelo.Desktop.Window;
using SkiaSharp;

namespace Kavelo.Desktop.Rendering;

/// <summary>
/// Draws a device's scene tree with Skia: active nodes in order (later siblings on top), each with its
/// position and scale, its pictures, labels, text inputs and toggles, hover and focus marks, letterboxed
/// into the target's pixels.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private static readonly SKSamplingOptions Sampling = new(SKFilterMode.Linear, SKMipmapMode.None);
    private static readonly SKColor FocusColour = MenuWidgets.FocusColour.ToSk();
    /// <summary>The dice animator's roll parameter.</summary>
    public const string RollParameter = "Rotate";
    private const byte HoverLift = 28;

    private readonly TextShaper _shaper;
    private readonly SpriteLibrary _sprites;
    private readonly ConditionalWeakTable<ImageData, SKImage> _images = new();
    private readonly SKPaint _fill = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private readonly SKPaint _stroke = new() { IsAntialias = true, Style = SKPaintStyle.Stroke };
    private readonly SKPaint _text = new() { IsAntialias = true };
    private readonly SKPaint _layer = new();
    private Device? _device;

    public SceneRenderer(TextShaper shaper, SpriteLibrary sprites)
    {
        _shaper = shaper;
        _sprites = sprites;
    }

    /// <summary>Colour of the design canvas behind the scene.</summary>
    public SKColor Background { get; set; } = new(0x16, 0x2A, 0x3A);
    /// <summary>Colour of the bars around the canvas when the window's shape differs from it.</summary>
    public SKColor Bars { get; set; } = SKColors.Black;

    /// <summary>Text the input method is composing, drawn underlined at the focused input's caret.</summary>
    public string Composition { get; set; } = "";

    /// <summary>A short message shown over the scene (as "copied to the clipboard"), or null.</summary>
    public string? Notice { get; set; }

    /// <summary>The letterbox of the last frame drawn, for mapping the mouse back to design units.</summary>
    public Letterbox LastLetterbox { get; private set; }

    public void Render(Device device, SKCanvas canvas, int pixelWidth, int pixelHeight)
    {
        var design = device.CanvasSize;
        var box = Letterbox.Fit(design.X, design.Y, pixelWidth, pixelHeight);
        LastLetterbox = box;
        _device = device;

        var area = new SKRect(0, 0, design.X, design.Y);
        // Filling the whole target costs as much as a quarter of a frame: when the canvas covers it, clearing to the
        // canvas's own colour is the one fill needed.
        bool covered = box.OffsetX <= 0 && box.OffsetY <= 0
            && box.OffsetX + design.X * box.Scale >= pixelWidth && box.OffsetY + design.Y * box.Scale >= pixelHeight;
        canvas.Clear(covered ? Background : Bars);
        canvas.Save();
        canvas.Translate(box.OffsetX, box.OffsetY);
        canvas.Scale(box.Scale);
        canvas.ClipRect(area);
        if (!covered)
        {
            _fill.Color = Background;
            canvas.DrawRect(area, _fill);
        }

        foreach (var root in device.Roots.ToArray())
            DrawNode(canvas, root);

        if (device.Input.TabTarget is { Node: { } focused } && focused.ActiveInHierarchy)
            DrawFocusRing(canvas, focused);
        if (!string.IsNullOrEmpty(Notice))
            DrawNotice(canvas, design.X, design.Y, Notice);
        canvas.Restore();
        _device = null;
    }

    private void DrawNode(SKCanvas canvas, Node node)
    {
        if (!node.ActiveSelf || node.Scale.X == 0 || node.Scale.Y == 0)
            return;
        var group = node.GetComponent<CanvasGroup>();
        if (group is { Enabled: true, alpha: <= 0 })
            return;
        int saved = canvas.Save();
        canvas.Translate(node.Position.X, node.Position.Y);
        canvas.Scale(node.Scale.X, node.Scale.Y);
        var rect = new SKRect(-node.Size.X / 2, -node.Size.Y / 2, node.Size.X / 2, node.Size.Y / 2);
        if (group is { Enabled: true, alpha: < 1 })
        {
            _layer.Color = SKColors.White.WithAlpha((byte)(group.alpha * 255));
            canvas.SaveLayer(_layer);
        }

        // Found on the way through the components rather than looked up again for every node.
        bool lifted = false, clipped = false;
        foreach (var component in node.Components)
        {
            if (!component.Enabled)
                continue;
            switch (component)
            {
                case Picture picture: DrawPicture(canvas, node, picture, rect); break;
                case Label label: DrawLabel(canvas, label, rect); break;
                case TextInput input: DrawTextInput(canvas, input, rect); break;
                case Toggle toggle: DrawToggle(canvas, toggle, rect); break;
                case Button button:
                    DrawButtonHalo(canvas, node, button, rect);
                    lifted |= button.Interactable && node.Tag == MatchScene.PieceTag;
                    break;
                case ScrollView: clipped = true; break;
            }
        }

        // A piece that may be moved stands lifted off the board above its glow.
        if (lifted)
            canvas.Translate(0, -PieceLift);
        // A scrolling list shows its rows only inside itself.
        if (clipped)
            canvas.ClipRect(rect);
        foreach (var child in node.Children)
            DrawNode(canvas, child);
        canvas.RestoreToCount(saved);
    }

    private void DrawPicture(SKCanvas canvas, Node node, Picture picture, SKRect rect)
    {
        var colour = node.Colour.ToSk();
        if (colour.Alpha == 0 || picture.FillAmount <= 0 || rect.Width == 0 || rect.Height == 0)
            return;
        var sprite = picture.Sprite;
        // A button's own picture shows its state: lifted while hovered, dimmed while not usable.
        byte lift = 0;
        bool isDice = sprite?.Key is { } named && IsDiceKey(named);
        bool chosen = false;
        if (node.GetComponent<Button>() is { Enabled: true } button)
        {
            // A chosen option cannot be pressed again but is not disabled: full colour and an outline.
            chosen = !button.Interactable && node.GetComponent<Kavelo.Client.SetupResults.ChosenMark>() is not null;
            if (chosen)
                DrawChosenOutline(canvas, rect, picture.CornerRadius);
            // A die that cannot be pressed stays white: it shows the value rolled, not a disabled control.
            else if (!button.Interactable && !isDice)
                colour = new SKColor((byte)(colour.Red * 0.6f), (byte)(colour.Green * 0.6f), (byte)(colour.Blue * 0.6f), (byte)(colour.Alpha * 0.8f));
            else if (button.Hovered)
                lift = HoverLift;
        }

        if (sprite?.Key == "ring")
        {
            // The ring is redrawn as an arc each frame; a clipped picture would lose its rounded end.
            _sprites.DrawRing(canvas, rect, picture.FillMethod == FillMethod.None ? 1 : picture.FillAmount, colour);
            return;
        }

        if (isDice && node.GetComponent<Animator>() is { Enabled: true } animator && animator.GetBool(RollParameter))
        {
            DrawRollingDice(canvas, rect, colour, lift);
            return;
        }

        canvas.Save();
        ClipFill(canvas, picture, rect);
        if (sprite?.Image is { } image)
        {
            DrawImage(canvas, image, picture, rect, colour, lift);
        }
        else if (sprite?.Key is { } key)
        {
            if (!_sprites.Draw(canvas, key, rect, colour, lift))
                DrawRect(canvas, rect, picture.CornerRadius, Lifted(colour, lift)); // an unknown key still shows where the picture is
        }
        else
        {
            DrawRect(canvas, rect, picture.CornerRadius, Lifted(colour, lift));
        }
        canvas.Restore();
    }

    /// <summary>While the dice's animator has "Rotate" set, the die tumbles: it turns through its faces, bouncing.</summary>
    private void DrawRollingDice(SKCanvas canvas, SKRect rect, SKColor colour, byte lift)
    {
        double t = _device?.Time ?? 0;
        // A new face every 1/12 s, each quarter turn carrying the die round; the bounce lifts it off the seat.
        double turns = t * 12;
        int face = TumbleFaces[(int)turns % 6];
        float angle = (float)((turns % 1) * 90);
        float bounce = (float)Math.Abs(Math.Sin(turns * Math.PI / 2)) * rect.Height * 0.16f;
        canvas.Save();
        canvas.Translate(0, -bounce);
        canvas.RotateDegrees(angle, rect.MidX, rect.MidY);
        _sprites.Draw(canvas, DiceKeys[face], rect, colour, lift);
        canvas.Restore();
    }

    // Each face rolls onto a neighbour, never straight onto its opposite.
    private static readonly int[] TumbleFaces = [1, 4, 2, 6, 3, 5];

    private static readonly string[] DiceKeys = ["", "dice:1", "dice:2", "dice:3", "dice:4", "dice:5", "dice:6"];

    private static bool IsDiceKey(string key) => key == "star" || key.StartsWith("dice:", StringComparison.Ordinal);

    private void DrawChosenOutline(SKCanvas canvas, SKRect rect, float radius)
    {
        var ring = rect;
        ring.Inflate(6, 6);
        _stroke.Color = SKColors.White;
        _stroke.StrokeWidth = 5;
        float r = Math.Max(radius, Math.Min(rect.Height, rect.Width) * 0.2f) + 6;
        canvas.DrawRoundRect(ring, r, r, _stroke);
    }

    private static void ClipFill(SKCanvas canvas, Picture picture, SKRect rect)
    {
        if (picture.FillAmount >= 1)
            return;
        switch (picture.FillMethod)
        {
            case FillMethod.Horizontal:
                canvas.ClipRect(new SKRect(rect.Left, rect.Top, rect.Left + rect.Width * picture.FillAmount, rect.Bottom));
                break;
            case FillMethod.Radial:
                using (var builder = new SKPathBuilder())
                {
                    float r = MathF.Max(rect.Width, rect.Height);
                    builder.MoveTo(rect.MidX, rect.MidY);
                    builder.ArcTo(new SKRect(rect.MidX - r, rect.MidY - r, rect.MidX + r, rect.MidY + r), -90, 360 * picture.FillAmount, false);
                    builder.Close();
                    using var wedge = builder.Detach();
                    canvas.ClipPath(wedge, antialias: true);
                }
                break;
        }
    }

    private void DrawImage(SKCanvas canvas, ImageData data, Picture picture, SKRect rect, SKColor colour, byte lift)
    {
        var image = _images.GetValue(data, static d => SKImage.FromEncodedData(d.Encoded)
            ?? throw new InvalidDataException($"a {d.Width}x{d.Height} picture could not be decoded"));
        var target = rect;
        if (picture.CornerRadius * 2 >= Math.Min(rect.Width, rect.Height) && image.Width > 0 && image.Height > 0)
        {
            // Rounded to a circle (an avatar): the photo's middle square fills the circle, whatever its shape.
            float side = Math.Min(rect.Width, rect.Height), crop = Math.Min(image.Width, image.Height);
            target = SKRect.Create(rect.MidX - side / 2, rect.MidY - side / 2, side, side);
            var source = SKRect.Create((image.Width - crop) / 2f, (image.Height - crop) / 2f, crop, crop);
            canvas.ClipRoundRect(new SKRoundRect(target, side / 2), antialias: true);
            using var round = Tint(colour, lift);
            canvas.DrawImage(image, source, target, Sampling, round);
            return;
        }
        if (picture.PreserveAspect && image.Width > 0 && image.Height > 0)
        {
            float scale = Math.Min(rect.Width / image.Width, rect.Height / image.Height);
            target = SKRect.Create(rect.MidX - image.Width * scale / 2, rect.MidY - image.Height * scale / 2, image.Width * scale, image.Height * scale);
        }
        if (picture.CornerRadius > 0)
        {
            using var round = new SKRoundRect(target, picture.CornerRadius);
            canvas.ClipRoundRect(round, antialias: true);
        }
        using var tint = Tint(colour, lift);
        canvas.DrawImage(image, target, Sampling, tint);
    }

    private void DrawRect(SKCanvas canvas, SKRect rect, float radius, SKColor colour)
    {
        _fill.Color = colour;
        if (radius > 0)
            canvas.DrawRoundRect(rect, radius, radius, _fill);
        else
            canvas.DrawRect(rect, _fill);
    }

    /// <summary>A paint that multiplies a picture by the node's colour and adds a lift; null when it would change nothing.</summary>
    private static SKPaint? Tint(SKColor colour, byte lift = 0)
    {
        if (colour == SKColors.White && lift == 0)
            return null;
        var paint = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(colour.Alpha) };
        if (colour.Red != 255 || colour.Green != 255 || colour.Blue != 255 || lift != 0)
            paint.ColorFilter = SKColorFilter.CreateLighting(colour.WithAlpha(255), new SKColor(lift, lift, lift));
        return paint;
    }

    private static SKColor Lifted(SKColor c, byte lift) => lift == 0 ? c : new SKColor(
        (byte)Math.Min(255, c.Red + lift), (byte)Math.Min(255, c.Green + lift), (byte)Math.Min(255, c.Blue + lift), c.Alpha);

    private void DrawLabel(SKCanvas canvas, Label label, SKRect rect)
    {
        if (string.IsNullOrEmpty(label.Content) || label.Colour.A == 0)
            return;
        var layout = Fit(label, rect);
        _text.Color = label.Colour.ToSk();
        TextPainter.Draw(canvas, layout, rect, AlignX(label.Alignment), 0.5f, _text);
    }

    /// <summary>The label's layout at its size, or for a label that shrinks to fit, at the largest size that fits its rectangle.</summary>
    public TextLayout Fit(Label label, SKRect rect)
    {
        float? width = label.Wrap ? rect.Width : null;
        var size = label.FontSize;
        var layout = _shaper.Layout(label.Content, size, label.Bold, width);
        // Whole sizes only, so the shaper's cache holds a few layouts per label.
        while (label.ShrinkToFit && size > label.MinimumFontSize && (layout.Height > rect.Height || layout.Width > rect.Width))
        {
            size = MathF.Max(label.MinimumFontSize, MathF.Floor(size * 0.9f));
            layout = _shaper.Layout(label.Content, size, label.Bold, width);
        }
        return layout;
    }

    private void DrawTextInput(SKCanvas canvas, TextInput input, SKRect rect)
    {
        canvas.Save();
        canvas.ClipRect(rect);
        float scroll = TextInputGeometry.Scroll(_shaper, input, rect.Width);
        float left = rect.Left + TextInputGeometry.Padding - scroll;
        var shown = TextInputGeometry.Shown(input);

        if (input.Focused && input.SelectionLength > 0)
        {
            float from = TextInputGeometry.XOf(_shaper, input, input.SelectionStart);
            float to = TextInputGeometry.XOf(_shaper, input, input.SelectionStart + input.SelectionLength);
            _fill.Color = FocusColour.WithAlpha(110);
            canvas.DrawRect(new SKRect(left + from, rect.MidY - input.FontSize * 0.7f, left + to, rect.MidY + input.FontSize * 0.7f), _fill);
        }

        var box = new SKRect(left, rect.Top, rect.Right + scroll, rect.Bottom);
        if (shown.Length > 0)
        {
            _text.Color = input.Colour.ToSk();
            TextPainter.Draw(canvas, _shaper.Layout(shown, input.FontSize, false), box, 0, 0.5f, _text);
        }
        else if (!string.IsNullOrEmpty(input.Placeholder))
        {
            _text.Color = input.Colour.ToSk().WithAlpha(120);
            TextPainter.Draw(canvas, _shaper.Layout(input.Placeholder, input.FontSize, false), box, 0, 0.5f, _text);
        }

        float caretX = left + TextInputGeometry.XOf(_shaper, input, input.Caret);
        if (input.Focused && Composition.Length > 0)
        {
            var composing = _shaper.Shape(Composition, input.FontSize, false);
            _fill.Color = SKColors.White.WithAlpha(230);
            canvas.DrawRect(new SKRect(caretX, rect.MidY - input.FontSize * 0.7f, caretX + composing.Width, rect.MidY + input.FontSize * 0.7f), _fill);
            _text.Color = input.Colour.ToSk();
            TextPainter.Draw(canvas, _shaper.Layout(Composition, input.FontSize, false), new SKRect(caretX, rect.Top, caretX + composing.Width, rect.Bottom), 0, 0.5f, _text);
            _stroke.Color = input.Colour.ToSk();
            _stroke.StrokeWidth = 2;
            canvas.DrawLine(caretX, rect.MidY + input.FontSize * 0.65f, caretX + composing.Width, rect.MidY + input.FontSize * 0.65f, _stroke);
            caretX += composing.Width;
        }

        bool blinkOn = _device is null || _device.Time % 1.0 < 0.6;
        if (input.Focused && blinkOn)
        {
            float x = caretX;
            _stroke.Color = input.Colour.ToSk();
            _stroke.StrokeWidth = Math.Max(2, input.FontSize / 16);
            canvas.DrawLine(x, rect.MidY - input.FontSize * 0.6f, x, rect.MidY + input.FontSize * 0.6f, _stroke);
        }
        canvas.Restore();
    }

    private void DrawToggle(SKCanvas canvas, Toggle toggle, SKRect rect)
    {
        // A check box at the left of the toggle's rectangle; the scene puts the label beside it.
        float s = Math.Min(rect.Height, 56);
        var square = SKRect.Create(rect.Left, rect.MidY - s / 2, s, s);
        _fill.Color = SKColors.White.WithAlpha(toggle.Interactable ? (byte)255 : (byte)140);
        canvas.DrawRoundRect(square, s * 0.18f, s * 0.18f, _fill);
        _stroke.Color = new SKColor(0x44, 0x44, 0x44);
        _stroke.StrokeWidth = s * 0.06f;
        canvas.DrawRoundRect(square, s * 0.18f, s * 0.18f, _stroke);
        if (!toggle.IsOn)
            return;
        _stroke.Color = new SKColor(0x2E, 0x9E, 0x4F);
        _stroke.StrokeWidth = s * 0.14f;
        _stroke.StrokeCap = SKStrokeCap.Round;
        using var builder = new SKPathBuilder();
        builder.MoveTo(square.Left + s * 0.22f, square.MidY);
        builder.LineTo(square.Left + s * 0.43f, square.Bottom - s * 0.25f);
        builder.LineTo(square.Right - s * 0.2f, square.Top + s * 0.25f);
        using var tick = builder.Detach();
        canvas.DrawPath(tick, _stroke);
        _stroke.StrokeCap = SKStrokeCap.Butt;
    }

    private void DrawButtonHalo(SKCanvas canvas, Node node, Button button, SKRect rect)
    {
        // A piece that may be moved, and a dice that may be rolled, pulse with a halo.
        if (!button.Interactable)
            return;
        if (node.Tag == MatchScene.PieceTag)
        {
            DrawGlow(canvas, rect);
            DrawHalo(canvas, rect, button.Hovered);
            return;
        }
        if (!button.Hovered && node.GetComponent<Picture>()?.Sprite?.Key is { } key && IsDiceKey(key))
            DrawHalo(canvas, rect, false);
    }

    private const float PieceLift = 8;
    private static readonly SKColor GlowColour = new(0xFF, 0xEB, 0x3B);

    private SKShader? _glow;
    private SKRect _glowRect;

    private void DrawGlow(SKCanvas canvas, SKRect rect)
    {
        float r = Math.Max(rect.Width, rect.Height) * 0.7f;
        // Every piece has the same size in its own units: one shader serves them all, frame after frame.
        if (_glow == null || _glowRect != rect)
        {
            _glow?.Dispose();
            _glow = SKShader.CreateRadialGradient(new SKPoint(rect.MidX, rect.MidY), r,
                [GlowColour.WithAlpha(200), GlowColour.WithAlpha(90), GlowColour.WithAlpha(0)], [0, 0.6f, 1], SKShaderTileMode.Clamp);
            _glowRect = rect;
        }
        _fill.Shader = _glow;
        _fill.Color = SKColors.White;
        canvas.DrawCircle(rect.MidX, rect.MidY, r, _fill);
        _fill.Shader = null;
    }

    private void DrawHalo(SKCanvas canvas, SKRect rect, bool hovered)
    {
        double t = _device?.Time ?? 0;
        float pulse = (float)(0.5 + 0.5 * Math.Sin(t * 6));
        float r = Math.Max(rect.Width, rect.Height) * (0.62f + 0.08f * pulse);
        _stroke.Color = (hovered ? SKColors.White : new SKColor(0xFF, 0xEB, 0x3B)).WithAlpha((byte)(150 + 100 * pulse));
        _stroke.StrokeWidth = Math.Max(2, rect.Width * 0.1f);
        canvas.DrawCircle(rect.MidX, rect.MidY, r, _stroke);
    }

    private void DrawFocusRing(SKCanvas canvas, Node node)
    {
        var (x, y, w, h) = node.WorldRect;
        _stroke.Color = FocusColour;
        _stroke.StrokeWidth = 4;
        var r = SKRect.Create(x - 6, y - 6, w + 12, h + 12);
        canvas.DrawRoundRect(r, 12, 12, _stroke);
    }

    private void DrawNotice(SKCanvas canvas, float width, float height, string notice)
    {
        var layout = _shaper.Layout(notice, 34, false, width * 0.8f);
        // Below the panels' own buttons (the profile's Log out and Close end 110 above the bottom), on the window's edge.
        var box = SKRect.Create(width / 2 - layout.Width / 2 - 32, height - 12 - (layout.Height + 32), layout.Width + 64, layout.Height + 32);
        _fill.Color = new SKColor(0x10, 0x10, 0x10, 220);
        canvas.DrawRoundRect(box, 24, 24, _fill);
        _text.Color = SKColors.White;
        TextPainter.Draw(canvas, layout, box, 0.5f, 0.5f, _text);
    }

    private static float AlignX(TextAlignment alignment) => alignment switch
    {
        TextAlignment.Left => 0,
        TextAlignment.Right => 1,
        _ => 0.5f,
    };

    public void Dispose()
    {
        _glow?.Dispose();
        _fill.Dispose();
        _stroke.Dispose();
        _text.Dispose();
        _layer.Dispose();
    }
}
