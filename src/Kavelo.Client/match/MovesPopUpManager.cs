using Kavelo.Client.Platform;

namespace Kavelo.Client.Match;

/// <summary>A pawn's pop-up offering the dice values it can move by, one button per value.</summary>
public sealed class MovesPopUpManager : Component
{
    public PawnController _pawnController = null!;
    public List<AvailableDiceOptionProperty> availableDiceOptionProperties = [];
    public OfflinePlayerController? offlinePlayerController;

    private bool _linked;

    /// <summary>Makes this pop-up the manager of each of its buttons.</summary>
    public void Link()
    {
        if (_linked) return;
        _linked = true;
        foreach (var option in availableDiceOptionProperties) option.SetManager(this);
    }

    public void SetPlayerController(OfflinePlayerController seat)
    {
        Link();
        offlinePlayerController = seat;
        foreach (var option in availableDiceOptionProperties) option.SetPlayerController(seat);
    }

    /// <summary>Shows the pop-up with one button per value the pawn can move by, in list order.</summary>
    public void ShowPopUp()
    {
        Link();
        GetAvailableMoves();
        Node.SetActive(true);
    }

    public void GetAvailableMoves()
    {
        foreach (var option in availableDiceOptionProperties) option.DisableBtn();
        var values = _pawnController._availableMoveForThisPawn;
        for (var k = 0; k < values.Count && k < availableDiceOptionProperties.Count; k++)
        {
            availableDiceOptionProperties[k].SetDiceValue(values[k]);
            availableDiceOptionProperties[k].EnableBtn();
        }
    }

    public void OnDiceValueClicked(int value)
    {
        _pawnController.StartRoutine(_pawnController.MovePawnBasedOnSelectedNumber(value));
        DisablePopUp();
    }

    public void DisablePopUp() => Node.SetActive(false);

    public bool IsShown => Node.ActiveSelf;
}
