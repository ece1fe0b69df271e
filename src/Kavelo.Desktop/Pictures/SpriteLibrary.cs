using Kavelo.Client.Match;
using SkiaSharp;

namespace Kavelo.Desktop.Pictures;

/// <summary>
/// Draws the game's pictures by key: "board" and "board:terminate" (from the match's board model), "pawn:0".."pawn:3"
/// or "pawn:blue" and the other slot colours, "dice:1".."dice:6", "avatar:0".."avatar:23" and "avatar:default",
/// "ring", "star", "arrow", the icons of <see cref="IconPainter"/> and the surfaces of <see cref="PanelPainter"/>. Each picture is painted in code once per on-screen size and kept as a raster image,
/// so a frame only blits.
/// </summary>
public sealed class SpriteLibrary : IDisposable
{
    private const int CacheLimit = 256;
    // Sizes are rounded up to this many pixels so a scale tween reuses a handful of images.
    private const int SizeStep = 16;

    private readonly Dictionary<(string Key, int Width, int Height, SKColor Tint), SKImage> _cache = new();
    private BoardLayout _board;

    public SpriteLibrary(BoardLayout? board = null) => _board = board ?? BoardLayout.Classic;

    /// <summary>The board model the board picture shows.</summary>
    public BoardLayout Board
    {
        get => _board;
        set
        {
            _board = value;
            Evict(k => k.StartsWith("board", StringComparison.Ordinal));
        }
    }

    public static bool IsKnown(string key) => Parse(key) is not null;

    /// <summary>Draws the picture into rect (canvas units); false when the key names no picture.</summary>
    public bool Draw(SKCanvas canvas, string key, SKRect rect, SKPaint? paint = null) => Draw(canvas, key, rect, SKColors.White, paint);

