using System.Numerics;
using Kavelo.Client.Platform;
using Kavelo.Client.Settings;

namespace Kavelo.Client.SetupResults;

/// <summary>The menu's building blocks: rounded buttons with a two-language caption, panels and titles.</summary>
public static class MenuWidgets
{
    public static readonly Rgba PanelColour = new(0x1E, 0x3A, 0x52);
    public static readonly Rgba ButtonColour = new(0x2F, 0x80, 0xED);
    public static readonly Rgba PlayColour = new(0x27, 0xAE, 0x60);
    public static readonly Rgba CloseColour = new(0xC0, 0x39, 0x2B);
    public static readonly Rgba Backdrop = new(0, 0, 0, 170);
    /// <summary>Captions and notes on a panel, quieter than its white text.</summary>
    public static readonly Rgba PanelMuted = new(0xB4, 0xC8, 0xDA);
    /// <summary>A row or box inside a panel (list rows, notes).</summary>
    public static readonly Rgba PanelRow = new(0x2A, 0x4C, 0x6A);
    public static readonly Rgba MutedButton = new(0x5D, 0x6D, 0x7E);
    /// <summary>Behind a whole screen (the sign-in screen; the renderer's canvas has the same).</summary>
    public static readonly Rgba ScreenColour = new(0x16, 0x2A, 0x3A);
    public static readonly Rgba GoodNews = new(0x66, 0xBB, 0x6A);
    public static readonly Rgba BadNews = new(0xEF, 0x53, 0x50);
    /// <summary>The keyboard's marks: the focus ring and the match's pawn cursor.</summary>
    public static readonly Rgba FocusColour = new(0x4F, 0xC3, 0xF7);

    /// <summary>A rounded button with its caption; the click calls the handler.</summary>
    public static Button Button(Node parent, string name, Vector2 position, Vector2 size, string english, string hindi,
        Rgba colour, Action onClick, float fontSize = 34)
    {
        var node = parent.CreateChild(name, position, size);
        node.Colour = colour;
        node.AddComponent(new Picture { CornerRadius = Math.Min(size.Y / 2, 24) });
        var button = node.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        button.OnClick.AddListener(() => soundmanager.instance?.play_button_sound());
        Caption(node, name + "Text", Vector2.Zero, size, english, hindi, fontSize, bold: true);
        return button;
    }

    /// <summary>A square button showing one of the renderer's own drawings.</summary>
    public static Button IconButton(Node parent, string name, Vector2 position, float size, string sprite, Action onClick)
    {
        var node = parent.CreateChild(name, position, new Vector2(size, size));
        node.AddComponent(new Picture { Sprite = Sprite.Named(sprite), CornerRadius = size / 4 });
        var button = node.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        button.OnClick.AddListener(() => soundmanager.instance?.play_button_sound());
        return button;
    }

    public static Label Caption(Node parent, string name, Vector2 position, Vector2 size, string english, string hindi,
        float fontSize = 32, bool bold = false, Rgba? colour = null)
        => translator.Attach(parent.CreateChild(name, position, size), english, hindi, fontSize, bold, colour);

    /// <summary>A screen over the menu: a dimmed backdrop that catches clicks and a rounded panel in the middle.</summary>
    public static Node Screen(string name, Vector2 panelSize, string english, string hindi, out Node panel)
    {
        var screen = new Node(name) { Size = new Vector2(1920, 1080) };
        screen.Colour = Backdrop;
        screen.AddComponent(new Picture());
        panel = screen.CreateChild(name + "Panel", Vector2.Zero, panelSize);
        panel.Colour = PanelColour;
        panel.AddComponent(new Picture { CornerRadius = 32 });
        Caption(panel, name + "Title", new Vector2(0, -panelSize.Y / 2 + 60), new Vector2(panelSize.X - 200, 70), english, hindi, 48, bold: true);
        return screen;
    }

    /// <summary>The round close button at a panel's top right corner.</summary>
    public static Button CloseButton(Node panel, string name, Action onClick)
    {
        var size = panel.Size;
        return IconButton(panel, name, new Vector2(size.X / 2 - 60, -size.Y / 2 + 60), 72, "button:close", onClick);
    }

    /// <summary>
    /// Gives a box built with the plain widgets (ink on paper) the menu's panel look: the panel colour, white text
    /// where the ink was; text inputs stay white fields.
    /// </summary>
    public static void AsPanel(Node box)
    {
        box.Colour = PanelColour;
        foreach (var node in box.SelfAndDescendants())
            if (node.GetComponent<Label>() is { } label && label.Colour == Widgets.Ink && node.GetComponent<TextInput>() is null
                && node.Parent?.GetComponent<TextInput>() is null)
                label.Colour = Rgba.White;
    }
}
