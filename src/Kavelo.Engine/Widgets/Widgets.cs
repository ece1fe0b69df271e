/*
 * Builds ready-made nodes under a given parent, each call creating a child and adding its
 * components. Backgrounds are a Picture without a sprite, which shows as a plain rectangle in the
 * node's colour, whereas a Label carries its own colour. Panel returns the node; the other
 * builders return the component that callers read or listen to.
 */
using System.Numerics;

namespace Kavelo.Engine.Widgets;

/// <summary>Small builders for the nodes screens are made of: panels, texts, inputs and captioned buttons.</summary>
public static class Widgets
{
    /// <summary>
    /// Static readonly values cannot be default arguments, so the builders take null and fall back
    /// to Ink or Accent in the body.
    /// </summary>
    public static readonly Rgba Ink = new(33, 33, 33);
    public static readonly Rgba Paper = new(250, 250, 250);
    public static readonly Rgba Accent = new(25, 118, 210);

    public static Node Panel(Node parent, string name, Vector2 position, Vector2 size, Rgba colour, float cornerRadius = 0)
    {
        var node = parent.CreateChild(name, position, size);
        node.Colour = colour;
        // Picture catches clicks by default, so a panel blocks what is behind it.
        node.AddComponent(new Picture { CornerRadius = cornerRadius });
        return node;
    }

    public static Label Text(Node parent, string name, Vector2 position, Vector2 size, string content, float fontSize = 32,
        Rgba? colour = null, TextAlignment alignment = TextAlignment.Center, bool bold = false)
        => parent.CreateChild(name, position, size).AddComponent(new Label
        {
            Content = content,
            FontSize = fontSize,
            Colour = colour ?? Ink,
            Alignment = alignment,
            Bold = bold,
            Wrap = true,
        });

    public static TextInput Input(Node parent, string name, Vector2 position, Vector2 size, string placeholder,
        TextInputKind kind = TextInputKind.Standard, int characterLimit = 0)
    {
        var node = parent.CreateChild(name, position, size);
        node.Colour = Rgba.White;
        node.AddComponent(new Picture { CornerRadius = 10 });
        // Text size follows the box height: 80 high gives 36.
        return node.AddComponent(new TextInput { Placeholder = placeholder, Kind = kind, CharacterLimit = characterLimit, FontSize = size.Y * 0.45f });
    }

    public static Button CaptionedButton(Node parent, string name, Vector2 position, Vector2 size, string caption, Action onClick,
        Rgba? colour = null)
    {
        var node = parent.CreateChild(name, position, size);
        node.Colour = colour ?? Accent;
        node.AddComponent(new Picture { CornerRadius = 12 });
        var button = node.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        // The caption's label leaves RaycastTarget off, so clicks over the text are left to the
        // button's picture. A height of 100 gives size 42.
        node.CreateChild("caption", Vector2.Zero, size).AddComponent(new Label { Content = caption, FontSize = size.Y * 0.42f, Colour = Rgba.White, Bold = true });
        return button;
    }
}
