using System.Numerics;

namespace Kavelo.Engine.Widgets;

/// <summary>Lays its active children out top to bottom in sibling order, each a fixed height apart, once per frame.</summary>
public sealed class RowStack : Component
{
    public float RowHeight { get; set; } = 100;
    public float Spacing { get; set; } = 8;

    protected internal override void Update() => Arrange();

    public void Arrange()
    {
        var top = -Node.Size.Y / 2 + RowHeight / 2;
        var view = Node.GetComponent<ScrollView>();
        if (view != null)
        {
            var rows = Node.Children.Count(r => r.ActiveSelf);
            view.ContentHeight = rows == 0 ? 0 : rows * RowHeight + (rows - 1) * Spacing;
            top -= view.Offset;
        }
        var i = 0;
        foreach (var row in Node.Children)
        {
            if (!row.ActiveSelf) continue;
            row.Position = new Vector2(0, top + i * (RowHeight + Spacing));
            i++;
        }
    }
}
