using Kavelo.Client.Match;
using SkiaSharp;

namespace Kavelo.Desktop.Pictures;

/// <summary>
/// Draws the game's pictures by key: "board" and "board:terminate" (from the match's board model), "pawn:0".."pawn:3"
/// or "pawn:blue" and the other slot colours, "dice:1".."dice:6", "avatar:0".."avatar:23" and "avatar:default",
/// "ring", "star" (the die before its roll), "burst" (sparks on reaching home), "arrow", the icons of <see cref="IconPainter"/> and the surfaces of <see cref="PanelPainter"/>. Each picture is painted in code once per on-screen size and kept as a raster image,
/// so a frame only blits.
/// </summary>
public sealed class SpriteLibrary : IDisposable
{
    private const int CacheLimit = 256;
    // Turned or skewed pictures are painted at sizes rounded up to this many pixels and filtered down.
    private const int SizeStep = 16;

    // Tint is the colour and lift a picture was painted with (0 for none): a tinted picture is kept tinted, as a
    // colour filter applied at every blit costs far more than the blit.
    private readonly Dictionary<(string Key, int Width, int Height, ulong Tint), (Raster Raster, long LastUse)> _cache = new();
    private readonly SKPaint _arc = new() { IsAntialias = true, Style = SKPaintStyle.Stroke };
    private long _useClock;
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
    public bool Draw(SKCanvas canvas, string key, SKRect rect, SKPaint? paint = null) => Draw(canvas, key, rect, paint, 0);

    /// <summary>
    /// Draws the picture multiplied by a colour (its alpha too) and lightened by lift, as one cached raster where the
    /// canvas is upright.
    /// </summary>
    public bool Draw(SKCanvas canvas, string key, SKRect rect, SKColor tint, byte lift)
    {
        if (tint == SKColors.White && lift == 0)
            return Draw(canvas, key, rect, null, 0);
        ulong packed = ((ulong)(uint)tint << 8) | lift | 1UL << 40;
        return Draw(canvas, key, rect, null, packed);
    }

