/*
 * Builds one page and one dot per entry of a list requested from the game server, then turns the
 * pages by device time. The answer handler clones the two templates into their containers and
 * resets the page index and clock; from then on Update picks the page and Arrange places, fades
 * and switches the nodes. Pages and dots are matched by child index, so both containers must keep
 * the same order. Until the answer arrives the page container gives Update nothing to turn.
 */
using System.Numerics;
using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Protocol;

namespace Kavelo.Client.Ads;

/// <summary>
/// The menu's banner carousel: the pictures of ApiPaths.BannerList, one at a time, the next one sliding in every
/// <see cref="PageSeconds"/> seconds, with a page dot per picture that marks the one shown.
/// </summary>
public sealed class BannerCarousel : Component
{
    /// <summary>
    /// The slide is part of the page's time: of 4 seconds, the first 0.5 move and 3.5 stand still.
    /// </summary>
    public const double PageSeconds = 4, SlideSeconds = 0.5;
    public const float SlideDistance = 120;
    public static readonly Rgba DotColour = new(255, 255, 255, 110), CurrentDotColour = new(255, 209, 102);

    public Node banner = null!, banner_container = null!, pagination = null!, pagination_container = null!, banners = null!;
    public BusyIndicator? loader;

    /// <summary>
    /// -1 means no page has been left yet, so the first picture stands in place without sliding in.
    /// </summary>
    private int _current, _previous = -1;
    private double _pageStarted;

    public int Current => _current;
    public int Count => banner_container.ChildCount;

    protected override void Start() => banner_list();

    public void banner_list()
    {
        GameServerClient.Instance.Get(this, ApiPaths.BannerList, answer =>
        {
            CustomLogger.ShowLog(answer.Text);
            loader?.Hide();
            // Another status clones nothing and leaves banners as it was; only the loader is
            // hidden.
            if (!answer["status"].StringEquals("Success"))
            {
                CustomLogger.ShowLog("error in api");
                return;
            }
            foreach (var entry in answer["data"].Items)
            {
                var copy = banner.Clone(banner_container);
                copy.Scale = Vector3.One;
                copy.Position = Vector2.Zero;
                // Set before the copy is activated, so the address is already there when the
                // picture becomes active.
                copy.GetComponentInChildren<loadbanner>(includeInactive: true)!.imageUri = entry["image"].Text;
                copy.SetActive(true);
                var dot = pagination.Clone(pagination_container);
                dot.Scale = Vector3.One;
                dot.SetActive(true);
            }
            LayDots();
            _current = 0;
            _previous = -1;
            _pageStarted = Device.Time;
            banners.SetActive(banner_container.ChildCount > 0);
            Arrange(1);
        }, failure =>
        {
            loader?.Hide();
            CustomLogger.ShowLog(": Error: " + failure.Description);
        });
    }

    protected override void Update()
    {
        var count = banner_container.ChildCount;
        if (count < 2) return;
        var elapsed = Device.Time - _pageStarted;
        if (elapsed >= PageSeconds)
        {
            _previous = _current;
            _current = (_current + 1) % count;
            // Advances by whole periods to keep the rhythm: after a 9 s stall the clock moves 8 s
            // and elapsed becomes 1, yet only one page is turned.
            _pageStarted += PageSeconds * Math.Floor(elapsed / PageSeconds);
            elapsed = Device.Time - _pageStarted;
        }
        Arrange(_previous < 0 ? 1 : (float)Math.Clamp(elapsed / SlideSeconds, 0, 1));
    }

    /// <summary>The shown picture slides in from the right and fades in while the previous one fades out to the left.</summary>
    private void Arrange(float progress)
    {
        var count = banner_container.ChildCount;
        var previous = _previous;
        for (var i = 0; i < count; i++)
        {
            var page = banner_container.GetChild(i);
            var group = page.GetComponent<CanvasGroup>() ?? page.AddComponent<CanvasGroup>();
            if (i == _current)
            {
                page.Position = new Vector2(SlideDistance * (1 - progress), 0);
                group.alpha = progress;
            }
            else if (i == previous && progress < 1)
            {
                page.Position = new Vector2(-SlideDistance * progress, 0);
                group.alpha = 1 - progress;
            }
            else
            {
                group.alpha = 0;
            }
            // A fully faded page is switched off, including the incoming one at progress 0.
            page.SetActive(group.alpha > 0);
            if (i < pagination_container.ChildCount)
                pagination_container.GetChild(i).Colour = i == _current ? CurrentDotColour : DotColour;
        }
    }

    /// <summary>
    /// Centres the row on x = 0 with 34 units between dots: three dots stand at -34, 0 and 34, two
    /// at -17 and 17.
    /// </summary>
    private void LayDots()
    {
        var count = pagination_container.ChildCount;
        for (var i = 0; i < count; i++)
            pagination_container.GetChild(i).Position = new Vector2((i - (count - 1) / 2f) * 34, 0);
    }
}
