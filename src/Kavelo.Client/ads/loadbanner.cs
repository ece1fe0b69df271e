/*
 * Shows a banner picture on its own node, taking it from the process-wide cache when the address
 * is known and otherwise downloading and caching it first.
 */
using Kavelo.Client.Account;
using Kavelo.Client.Platform;

#pragma warning disable CS8981 // the game names this component in lower case

namespace Kavelo.Client.Ads;

/// <summary>One promo picture of the menu's banner carousel: downloaded from <see cref="imageUri"/> (no token) once per process.</summary>
public sealed class loadbanner : Component
{
    public string imageUri = "";
    public Sprite? sprites;
    public Sprite? player_image;

    protected override void Start()
    {
        if (imageUri.Length == 0) return;
        var cache = BannerPictures.Current;
        if (cache.TryGet(imageUri, out var known))
        {
            Show(known);
            return;
        }
        // The callback uses this copy, so the picture is cached under the address that was
        // requested even if the field changes meanwhile.
        var address = imageUri;
        GameServerClient.Instance.DownloadPicture(this, address, picture =>
        {
            cache.Add(address, picture);
            Show(picture);
        });
    }

    private void Show(Sprite picture)
    {
        sprites = picture;
        player_image = picture;
        if (Node.GetComponent<Picture>() is { } element) element.Sprite = picture;
    }
}
