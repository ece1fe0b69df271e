namespace Kavelo.Engine.Widgets;

/// <summary>
/// Makes its node a window onto a longer column of rows: children are drawn and hit only inside the node, and the
/// column moves by the wheel, a drag or the keys (arrows, Page Up/Down, Home, End) while the pointer is over it.
/// The node's <see cref="RowStack"/> reports how tall the column is and places the rows by <see cref="Offset"/>.
/// </summary>
public sealed class ScrollView : Component
{
    public const float WheelStep = 60;

    /// <summary>How far the column is scrolled down, in design units.</summary>
    public float Offset { get; private set; }

    /// <summary>The column's full height; set by the node's row layout.</summary>
    public float ContentHeight
    {
        get => _contentHeight;
        set
        {
            _contentHeight = value;
            Offset = Math.Clamp(Offset, 0, MaxOffset);
        }
    }

    private float _contentHeight;

    public float MaxOffset => Math.Max(0, ContentHeight - Node.Size.Y);

    public void ScrollBy(float delta) => Offset = Math.Clamp(Offset + delta, 0, MaxOffset);

    /// <summary>The key's scroll, or false when the key does not scroll.</summary>
    public bool ScrollFor(Input.Key key)
    {
        var page = Math.Max(WheelStep, Node.Size.Y - WheelStep);
        switch (key)
        {
            case Input.Key.Up: ScrollBy(-WheelStep); return true;
            case Input.Key.Down: ScrollBy(WheelStep); return true;
            case Input.Key.PageUp: ScrollBy(-page); return true;
            case Input.Key.PageDown: ScrollBy(page); return true;
            case Input.Key.Home: ScrollBy(-ContentHeight); return true;
            case Input.Key.End: ScrollBy(ContentHeight); return true;
            default: return false;
        }
    }
}
