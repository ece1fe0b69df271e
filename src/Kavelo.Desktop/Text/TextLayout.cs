namespace Kavelo.Desktop.Text;

/// <summary>Lines of shaped text laid out top to bottom.</summary>
public sealed record TextLayout(IReadOnlyList<ShapedLine> Lines, float LineHeight)
{
    public float Width => Lines.Count == 0 ? 0 : Lines.Max(l => l.Width);
    public float Height => Lines.Count * LineHeight;
}
