using Kavelo.Client.Platform;

namespace Kavelo.Client.SetupResults;

/// <summary>
/// Shows a tick on a choice button while it is the chosen one, so it reads as chosen: while it is not pressable, or,
/// for a tab, while the part it shows is shown.
/// </summary>
public sealed class ChosenMark : Component
{
    public Button button = null!;
    public Node mark = null!;
    public Node? chosenWhileShown;

    protected override void Update() => mark.SetActive(chosenWhileShown?.ActiveSelf ?? !button.Interactable);

    /// <summary>Adds the tick to a button's top right corner.</summary>
    public static void Attach(Button button, Node? chosenWhileShown = null)
    {
        var size = button.Node.Size;
        var mark = button.Node.CreateChild(button.Node.Name + "Chosen", new System.Numerics.Vector2(size.X / 2 - 18, -size.Y / 2 + 18), new System.Numerics.Vector2(40, 40));
        mark.AddComponent(new Picture { Sprite = Sprite.Named("check"), RaycastTarget = false });
        mark.SetActive(chosenWhileShown?.ActiveSelf ?? !button.Interactable);
        button.Node.AddComponent(new ChosenMark { button = button, mark = mark, chosenWhileShown = chosenWhileShown });
    }
}
