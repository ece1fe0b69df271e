using Kavelo.Client.Platform;

namespace Kavelo.Client.SetupResults;

/// <summary>The stock profile pictures that bots and the waiting screen draw from; one per device.</summary>
public sealed class StaticProfilePicManager
{
    public const int StockPictureCount = 12;

    public static StaticProfilePicManager instance => Device.Current.GetOrCreate(() => new StaticProfilePicManager());

    public Sprite defaultProfileSprite = Sprite.Named("avatar:default");
    public Sprite[] staticProfilePics = Enumerable.Range(0, StockPictureCount).Select(i => Sprite.Named($"avatar:{i}")).ToArray();
}
