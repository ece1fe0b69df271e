using Kavelo.Client.Platform;

namespace Kavelo.Client.Account;

/// <summary>Colours a message line by what it says: good news green, anything else red.</summary>
public sealed class MessageTone : Component
{
    public static readonly Rgba Good = SetupResults.MenuWidgets.GoodNews;
    public static readonly Rgba Bad = SetupResults.MenuWidgets.BadNews;

    /// <summary>The messages that report a success.</summary>
    public HashSet<string> goodNews = [];
    private Label? _label;

    protected override void Awake() => _label = Node.GetComponent<Label>();

    protected override void Update()
    {
        if (_label != null) _label.Colour = goodNews.Contains(_label.Content) ? Good : Bad;
    }
}
