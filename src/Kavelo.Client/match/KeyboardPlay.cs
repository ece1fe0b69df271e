using System.Numerics;
using Kavelo.Client.Platform;

namespace Kavelo.Client.Match;

/// <summary>
/// Plays the board from the keyboard: Space or Enter rolls the dice that can be rolled; 1 to 4 pick among the
/// highlighted pawns in pawn order, or the arrow keys move a cursor over them and Enter picks it; with a pawn's moves
/// pop-up open, 1 to 3 pick a value; Escape opens or closes the quit pop-up.
/// </summary>
public sealed class KeyboardPlay : Component
{
    public OfflineGameplay gameplay = null!;
    public QuitPopUp? quitPopUp;
    /// <summary>The ring drawn round the pawn the arrow keys point at.</summary>
    public Node? cursor;

    private PawnController? _aimed;

    protected override void OnEnable() => Device.Input.KeyPressed.AddListener(OnKey);

    protected override void OnDisable() => Node.Device?.Input.KeyPressed.RemoveListener(OnKey);

    /// <summary>The pawns a click may move now, in pawn order.</summary>
    public IReadOnlyList<PawnController> Choosable()
        => gameplay.OfflinePlayerControllers.SelectMany(s => s.pawns)
            .Where(p => p._selectionButton is { Interactable: true, IsRunning: true })
            .OrderBy(p => p.pawnIndex).ThenBy(p => p.Node.Name, StringComparer.Ordinal)
            .ToList();

    private Button? RollableDice()
        => gameplay.OfflinePlayerControllers.Select(s => s.playerInfoUIController.diceBtn)
            .FirstOrDefault(d => d is { Interactable: true, IsRunning: true });

    private MovesPopUpManager? OpenPopUp()
        => gameplay.OfflinePlayerControllers.SelectMany(s => s.pawns)
            .Select(p => p._movesPopUpManager).FirstOrDefault(m => m is { IsShown: true } && m.Node.ActiveInHierarchy);

    private void OnKey(KeyPress key)
    {
        // Keys typed into the chat belong to the chat.
        if (key.Handled || Device.Input.Focus != null) return;
        if (key.Key == Key.Escape)
        {
            key.Handled = true;
            if (quitPopUp == null) return;
            // One dialog at a time: Escape closes the one shown, and asks to leave only over the running board.
            if (quitPopUp.IsShown) quitPopUp.OnClick_No();
            else if (gameplay.errorPanelController is { IsShown: true } panel) panel.OnClick_Close();
            else if (!gameplay.gameover) quitPopUp.Show();
            return;
        }
        if (quitPopUp is { IsShown: true } || gameplay.gameover) return;

        if (OpenPopUp() is { } popUp && Digit(key.Key) is { } option)
        {
            var buttons = popUp.availableDiceOptionProperties.Where(o => o.Node.ActiveSelf).ToList();
            if (option < buttons.Count) buttons[option]._btn.Press();
            key.Handled = true;
            return;
        }

        var pawns = Choosable();
        if (_aimed != null && !pawns.Contains(_aimed)) _aimed = null;
        switch (key.Key)
        {
            case Key.Space or Key.Enter when _aimed != null:
                Pick(_aimed);
                break;
            case Key.Space or Key.Enter:
                if (RollableDice() is { } dice) dice.Press();
                else if (pawns.Count == 1) Pick(pawns[0]);
                break;
            case Key.Left or Key.Up or Key.Right or Key.Down when pawns.Count > 0:
                var step = key.Key is Key.Right or Key.Down ? 1 : -1;
                var at = _aimed == null ? (step > 0 ? -1 : 0) : IndexOf(pawns, _aimed);
                _aimed = pawns[((at + step) % pawns.Count + pawns.Count) % pawns.Count];
                break;
            default:
                if (Digit(key.Key) is { } n && n < pawns.Count) Pick(pawns[n]);
                else return;
                break;
        }
        key.Handled = true;
    }

    private static int IndexOf(IReadOnlyList<PawnController> list, PawnController pawn)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i] == pawn) return i;
        return -1;
    }

    private void Pick(PawnController pawn)
    {
        _aimed = null;
        pawn._selectionButton.Press();
    }

    private static int? Digit(Key key) => key switch
    {
        Key.D1 => 0,
        Key.D2 => 1,
        Key.D3 => 2,
        Key.D4 => 3,
        _ => null,
    };

    /// <summary>The pawn the arrow keys point at, if it can still be moved.</summary>
    public PawnController? Aimed => _aimed != null && _aimed._selectionButton.Interactable ? _aimed : null;

    protected override void Update()
    {
        if (cursor == null) return;
        if (Aimed is { } pawn && pawn.Node.ActiveInHierarchy)
        {
            cursor.SetActive(true);
            cursor.WorldPosition = pawn.Node.WorldPosition;
            var s = pawn.Node.WorldScale / (cursor.Parent?.WorldScale ?? Vector2.One);
            cursor.Scale = new Vector3(s.X, s.Y, 1);
            cursor.SetAsLastSibling();
        }
        else
        {
            cursor.SetActive(false);
        }
    }
}
