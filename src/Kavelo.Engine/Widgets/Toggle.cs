/*
 * Keeps a value whose setter runs the handlers only on a real change. Press flips it through that
 * setter, so handlers hear of it, but returns false and changes nothing while the toggle is not
 * interactable or not running.
 */
namespace Kavelo.Engine.Widgets;

/// <summary>An on/off switch.</summary>
public sealed class Toggle : Component
{
    private bool _isOn;

    public bool Interactable { get; set; } = true;
    public Signal<bool> OnValueChanged { get; private set; } = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Changes the value without telling the handlers.</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    public bool Press()
    {
        if (!Interactable || !IsRunning) return false;
        IsOn = !IsOn;
        return true;
    }

    /// <summary>
    /// A fresh signal keeps the source's handlers from running for the clone.
    /// </summary>
    protected override void OnCloned() => OnValueChanged = new Signal<bool>();
}
