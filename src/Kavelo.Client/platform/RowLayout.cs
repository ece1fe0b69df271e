using System.Numerics;

namespace Kavelo.Client.Platform;

/// <summary>Lines up the node's active children from left to right, centred, every frame (a row of rolled values).</summary>
public sealed class RowLayout : Component
{
    public float spacing = 8;

    protected internal override void Update() => Arrange();

    public void Arrange()
    {
        var shown = Node.Children.Where(c => c.ActiveSelf).ToList();
        if (shown.Count == 0) return;
        var widths = shown.Select(c => c.Size.X * c.Scale.X).ToList();
        var total = widths.Sum() + spacing * (shown.Count - 1);
        var x = -total / 2;
        for (var i = 0; i < shown.Count; i++)
        {
            shown[i].Position = new Vector2(x + widths[i] / 2, 0);
            x += widths[i] + spacing;
        }
    }
}
