/*
 * Ties one pop-up button to a dice value and reports that value to the pop-up's manager when
 * clicked. SetManager binds the click, and SetDiceValue can then be called again for each new
 * value.
 */
using Kavelo.Client.Platform;

namespace Kavelo.Client.Match;

/// <summary>One value button of a pawn's moves pop-up.</summary>
public sealed class AvailableDiceOptionProperty : Component
{
    public MovesPopUpManager _movesPopUpManager = null!;
    private int _diceValue = -1;
    public Button _btn = null!;
    public Label? _tmpText;
    public OfflinePlayerController? offlinePlayerController;

    private bool _bound;

    /// <summary>For tests: the value the button plays.</summary>
    internal int DiceValue => _diceValue;

    public void SetManager(MovesPopUpManager popUp)
    {
        _movesPopUpManager = popUp;
        _btn ??= Node.RequireComponent<Button>();
        _tmpText ??= Node.GetComponentInChildren<Label>(includeInactive: true);
        // A second listener would report each click twice, so later calls only swap the manager.
        // The handler reads both fields at click time.
        if (_bound) return;
        _bound = true;
        _btn.OnClick.AddListener(() => _movesPopUpManager.OnDiceValueClicked(_diceValue));
    }

    /// <summary>
    /// The face comes from the seat, so SetPlayerController must run first; without a seat only the
    /// number changes.
    /// </summary>
    public void SetDiceValue(int value)
    {
        _diceValue = value;
        if (Node.GetComponent<Picture>() is { } picture && offlinePlayerController != null) picture.Sprite = offlinePlayerController.DiceFace(value);
        if (_tmpText != null) _tmpText.Content = value.ToString();
    }

    public void SetPlayerController(OfflinePlayerController seat) => offlinePlayerController = seat;

    public void EnableBtn() => Node.SetActive(true);
    public void DisableBtn() => Node.SetActive(false);
}