    private bool Draw(SKCanvas canvas, string key, SKRect rect, SKPaint? paint, ulong tint)
    {
        if (Parse(key) is not { } sprite)
            return false;
        if (rect.Width <= 0 || rect.Height <= 0)
            return true;
        var m = canvas.TotalMatrix;
        if (m.SkewX == 0 && m.SkewY == 0 && m.ScaleX > 0 && m.ScaleY > 0 && m.Persp0 == 0 && m.Persp1 == 0)
        {
            // Upright: paint at the exact pixel size and copy it onto whole pixels, which needs no filtering.
            var device = m.MapRect(rect);
            int w = Math.Max(1, (int)MathF.Round(device.Width)), h = Math.Max(1, (int)MathF.Round(device.Height));
            var exact = Cached(key, sprite, w, h, tint);
            canvas.Save();
            canvas.ResetMatrix();
            exact.Blit(canvas, MathF.Round(device.Left), MathF.Round(device.Top), paint);
            canvas.Restore();
            return true;
        }
        float scaleX = MathF.Sqrt(m.ScaleX * m.ScaleX + m.SkewY * m.SkewY);
        float scaleY = MathF.Sqrt(m.ScaleY * m.ScaleY + m.SkewX * m.SkewX);
        var image = Cached(key, sprite, RoundUp(rect.Width * scaleX), RoundUp(rect.Height * scaleY), tint).Image;
        canvas.DrawImage(image, rect, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), paint);
        return true;
    }

    /// <summary>Number of pictures kept painted.</summary>
    public int CachedCount => _cache.Count;

    internal bool IsCached(string key, int width, int height) => _cache.ContainsKey((key, width, height, 0));

    private Raster Cached(string key, (string Kind, int Index, string Arg) sprite, int width, int height, ulong tint)
    {
        var cacheKey = (key, width, height, tint);
        _useClock++;
        if (_cache.TryGetValue(cacheKey, out var entry))
        {
            _cache[cacheKey] = (entry.Raster, _useClock);
            return entry.Raster;
        }
        if (_cache.Count >= CacheLimit)
            EvictLeastUsed(CacheLimit / 4);
        var raster = Raster.Of(Rasterise(sprite, width, height, tint));
        _cache[cacheKey] = (raster, _useClock);
        return raster;
    }

    private void EvictLeastUsed(int count)
    {
        foreach (var old in _cache.OrderBy(e => e.Value.LastUse).Take(count).Select(e => e.Key).ToList())
        {
            _cache[old].Raster.Dispose();
            _cache.Remove(old);
        }
    }

    /// <summary>Paints the picture as vectors, without the cache.</summary>
    public bool Paint(SKCanvas canvas, string key, SKRect rect)
    {
        if (Parse(key) is not { } sprite)
            return false;
        Paint(canvas, sprite, rect);
        return true;
    }

    /// <summary>
    /// The turn timer ring: the faint track is the full ring's cached picture at a quarter of the colour's alpha, and
    /// only the arc for the time left, which changes every frame, is drawn as a vector.
    /// </summary>
    public void DrawRing(SKCanvas canvas, SKRect rect, float fill, SKColor colour)
    {
        Draw(canvas, "ring", rect, colour.WithAlpha((byte)(colour.Alpha / 4)), 0);
        TimerRingPainter.PaintArc(canvas, rect, fill, colour, _arc);
    }

    private void Paint(SKCanvas canvas, (string Kind, int Index, string Arg) sprite, SKRect rect)
    {
        switch (sprite.Kind)
        {
            case "board": BoardPainter.Paint(canvas, rect, _board, terminate: sprite.Arg == "terminate"); break;
            case "button" when sprite.Arg.Length == 0: ControlPainter.PaintButton(canvas, rect); break;
            case "button": IconPainter.PaintButton(canvas, rect, sprite.Arg); break;
            case "mode": IconPainter.PaintMode(canvas, rect, sprite.Arg); break;
            case "logo": IconPainter.PaintLogo(canvas, rect); break;
            case "surface": PanelPainter.Paint(canvas, rect, sprite.Arg); break;
            case "pawn": PawnPainter.Paint(canvas, rect, sprite.Index); break;
            case "dice": DicePainter.Paint(canvas, rect, sprite.Index); break;
            case "avatar": AvatarPainter.Paint(canvas, rect, sprite.Index); break;
            case "ring": TimerRingPainter.Paint(canvas, rect, 1, SKColors.White); break;
            case "panel": ControlPainter.PaintPanel(canvas, rect); break;
            case "star": DicePainter.PaintReady(canvas, rect); break;
            case "burst": BurstPainter.Paint(canvas, rect); break;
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

    private SKImage Rasterise((string Kind, int Index, string Arg) sprite, int width, int height, ulong tint)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException($"Skia could not make a {width}x{height} surface for {sprite.Kind}");
        surface.Canvas.Clear(SKColors.Transparent);
        using var layer = TintPaint(tint);
        if (layer is not null)
            surface.Canvas.SaveLayer(layer);
        Paint(surface.Canvas, sprite, new SKRect(0, 0, width, height));
        if (layer is not null)
            surface.Canvas.Restore();
        return surface.Snapshot();
    }

    private static SKPaint? TintPaint(ulong tint)
    {
        if (tint == 0)
            return null;
        var colour = new SKColor((uint)(tint >> 8));
        byte lift = (byte)(tint & 0xFF);
        var paint = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(colour.Alpha) };
        if (colour.Red != 255 || colour.Green != 255 || colour.Blue != 255 || lift != 0)
            paint.ColorFilter = SKColorFilter.CreateLighting(colour.WithAlpha(255), new SKColor(lift, lift, lift));
        return paint;
    }

    private static (string Kind, int Index, string Arg)? Parse(string key)
    {
        if (PanelPainter.Kinds.Contains(key))
            return ("surface", 0, key);
        var slash = key.IndexOf(':');
        var kind = slash < 0 ? key : key[..slash];
        var arg = slash < 0 ? "" : key[(slash + 1)..];
        if (slash < 0)
            return kind is "board" or "ring" or "star" or "burst" or "arrow" or "logo" or "button" or "panel" ? (kind, 0, "") : null;
        switch (kind)
        {
            case "board": return arg == "terminate" ? (kind, 0, arg) : null;
            case "button": return IconPainter.Buttons.Contains(arg) ? (kind, 0, arg) : null;
            case "mode": return IconPainter.Modes.Contains(arg) ? (kind, 0, arg) : null;
            case "avatar" when arg == "default": return (kind, DefaultAvatar, arg);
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

    /// <summary>The stock avatar shown for a seat whose picture is not known.</summary>
    public const int DefaultAvatar = 0;

    private static int RoundUp(float pixels) => Math.Max(SizeStep, (int)MathF.Ceiling(pixels / SizeStep) * SizeStep);

    private void Evict(Func<string, bool> which)
    {
        foreach (var key in _cache.Keys.Where(k => which(k.Key)).ToList())
        {
            _cache[key].Raster.Dispose();
            _cache.Remove(key);
        }
    }

    public void Dispose()
    {
        Evict(_ => true);
        _arc.Dispose();
    }
}
