using Kavelo.Client.Platform;

namespace Kavelo.Client.Online;

/// <summary>One friend slot of the private-room panel; a slot whose picture is none counts as free.</summary>
public sealed class PlayerInfo
{
    public Picture? playerImage;
    public Label? playName;
    /// <summary>The friend shown here: friends are told apart by user id, for two may share a name.</summary>
    public string? userId;

    public bool IsFree => userId == null && string.IsNullOrEmpty(playName?.Content) && playerImage?.Sprite == null;

    public void Clear()
    {
        userId = null;
        if (playName != null) playName.Content = "";
        if (playerImage != null) playerImage.Sprite = null;
    }
}
