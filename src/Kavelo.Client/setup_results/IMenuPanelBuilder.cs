namespace Kavelo.Client.SetupResults;

/// <summary>Adds one panel (its buttons, its screens) to the menu as the menu is built.</summary>
public interface IMenuPanelBuilder
{
    void Build(MenuLayout menu);
}