    /// <summary>
    /// Draws the picture multiplied by a tint. The tinted picture is kept like any other, so a tint costs a blit
    /// rather than a colour filter every frame.
    /// </summary>
    public bool Draw(SKCanvas canvas, string key, SKRect rect, SKColor tint, SKPaint? paint = null)
    {
        if (Parse(key) is not { } sprite)
            return false;
        if (rect.Width <= 0 || rect.Height <= 0 || tint.Alpha == 0)
            return true;
        var m = canvas.TotalMatrix;
        float scaleX = MathF.Sqrt(m.ScaleX * m.ScaleX + m.SkewY * m.SkewY);
        float scaleY = MathF.Sqrt(m.ScaleY * m.ScaleY + m.SkewX * m.SkewX);
        int width = RoundUp(rect.Width * scaleX), height = RoundUp(rect.Height * scaleY);
        var cacheKey = (key, width, height, tint);
        if (!_cache.TryGetValue(cacheKey, out var image))
        {
            if (_cache.Count >= CacheLimit)
                Evict(_ => true);
            image = Rasterise(sprite, width, height, tint);
            _cache[cacheKey] = image;
        }
        canvas.DrawImage(image, rect, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), paint);
        return true;
    }

    /// <summary>Paints the picture as vectors, without the cache.</summary>
    public bool Paint(SKCanvas canvas, string key, SKRect rect)
    {
        if (Parse(key) is not { } sprite)
            return false;
        Paint(canvas, sprite, rect);
        return true;
    }

    /// <summary>The turn timer ring, drawn as vectors each frame because its fill changes every frame.</summary>
    public static void DrawRing(SKCanvas canvas, SKRect rect, float fill, SKColor colour) => TimerRingPainter.Paint(canvas, rect, fill, colour);

    private void Paint(SKCanvas canvas, (string Kind, int Index, string Arg) sprite, SKRect rect)
    {
        switch (sprite.Kind)
        {
            case "board": BoardPainter.Paint(canvas, rect, _board, terminate: sprite.Arg == "terminate"); break;
            case "button": IconPainter.PaintButton(canvas, rect, sprite.Arg); break;
            case "mode": IconPainter.PaintMode(canvas, rect, sprite.Arg); break;
            case "logo": IconPainter.PaintLogo(canvas, rect); break;
            case "surface": PanelPainter.Paint(canvas, rect, sprite.Arg); break;
            case "pawn": PawnPainter.Paint(canvas, rect, sprite.Index); break;
            case "dice": DicePainter.Paint(canvas, rect, sprite.Index); break;
            case "avatar" when sprite.Arg == "default": AvatarPainter.PaintDefault(canvas, rect); break;
            case "avatar": AvatarPainter.Paint(canvas, rect, sprite.Index); break;
            case "ring": TimerRingPainter.Paint(canvas, rect, 1, SKColors.White); break;
            case "star":
                using (var star = Shapes.Star(rect.MidX, rect.MidY, Math.Min(rect.Width, rect.Height) / 2, Math.Min(rect.Width, rect.Height) / 4.5f))
                using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White })
                    canvas.DrawPath(star, paint);
                break;
            case "arrow":
                using (var builder = new SKPathBuilder())
                using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White })
                {
                    builder.MoveTo(rect.Left, rect.Top);
                    builder.LineTo(rect.Right, rect.Top);
                    builder.LineTo(rect.MidX, rect.Bottom);
                    builder.Close();
                    using var arrow = builder.Detach();
                    canvas.DrawPath(arrow, paint);
                }
                break;
        }
    }

    private SKImage Rasterise((string Kind, int Index, string Arg) sprite, int width, int height, SKColor tint)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException($"Skia could not make a {width}x{height} surface for {sprite.Kind}");
        surface.Canvas.Clear(SKColors.Transparent);
        if (tint == SKColors.White)
        {
            Paint(surface.Canvas, sprite, new SKRect(0, 0, width, height));
        }
        else
        {
            using var layer = new SKPaint { Color = SKColors.White.WithAlpha(tint.Alpha) };
            if (tint.Red != 255 || tint.Green != 255 || tint.Blue != 255)
                layer.ColorFilter = SKColorFilter.CreateBlendMode(tint.WithAlpha(255), SKBlendMode.Modulate);
            surface.Canvas.SaveLayer(layer);
            Paint(surface.Canvas, sprite, new SKRect(0, 0, width, height));
            surface.Canvas.Restore();
        }
        return surface.Snapshot();
    }

    private static (string Kind, int Index, string Arg)? Parse(string key)
    {
        if (PanelPainter.Kinds.Contains(key))
            return ("surface", 0, key);
        var slash = key.IndexOf(':');
        var kind = slash < 0 ? key : key[..slash];
        var arg = slash < 0 ? "" : key[(slash + 1)..];
        if (slash < 0)
            return kind is "board" or "ring" or "star" or "arrow" or "logo" ? (kind, 0, "") : null;
        switch (kind)
        {
            case "board": return arg == "terminate" ? (kind, 0, arg) : null;
            case "button": return IconPainter.Buttons.Contains(arg) ? (kind, 0, arg) : null;
            case "mode": return IconPainter.Modes.Contains(arg) ? (kind, 0, arg) : null;
            case "avatar" when arg == "default": return (kind, -1, arg);
            case "pawn" when SeatPalette.SeatOf(arg) is >= 0 and var seat: return (kind, seat, arg);
        }
        if (!int.TryParse(arg, out var index))
            return null;
        bool valid = kind switch
        {
            "pawn" => index is >= 0 and < SeatPalette.SeatCount,
            "dice" => index is >= 1 and <= 6,
            "avatar" => index is >= 0 and < AvatarPainter.Count,
            _ => false,
        };
        return valid ? (kind, index, arg) : null;
    }

    private static int RoundUp(float pixels) => Math.Max(SizeStep, (int)MathF.Ceiling(pixels / SizeStep) * SizeStep);

    private void Evict(Func<string, bool> which)
    {
        foreach (var key in _cache.Keys.Where(k => which(k.Key)).ToList())
        {
            _cache[key].Dispose();
            _cache.Remove(key);
        }
    }

    public void Dispose() => Evict(_ => true);
}
