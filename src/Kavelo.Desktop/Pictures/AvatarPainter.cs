using SkiaSharp;

namespace Kavelo.Desktop.Pictures;

/// <summary>
/// Paints the stock avatars: 24 head-and-shoulders figures, each a fixed mix of background, skin tone,
/// hair and shirt, so every index always looks the same and no two look alike.
/// </summary>
// Also compiled into the server, whose development identity provider hands out some of these portraits as photos.
#if KAVELO_SERVER
internal
#else
public
#endif
static class AvatarPainter
{
    public const int Count = 24;

    private static readonly SKColor[] Backgrounds =
        [new(0x8E, 0xC5, 0xFC), new(0xFF, 0xB3, 0xA7), new(0xB5, 0xE6, 0xA9), new(0xFF, 0xE0, 0x8A), new(0xD1, 0xB3, 0xFF), new(0x9F, 0xE3, 0xE0)];
    private static readonly SKColor[] Skins =
        [new(0xF5, 0xD0, 0xB0), new(0xE0, 0xAC, 0x83), new(0xC6, 0x8B, 0x5E), new(0x8D, 0x5A, 0x3B)];
    private static readonly SKColor[] Hairs =
        [new(0x2B, 0x1D, 0x14), new(0x5A, 0x3A, 0x22), new(0x1A, 0x1A, 0x1A), new(0xA0, 0x6A, 0x3A)];
    private static readonly SKColor[] Shirts =
        [new(0x1E, 0x6F, 0xD9), new(0xE5, 0x39, 0x35), new(0x2E, 0x9E, 0x4F), new(0x6D, 0x4C, 0xC2), new(0xF3, 0x8B, 0x1C)];

    /// <summary>The features of an avatar: (background, skin, hair colour, hair style, shirt, glasses).</summary>
    public static (int Background, int Skin, int Hair, int Style, int Shirt, bool Glasses) Features(int index)
    {
        if (index is < 0 or >= Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"stock avatars are 0 to {Count - 1}");
        return (index % 6, (index / 6 + index) % 4, (index * 3) % 4, index % 4, (index * 7) % 5, index % 5 == 3);
    }

    public static void Paint(SKCanvas canvas, SKRect rect, int index)
    {
        var f = Features(index);
        float s = Math.Min(rect.Width, rect.Height);
        float cx = rect.MidX, cy = rect.MidY;
        var circle = SKRect.Create(cx - s / 2, cy - s / 2, s, s);

        canvas.Save();
        using (var builder = new SKPathBuilder())
        {
            builder.AddOval(circle, SKPathDirection.Clockwise);
            using var clip = builder.Detach();
            canvas.ClipPath(clip, antialias: true);
        }
        using var paint = new SKPaint { IsAntialias = true };
        paint.Color = Backgrounds[f.Background];
        canvas.DrawRect(circle, paint);

        paint.Color = Shirts[f.Shirt];
        canvas.DrawOval(new SKRect(cx - s * 0.42f, cy + s * 0.22f, cx + s * 0.42f, cy + s * 0.9f), paint);
        paint.Color = Skins[f.Skin];
        canvas.DrawRect(new SKRect(cx - s * 0.07f, cy + s * 0.08f, cx + s * 0.07f, cy + s * 0.28f), paint);

        float headR = s * 0.2f, headY = cy - s * 0.06f;
        paint.Color = Hairs[f.Hair];
        if (f.Style == 1) // long hair behind the head
            canvas.DrawRoundRect(new SKRect(cx - headR * 1.15f, headY - headR * 1.1f, cx + headR * 1.15f, headY + headR * 1.4f), headR * 0.6f, headR * 0.6f, paint);
        paint.Color = Skins[f.Skin];
        canvas.DrawCircle(cx, headY, headR, paint);

        paint.Color = Hairs[f.Hair];
        switch (f.Style)
        {
            case 0 or 1:
                canvas.DrawArc(new SKRect(cx - headR * 1.05f, headY - headR * 1.1f, cx + headR * 1.05f, headY + headR * 0.7f), 180, 180, true, paint);
                break;
            case 2: // short crop
                canvas.DrawArc(new SKRect(cx - headR, headY - headR * 1.05f, cx + headR, headY + headR * 0.2f), 180, 180, true, paint);
                break;
            case 3: // a cap
                paint.Color = Shirts[(f.Shirt + 2) % Shirts.Length];
                canvas.DrawArc(new SKRect(cx - headR * 1.05f, headY - headR * 1.15f, cx + headR * 1.05f, headY + headR * 0.5f), 180, 180, true, paint);
                canvas.DrawRoundRect(new SKRect(cx - headR * 0.2f, headY - headR * 0.45f, cx + headR * 1.5f, headY - headR * 0.25f), headR * 0.1f, headR * 0.1f, paint);
                break;
        }

        paint.Color = new SKColor(0x2A, 0x22, 0x1C);
        canvas.DrawCircle(cx - headR * 0.38f, headY + headR * 0.1f, headR * 0.1f, paint);
        canvas.DrawCircle(cx + headR * 0.38f, headY + headR * 0.1f, headR * 0.1f, paint);
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = headR * 0.09f, Color = paint.Color, StrokeCap = SKStrokeCap.Round };
        canvas.DrawArc(new SKRect(cx - headR * 0.35f, headY + headR * 0.2f, cx + headR * 0.35f, headY + headR * 0.6f), 20, 140, false, line);
        if (f.Glasses)
        {
            canvas.DrawCircle(cx - headR * 0.38f, headY + headR * 0.1f, headR * 0.24f, line);
            canvas.DrawCircle(cx + headR * 0.38f, headY + headR * 0.1f, headR * 0.24f, line);
            canvas.DrawLine(cx - headR * 0.14f, headY + headR * 0.1f, cx + headR * 0.14f, headY + headR * 0.1f, line);
        }
        canvas.Restore();
    }

    /// <summary>The picture of a player without a photo: a plain silhouette, unlike any stock avatar.</summary>
    public static void PaintDefault(SKCanvas canvas, SKRect rect)
    {
        float s = Math.Min(rect.Width, rect.Height);
        float cx = rect.MidX, cy = rect.MidY;
        var circle = SKRect.Create(cx - s / 2, cy - s / 2, s, s);
        canvas.Save();
        using (var builder = new SKPathBuilder())
        {
            builder.AddOval(circle, SKPathDirection.Clockwise);
            using var clip = builder.Detach();
            canvas.ClipPath(clip, antialias: true);
        }
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0xB0, 0xBE, 0xC5) };
        canvas.DrawRect(circle, paint);
        paint.Color = new SKColor(0xEC, 0xEF, 0xF1);
        canvas.DrawCircle(cx, cy - s * 0.08f, s * 0.2f, paint);
        canvas.DrawOval(new SKRect(cx - s * 0.36f, cy + s * 0.18f, cx + s * 0.36f, cy + s * 0.8f), paint);
        canvas.Restore();
    }
}
