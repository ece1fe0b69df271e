using SkiaSharp;

namespace Kavelo.Desktop.Text;

/// <summary>The glyphs HarfBuzz chose for one script run, with pen positions relative to the line's start on the baseline.</summary>
public sealed record ShapedRun(FontFace Face, ushort[] Glyphs, SKPoint[] Positions, uint[] Clusters, TextScript Script);
