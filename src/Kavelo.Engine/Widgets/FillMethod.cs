namespace Kavelo.Engine.Widgets;

public enum FillMethod
{
    /// <summary>The whole picture is shown.</summary>
    None,
    /// <summary>A clockwise sweep from the top, as a timer ring.</summary>
    Radial,
    /// <summary>From the left edge to the right.</summary>
    Horizontal,
}
