using System.Numerics;

namespace Kavelo.Engine.Widgets;

/// <summary>Lines up the node's active children from left to right, centred, every frame (a row of rolled values).</summary>
public sealed class RowLayout : Component
{
    public float spacing = 8;

    protected internal override void Update() => Arrange();

    public void Arrange()
    {
        // Runs every frame: two passes over the children instead of building lists.
        var children = Node.ChildList;
        var shown = 0;
        // Summed in double as Enumerable.Sum does for floats, so positions stay what they were.
        var sum = 0d;
        for (var i = 0; i < children.Count; i++)
        {
            if (!children[i].ActiveSelf) continue;
            shown++;
            sum += Width(children[i]);
        }
        if (shown == 0) return;
        var total = (float)sum + spacing * (shown - 1);
        var x = -total / 2;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf) continue;
            var w = Width(c);
            c.Position = new Vector2(x + w / 2, 0);
            x += w + spacing;
        }
    }

    private static float Width(Node c) => c.Size.X * c.Scale.X;
}
