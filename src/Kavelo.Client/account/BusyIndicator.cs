using System.Numerics;
using Kavelo.Client.Platform;

namespace Kavelo.Client.Account;

/// <summary>
/// A busy indicator (`loader`, `loadingbox`, `miniloading`): shown while a request runs, hidden by the calling
/// screen when the answer or the failure arrives. While shown, its ring sweeps once a second.
/// </summary>
public sealed class BusyIndicator : Component
{
    public const double SweepSeconds = 1;

    public bool IsShown => Node.ActiveInHierarchy;

    public void Show() => Node.SetActive(true);
    public void Hide() => Node.SetActive(false);

    protected override void Update()
    {
        if (Node.Find("ring")?.GetComponent<Picture>() is { } ring)
            ring.FillAmount = (float)(Device.Time % SweepSeconds / SweepSeconds);
    }

    /// <summary>Builds a hidden indicator: a shade that blocks clicks behind it, and a sweeping ring.</summary>
    public static Node Build(string name, Vector2 canvasSize)
    {
        var node = new Node(name) { Size = canvasSize, Colour = new Rgba(0, 0, 0, 120) };
        node.AddComponent<Picture>();
        node.AddComponent<BusyIndicator>();
        node.CreateChild("ring", Vector2.Zero, new Vector2(120, 120)).AddComponent(new Picture { FillMethod = FillMethod.Radial, Sprite = Sprite.Named("ring") });
        node.SetActive(false);
        return node;
    }
}
