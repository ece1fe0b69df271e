namespace Kavelo.Engine.Scene;

/// <summary>Fades a node and everything under it together: 0 transparent, 1 opaque.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1;

    public float alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }
}
