/*
 * Holds one seat's index, name, user id and picture data, which the offline set-up adds to the
 * player list in seat order.
 */
using Kavelo.Client.Platform;

namespace Kavelo.Client.SetupResults;

/// <summary>One seat of the coming match.</summary>
public sealed class NumberOfPlayersAndIsBot
{
    public int playerIndex;
    public bool isBot;
    public string playerName;
    public Sprite? playerImage;
    public string userId;
    /// <summary>
    /// Not set by the constructor: the offline set-up assigns it for bots, other seats keep 0.
    /// </summary>
    public int profilePicIndex;

    public NumberOfPlayersAndIsBot(int index, bool bot, string player, string userId)
    {
        playerIndex = index;
        isBot = bot;
        playerName = player;
        this.userId = userId;
    }

    public override string ToString() => $"{playerIndex}:{playerName} ({userId}{(isBot ? ", bot" : "")})";
}
