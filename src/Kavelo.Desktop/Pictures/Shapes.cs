/*
 * Builds closed outlines around a given centre, leaving colour and stroke to the painter. Each
 * method assembles its shape in a builder and detaches the finished path, which the caller must
 * dispose, as PawnPainter does. No state is kept between calls.
 */
using SkiaSharp;

namespace Kavelo.Desktop.Pictures;

/// <summary>Paths shared by the painters.</summary>
public static class Shapes
{
    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5)
    {
        using var path = new SKPathBuilder();
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            // Starts at the top, as y grows downwards, and turns clockwise; 5 points put corners
            // 36 degrees apart, outer on even i.
            double a = -Math.PI / 2 + i * Math.PI / points;
            float x = cx + r * (float)Math.Cos(a), y = cy + r * (float)Math.Sin(a);
            if (i == 0)
                path.MoveTo(x, y);
            else
                path.LineTo(x, y);
        }
        path.Close();
        return path.Detach();
    }

    /// <summary>A seat mark centred on (cx, cy) fitting in a circle of the given radius.</summary>
    public static SKPath Mark(SeatMark mark, float cx, float cy, float radius)
    {
        using var path = new SKPathBuilder();
        switch (mark)
        {
            case SeatMark.Circle:
                path.AddCircle(cx, cy, radius * 0.8f, SKPathDirection.Clockwise);
                break;
            case SeatMark.Square:
                // The corners lie 0.68 times the square root of 2, about 0.96 of the radius, from
                // the centre.
                float h = radius * 0.68f;
                path.AddRect(new SKRect(cx - h, cy - h, cx + h, cy + h), SKPathDirection.Clockwise);
                break;
            case SeatMark.Triangle:
                // 0.87 and 0.5 approximate the sine and cosine of 60 degrees, so the three sides
                // come out practically equal.
                path.MoveTo(cx, cy - radius);
                path.LineTo(cx + radius * 0.87f, cy + radius * 0.5f);
                path.LineTo(cx - radius * 0.87f, cy + radius * 0.5f);
                path.Close();
                break;
            case SeatMark.Diamond:
                path.MoveTo(cx, cy - radius);
                path.LineTo(cx + radius * 0.75f, cy);
                path.LineTo(cx, cy + radius);
                path.LineTo(cx - radius * 0.75f, cy);
                path.Close();
                break;
        }
        return path.Detach();
    }
}
