using Kavelo.Client.Platform;

namespace Kavelo.Client.Ads;

/// <summary>The process's downloaded banner pictures by address, so a picture is fetched once however often the menu opens.</summary>
public sealed class BannerPictures
{
    private readonly Dictionary<string, Sprite> _pictures = new(StringComparer.Ordinal);

    public static BannerPictures Current => Device.Current.GetOrCreate(() => new BannerPictures());

    public int Count => _pictures.Count;

    public bool TryGet(string address, out Sprite picture) => _pictures.TryGetValue(address, out picture!);

    public void Add(string address, Sprite picture) => _pictures[address] = picture;
}
