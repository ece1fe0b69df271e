using Kavelo.Client.Account;
using Kavelo.Client.Platform;

#pragma warning disable CS8981 // the game names this component in lower case

namespace Kavelo.Client.Settings;

/// <summary>A label (or a text field's placeholder) in two languages: each frame it shows the text of the stored language ("eng" or "hindi").</summary>
public sealed class translator : Component
{
    public string hindi = "";
    public string english = "";
    private Label? _label;
    // A text field's placeholder is its caption until something is typed.
    private TextInput? _input;

    protected override void Awake()
    {
        _label = Node.GetComponent<Label>();
        _input = Node.GetComponent<TextInput>();
        // A label made in the middle of a frame is drawn before its first update; it must not flash the other language.
        Apply();
    }

    protected override void OnEnable() => Apply();

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        if (Device.Get<IPreferences>() is not { } preferences) return;
        var text = preferences.GetString(PreferenceKeys.lang) switch
        {
            "hindi" => hindi,
            "eng" => english,
            _ => null,
        };
        if (text == null) return;
        if (_label != null) _label.Content = text;
        else if (_input != null) _input.Placeholder = text;
    }

    /// <summary>Changes both texts and shows the chosen one now, so the label never lags a frame behind.</summary>
    public void Show(string englishText, string hindiText)
    {
        english = englishText;
        hindi = hindiText;
        if (Node.GetComponent<Label>() is { } label)
            label.Content = Device.Get<IPreferences>()?.GetString(PreferenceKeys.lang) == "hindi" ? hindiText : englishText;
    }

    /// <summary>Shows a text the screen writes while it runs in the chosen language, from then on following a change of language.</summary>
    public static void Show(Label label, string english, string hindi)
        => (label.Node.GetComponent<translator>() ?? label.Node.AddComponent(new translator())).Show(english, hindi);

    /// <summary>Adds a label with its two texts to a node; the English text shows until the language is read.</summary>
    public static Label Attach(Node node, string english, string hindi, float fontSize = 32, bool bold = false, Rgba? colour = null)
    {
        var label = node.AddComponent(new Label { Content = english, FontSize = fontSize, Bold = bold, Colour = colour ?? Rgba.White });
        node.AddComponent(new translator { english = english, hindi = hindi });
        return label;
    }

    /// <summary>Makes every label and text-field placeholder under <paramref name="root"/> that is a caption of the table follow the chosen language.</summary>
    public static void AttachKnown(Node root, IReadOnlyDictionary<string, string> hindiOf)
    {
        foreach (var node in root.SelfAndDescendants(includeInactive: true).ToList())
        {
            var english = node.GetComponent<Label>()?.Content ?? node.GetComponent<TextInput>()?.Placeholder;
            if (english != null && node.GetComponent<translator>() == null && hindiOf.TryGetValue(english, out var hindi))
                node.AddComponent(new translator { english = english, hindi = hindi });
        }
    }
}
