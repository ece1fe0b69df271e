namespace Kavelo.Engine.Widgets;

/// <summary>Calls its handlers when clicked while interactable.</summary>
public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;
    public Signal OnClick { get; private set; } = new();
    /// <summary>Set by the input system while the pointer is over the button.</summary>
    public bool Hovered { get; internal set; }

    /// <summary>Presses the button as a click would; false when it is not usable.</summary>
    public bool Press()
    {
        if (!Interactable || !IsRunning) return false;
        OnClick.Invoke();
        return true;
    }

    protected override void OnCloned()
    {
        OnClick = new Signal();
        Hovered = false;
    }
}
