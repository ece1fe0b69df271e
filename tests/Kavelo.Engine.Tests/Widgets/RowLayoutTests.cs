using System.Numerics;

namespace Kavelo.Engine.Tests.Widgets;

public class RowLayoutTests
{
    // Widths of the children (a negative width marks a hidden child), spacing, and the x of each shown child.
    [Theory]
    [InlineData(new float[] { 40 }, 6f, new float[] { 0 })]
    [InlineData(new float[] { 40, 40, 40 }, 6f, new float[] { -46, 0, 46 })]
    [InlineData(new float[] { 40, -40, 20 }, 10f, new float[] { -15, 25 })]
    [InlineData(new float[] { 10, 30, 20 }, 0f, new float[] { -25, -5, 20 })]
    public void Shown_children_line_up_centred_and_hidden_ones_keep_their_place(float[] widths, float spacing, float[] expected)
    {
        var host = new HeadlessHost();
        var row = new Node("row");
        var layout = row.AddComponent(new RowLayout { spacing = spacing });
        var shown = new List<Node>();
        foreach (var w in widths)
        {
            // Half the size at twice the scale: the row counts the drawn width.
            var child = row.CreateChild("value", new Vector2(99, 99), new Vector2(Math.Abs(w) / 2, 10));
            child.Scale = new Vector3(2, 1, 1);
            if (w < 0) child.SetActive(false);
            else shown.Add(child);
        }
        host.Device.Scenes.Register("s", () => row);
        host.Device.Scenes.LoadSceneNow("s");
        host.Frame();

        Assert.Equal(expected, shown.Select(c => c.Position.X));
        Assert.All(shown, c => Assert.Equal(0, c.Position.Y));
        foreach (var hidden in row.Children.Where(c => !c.ActiveSelf)) Assert.Equal(new Vector2(99, 99), hidden.Position);
    }
}
