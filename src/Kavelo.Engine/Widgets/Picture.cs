namespace Kavelo.Engine.Widgets;

/// <summary>A picture filling the node's rectangle, tinted by the node's colour; a plain rectangle when no sprite is set.</summary>
public sealed class Picture : Component
{
    private float _fillAmount = 1;

    public Sprite? Sprite { get; set; }
    public FillMethod FillMethod { get; set; }

    /// <summary>Share of the picture shown, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }

    public float CornerRadius { get; set; }
    public bool PreserveAspect { get; set; }
    /// <summary>Whether the picture catches clicks (and so blocks what is behind it).</summary>
    public bool RaycastTarget { get; set; } = true;
}
