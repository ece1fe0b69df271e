using System.Numerics;
using Kavelo.Client.Platform;
using Kavelo.Client.Settings;
using Kavelo.Client.SetupResults;

namespace Kavelo.Client.Account;

/// <summary>
/// The message pop-up of the menu and wallet screens: a panel whose first child holds, by position, the title
/// text, the icon picture and the detail text. The panel's close button hides it.
/// </summary>
public sealed class MessagePopup : Component
{
    /// <summary>The screen's success picture.</summary>
    public Sprite? sucess;
    /// <summary>The screen's failure picture.</summary>
    public Sprite? fail;

    public void ShowSuccess(string title, string detail) => Show(Node, title, sucess, detail);
    public void ShowFailure(string title, string detail) => Show(Node, title, fail, detail);
    public void Hide() => Node.SetActive(false);

    /// <summary>Fills any panel of this shape and shows it.</summary>
    public static void Show(Node panel, string title, Sprite? icon, string detail) => Show(panel, (title, title), icon, (detail, detail));

    /// <summary>Fills the pop-up with texts of the game's own, each in English and Hindi, and shows it.</summary>
    public static void Show(Node panel, (string English, string Hindi) title, Sprite? icon, (string English, string Hindi) detail)
    {
        if (panel.ChildCount == 0 || panel.GetChild(0).ChildCount < 3)
            throw new InvalidOperationException($"pop-up '{panel.Path}' needs a first child holding title, icon and detail");
        var content = panel.GetChild(0);
        translator.Show(content.GetChild(0).RequireComponent<Label>(), title.English, title.Hindi);
        content.GetChild(1).RequireComponent<Picture>().Sprite = icon;
        translator.Show(content.GetChild(2).RequireComponent<Label>(), detail.English, detail.Hindi);
        // Over whatever screen is open among its siblings, drawn in child order.
        panel.SetAsLastSibling();
        panel.SetActive(true);
    }

    public static string Title(Node panel) => panel.GetChild(0).GetChild(0).RequireComponent<Label>().Content;
    public static Sprite? Icon(Node panel) => panel.GetChild(0).GetChild(1).RequireComponent<Picture>().Sprite;
    public static string Detail(Node panel) => panel.GetChild(0).GetChild(2).RequireComponent<Label>().Content;

    public static readonly Vector2 BoxSize = new(900, 500);

    /// <summary>Builds a hidden pop-up: a shade over the screen, the box with title, icon and detail, and "close".</summary>
    public static Node Build(string name, Sprite? success, Sprite? failure, Vector2 canvasSize)
    {
        var panel = new Node(name) { Size = canvasSize };
        panel.AddComponent<Picture>();
        panel.Colour = new Rgba(0, 0, 0, 160);
        var popup = panel.AddComponent(new MessagePopup { sucess = success, fail = failure });
        // A dark panel under white texts, like the screens it opens over; a long title wraps inside it.
        var box = panel.CreateChild("box", Vector2.Zero, BoxSize);
        box.Colour = MenuWidgets.PanelColour;
        box.AddComponent(new Picture { CornerRadius = 28 });
        box.CreateChild("title", new Vector2(0, -165), new Vector2(820, 130)).AddComponent(new Label { FontSize = 40, Bold = true, Wrap = true });
        box.CreateChild("icon", new Vector2(0, -25), new Vector2(120, 120)).AddComponent(new Picture { PreserveAspect = true });
        box.CreateChild("detail", new Vector2(0, 90), new Vector2(820, 100)).AddComponent(new Label { FontSize = 32, Wrap = true });
        var close = box.CreateChild("close", new Vector2(0, 195), new Vector2(220, 64));
        close.Colour = MenuWidgets.ButtonColour;
        close.AddComponent(new Picture { CornerRadius = 24 });
        close.AddComponent<Button>().OnClick.AddListener(popup.Hide);
        translator.Attach(close.CreateChild("label", Vector2.Zero, new Vector2(220, 64)), "OK", "ठीक है", 32, bold: true);
        panel.SetActive(false);
        return panel;
    }
}
