/*
 * Builds the menu's ad nodes: first the ad controller, then the component that asks it for ads,
 * then the carousel. MenuAdverts gives up in its Start when no controller instance exists, so the
 * controller is created first. The carousel gets two empty containers and two hidden templates,
 * which BannerCarousel clones once per picture.
 */
using System.Numerics;
using Kavelo.Client.Platform;
using Kavelo.Client.SetupResults;

namespace Kavelo.Client.Ads;

/// <summary>The menu's advertising: the process-wide <see cref="AdController"/>, the banner at the bottom while the menu is open, and the banner carousel.</summary>
public sealed class AdvertsPanel : IMenuPanelBuilder
{
    public void Build(MenuLayout menu)
    {
        menu.Root.CreateChild("AdController", Vector2.Zero, new Vector2(1920, 1080)).AddComponent<AdController>();
        menu.Root.CreateChild("MenuAdverts").AddComponent<MenuAdverts>();

        var carousel = menu.Content.CreateChild("banners", new Vector2(0, -345), new Vector2(1200, 200));
        var component = new BannerCarousel { banners = carousel };
        component.banner_container = carousel.CreateChild("banner_container", new Vector2(0, -10), new Vector2(1200, 170));
        component.pagination_container = carousel.CreateChild("pagination_container", new Vector2(0, 92), new Vector2(1200, 20));
        // Templates sit outside the containers and stay hidden.
        component.banner = carousel.CreateChild("banner", Vector2.Zero, new Vector2(1200, 170));
        component.banner.AddComponent(new Picture { PreserveAspect = true, CornerRadius = 20 });
        component.banner.AddComponent<loadbanner>();
        component.banner.SetActive(false);
        component.pagination = carousel.CreateChild("pagination", Vector2.Zero, new Vector2(18, 18));
        component.pagination.AddComponent(new Picture { CornerRadius = 9, RaycastTarget = false });
        component.pagination.SetActive(false);
        // The fields are filled before the component is attached, so its Start finds them set. Its
        // node hangs under the root, outside the carousel node, which can therefore stay hidden
        // until pictures arrive.
        menu.Root.CreateChild("BannerCarousel").AddComponent(component);
        carousel.SetActive(false);
    }
}
