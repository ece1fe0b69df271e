using Kavelo.Client.Platform;

namespace Kavelo.Client.Online;

/// <summary>One friend slot of the private-room panel; a slot whose picture is none counts as free.</summary>
public sealed class PlayerInfo
{
    public Picture? playerImage;
    public Label? playName;

    public bool IsFree => string.IsNullOrEmpty(playName?.Content) && playerImage?.Sprite == null;
}
