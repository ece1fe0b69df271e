using Kavelo.Client.Account;
using Kavelo.Client.Platform;

#pragma warning disable CS8981 // the game names this component in lower case

namespace Kavelo.Client.Settings;

/// <summary>A label in two languages: each frame it shows the text of the stored language ("eng" or "hindi").</summary>
public sealed class translator : Component
{
    public string hindi = "";
    public string english = "";
    private Label? _label;

    protected override void Awake()
    {
        _label = Node.GetComponent<Label>();
        // A label made in the middle of a frame is drawn before its first update; it must not flash the other language.
        Apply();
    }

    protected override void OnEnable() => Apply();

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        if (_label == null || Device.Get<IPreferences>() is not { } preferences) return;
        switch (preferences.GetString(PreferenceKeys.lang))
        {
            case "hindi": _label.Content = hindi; break;
            case "eng": _label.Content = english; break;
        }
    }

    /// <summary>Adds a label with its two texts to a node; the English text shows until the language is read.</summary>
    public static Label Attach(Node node, string english, string hindi, float fontSize = 32, bool bold = false, Rgba? colour = null)
    {
        var label = node.AddComponent(new Label { Content = english, FontSize = fontSize, Bold = bold, Colour = colour ?? Rgba.White });
        node.AddComponent(new translator { english = english, hindi = hindi });
        return label;
    }

    /// <summary>Makes every label under <paramref name="root"/> whose text is a caption of the table follow the chosen language.</summary>
    public static void AttachKnown(Node root, IReadOnlyDictionary<string, string> hindiOf)
    {
        foreach (var label in root.GetComponentsInChildren<Label>(includeInactive: true).ToList())
        {
            if (label.Node.GetComponent<translator>() == null && hindiOf.TryGetValue(label.Content, out var hindi))
                label.Node.AddComponent(new translator { english = label.Content, hindi = hindi });
        }
    }
}
