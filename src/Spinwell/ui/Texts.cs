using Spinwell.App;
using Spinwell.Platform;

namespace Spinwell.UI;

/// <summary>
/// The player's language and the texts in it, one service of the engine. Worth knowing:
/// - the language is chosen once, at the first launch, by the system's (Chinese for "zh*", else
///   English) and saved in settings.db under <see cref="S.language"/> ("en" or "zh"); a start with
///   --lang, and the settings panel's control, choose it again and save it;
/// - a fixed caption is bound once (<see cref="Bind"/>) and rewritten at once when the language
///   changes; texts built from state (the best score, a level's description) are rewritten by
///   their controllers on <see cref="Changed"/> or whenever they are next shown;
/// - reading a text allocates nothing: the tables hold every string of both languages.
/// </summary>
public sealed class Texts
{
    private readonly KeyValueStore? store;
    private readonly List<(Text text, Caption caption)> bound = new();
    private readonly List<(TextMesh text, Caption caption)> boundInWorld = new();

    public Texts(Language language, KeyValueStore? store = null)
    {
        Language = language;
        this.store = store;
    }

    public Language Language { get; private set; }

    /// <summary>"en" or "zh", as saved and as the privacy dialog reports it.</summary>
    public string Code => CodeOf(Language);

    /// <summary>After the language changed and every bound caption was rewritten.</summary>
    public event Action? Changed;

    public string this[Caption caption] => Captions.Get(caption, Language);

    public IReadOnlyList<string> Praise => Captions.Praise(Language);

    public IReadOnlyList<string> ZoneWords => Captions.ZoneWords(Language);

    public IReadOnlyList<string> BallNames => Captions.BallNames(Language);

    public IReadOnlyList<string> BallDescriptions => UI.BallDescriptions.All(Language);

    public string LevelDescription(int index, bool red) => LevelDescriptions.For(index, red, Language);

    public ConsentTexts Consent => Language == Language.Chinese ? LocalConsentDialog.Chinese : LocalConsentDialog.English;

    /// <summary>Shows <paramref name="caption"/> on <paramref name="text"/> now and after every change of language.</summary>
    public Text Bind(Text text, Caption caption)
    {
        text.Value = this[caption];
        bound.Add((text, caption));
        return text;
    }

    /// <summary>Shows <paramref name="caption"/> on a text in the world now and after every change of language.</summary>
    public TextMesh Bind(TextMesh text, Caption caption)
    {
        text.Value = this[caption];
        boundInWorld.Add((text, caption));
        return text;
    }

    /// <summary>Binds a button's label.</summary>
    public Button Bind(Button button, Caption caption)
    {
        Bind(button.Label ?? throw new ArgumentException($"The button {button.SceneObject.Name} has no label."), caption);
        return button;
    }

    /// <summary>Switches every text to <paramref name="language"/> and saves the choice.</summary>
    public void Switch(Language language)
    {
        Save(language);
        if (language == Language) return;
        Language = language;
        foreach (var (text, caption) in bound) text.Value = this[caption];
        foreach (var (text, caption) in boundInWorld) text.Value = this[caption];
        Changed?.Invoke();
    }

    /// <summary>
    /// The player's language at start-up: <paramref name="chosen"/> (--lang) when given, else the
    /// saved one, else the system's; saved unless the store holds it already.
    /// </summary>
    public static Texts Open(KeyValueStore store, Language? chosen, string? systemLanguage)
    {
        var language = chosen
            ?? TryParse(store.GetString(S.language, ""))
            ?? (LocalConsentDialog.IsChinese(systemLanguage) ? Language.Chinese : Language.English);
        var texts = new Texts(language, store);
        texts.Save(language);
        return texts;
    }

    public static string CodeOf(Language language) => language == Language.Chinese ? "zh" : "en";

    /// <summary>"en" or "zh"; anything else is no language.</summary>
    public static Language? TryParse(string? code) => code switch
    {
        "en" => Language.English,
        "zh" => Language.Chinese,
        _ => null,
    };

    private void Save(Language language)
    {
        if (store is null || store.GetString(S.language, "") == CodeOf(language)) return;
        store.SetString(S.language, CodeOf(language));
    }
}
