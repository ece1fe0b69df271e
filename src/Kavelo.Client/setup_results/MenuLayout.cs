using Kavelo.Client.Platform;

namespace Kavelo.Client.SetupResults;

/// <summary>
/// The menu's fixed areas that panel builders fill: the top bar with an area on its left kept for the account
/// (name, picture, balances) and one on its right for small buttons, the content area with the mode buttons, and an
/// overlay layer for the screens that open over the menu (offline match, settings).
/// </summary>
public sealed class MenuLayout
{
    private readonly Dictionary<string, Node> _screens = new(StringComparer.Ordinal);

    public MenuLayout(Node root, Node topBar, Node accountArea, Node topBarButtons, Node content, Node overlays)
    {
        Root = root;
        TopBar = topBar;
        AccountArea = accountArea;
        TopBarButtons = topBarButtons;
        Content = content;
        Overlays = overlays;
    }

    public Node Root { get; }
    public Node TopBar { get; }
    /// <summary>Left of the top bar: the account panel's place.</summary>
    public Node AccountArea { get; }
    /// <summary>Right of the top bar: small buttons, laid out right to left by <see cref="AddTopBarButton"/>.</summary>
    public Node TopBarButtons { get; }
    public Node Content { get; }
    public Node Overlays { get; }
    public IReadOnlyDictionary<string, Node> Screens => _screens;

    /// <summary>Adds a screen that opens over the menu; it starts hidden.</summary>
    public void AddScreen(Node screen)
    {
        Overlays.AddChild(screen);
        screen.SetActive(false);
        _screens.Add(screen.Name, screen);
    }

    /// <summary>Shows one screen over the menu, hiding the others.</summary>
    public void ShowScreen(string name)
    {
        if (!_screens.TryGetValue(name, out var screen))
            throw new ArgumentException($"the menu has no screen '{name}' (known: {string.Join(", ", _screens.Keys)})", nameof(name));
        foreach (var other in _screens.Values) other.SetActive(other == screen);
        screen.SetAsLastSibling();
    }

    public void HideScreens()
    {
        foreach (var screen in _screens.Values) screen.SetActive(false);
    }

    /// <summary>The top screen shown over the menu, if any.</summary>
    public Node? OpenScreen => _screens.Values.LastOrDefault(s => s.ActiveSelf);

    /// <summary>Places a button of the top bar's right-hand group, the first one rightmost.</summary>
    public Node AddTopBarButton(Node button)
    {
        var index = TopBarButtons.ChildCount;
        TopBarButtons.AddChild(button);
        button.Position = new System.Numerics.Vector2(TopBarButtons.Size.X / 2 - 55 - index * 120, 0);
        return button;
    }
}
