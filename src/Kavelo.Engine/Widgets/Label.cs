namespace Kavelo.Engine.Widgets;

/// <summary>Text drawn inside the node's rectangle.</summary>
public sealed class Label : Component
{
    public string Content { get; set; } = "";
    public float FontSize { get; set; } = 32;
    public bool Bold { get; set; }
    public Rgba Colour { get; set; } = Rgba.White;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    /// <summary>Breaks lines to fit the node's width.</summary>
    public bool Wrap { get; set; }
    /// <summary>Drawn smaller, down to <see cref="MinimumFontSize"/>, when the text would not fit the node's rectangle.</summary>
    public bool ShrinkToFit { get; set; }
    public float MinimumFontSize { get; set; } = 12;
    /// <summary>Whether the label catches clicks (and so blocks what is behind it).</summary>
    public bool RaycastTarget { get; set; }
}
