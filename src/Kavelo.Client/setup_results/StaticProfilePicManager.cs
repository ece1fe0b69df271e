using Kavelo.Client.Platform;

namespace Kavelo.Client.SetupResults;

/// <summary>The stock profile pictures that bots and the waiting screen draw from; one per device.</summary>
public sealed class StaticProfilePicManager
{
    public const int StockPictureCount = 12;

    public static StaticProfilePicManager instance => Device.Current.GetOrCreate(() => new StaticProfilePicManager());

    public Sprite defaultProfileSprite = Sprite.Named("avatar:default");
    public Sprite[] staticProfilePics = Enumerable.Range(0, StockPictureCount).Select(i => Sprite.Named($"avatar:{i}")).ToArray();

    /// <summary>The stock portrait of a player without a photo: always the same one for the same player id.</summary>
    public static Sprite StockPortraitFor(string playerId)
    {
        var sum = 0;
        foreach (var c in playerId) sum = (sum * 31 + c) % 1_000_003;
        return Sprite.Named($"avatar:{sum % Account.AuthController.StockAvatarCount}");
    }
}
