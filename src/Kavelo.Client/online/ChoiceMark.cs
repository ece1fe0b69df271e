using System.Numerics;
using Kavelo.Client.Platform;

namespace Kavelo.Client.Online;

/// <summary>
/// Marks the chosen one of a row of online choices with a gold outline and a tick. The button stays pressable,
/// since pressing the chosen stake again is how a search is started.
/// </summary>
public sealed class ChoiceMark : Component
{
    public static readonly Rgba MarkColour = new(0xF2, 0xC9, 0x4C);

    public Func<bool> isChosen = () => false;
    public Node outline = null!;
    public Node tick = null!;

    protected override void Update()
    {
        var chosen = isChosen();
        outline.SetActive(chosen && Node.ActiveSelf);
        tick.SetActive(chosen);
    }

    /// <summary>Adds the outline behind the button (a sibling drawn first) and the tick on its top right corner.</summary>
    public static void Attach(Button button, Func<bool> isChosen)
    {
        var node = button.Node;
        var parent = node.Parent ?? throw new InvalidOperationException($"{node.Name} has no parent to put its outline in");
        var outline = new Node(node.Name + "Outline") { Position = node.Position, Size = node.Size + new Vector2(16, 16) };
        outline.Colour = MarkColour;
        outline.AddComponent(new Picture { CornerRadius = Math.Min(outline.Size.Y / 2, 30), RaycastTarget = false });
        parent.AddChild(outline);
        outline.SetSiblingIndex(node.SiblingIndex);
        outline.SetActive(false);
        var tick = node.CreateChild(node.Name + "Chosen", new Vector2(node.Size.X / 2 - 16, -node.Size.Y / 2 + 16), new Vector2(40, 40));
        tick.AddComponent(new Picture { Sprite = Sprite.Named("check"), RaycastTarget = false });
        tick.SetActive(false);
        node.AddComponent(new ChoiceMark { isChosen = isChosen, outline = outline, tick = tick });
    }
}
