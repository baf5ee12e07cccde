using System.Collections;
using System.Globalization;

namespace Spinwell.Platform;

/// <summary>
/// The desktop's consent dialog. It keeps the answer in the store under <see cref="StoreKey"/>
/// (1 consented, 0 refused) and holds the dialog's state for the UI to draw: <see cref="IsAsking"/>
/// shows the question with accept and decline, <see cref="IsShowingText"/> the text with a close
/// control only. The UI calls <see cref="Answer"/> and <see cref="Close"/>.
/// </summary>
public sealed class LocalConsentDialog : IConsentDialog
{
    public const string SdkName = "consent-dialog";
    public const string StoreKey = "ConsentAnswer";

    public static readonly ConsentTexts English = new("en",
        "Your privacy",
        "Spinwell keeps a record of how your rounds go and offers short videos that let you continue " +
        "a lost round. Partners that provide those videos and statistics may process data about this " +
        "device. Do you agree? You can read this notice again at any time from the settings.",
        "I agree", "No, thanks", "Close");

    public static readonly ConsentTexts Chinese = new("zh",
        "您的隐私",
        "Spinwell 会记录您的游戏过程，并提供可让您在失败后继续游戏的短视频。提供这些视频和统计服务的合作伙伴" +
        "可能会处理有关此设备的数据。您是否同意？您可以随时在设置中再次阅读本说明。",
        "同意", "不同意", "关闭");

    private readonly KeyValueStore store;
    private readonly EventLog events;
    private readonly Log log;
    private readonly List<Action> waiting = new();

    public LocalConsentDialog(KeyValueStore store, EventLog events, Log log, string? systemLanguage)
    {
        this.store = store;
        this.events = events;
        this.log = log;
        Texts = TextsFor(systemLanguage);
    }

    /// <summary>The texts in the player's language: at first the system's (Chinese for a Chinese system, English otherwise).</summary>
    public ConsentTexts Texts { get; private set; }

    /// <summary>Speaks <paramref name="language"/> ("zh..." Chinese, else English) from now on.</summary>
    public void Speak(string? language) => Texts = TextsFor(language);

    public bool HasAnswer => store.HasKey(StoreKey);

    public bool HasUserConsent => store.GetInt(StoreKey, 0) == 1;

    /// <summary>The question is on screen, waiting for <see cref="Answer"/>.</summary>
    public bool IsAsking { get; private set; }

    /// <summary>The text is on screen without the question, waiting for <see cref="Close"/>.</summary>
    public bool IsShowingText { get; private set; }

    public void HandleConsent(Action onAnswered)
    {
        ArgumentNullException.ThrowIfNull(onAnswered);
        bool answered = HasAnswer;
        events.Append(SdkName, "handleConsent", true, EventField.Of("answerStored", answered));
        if (answered)
        {
            onAnswered();
            return;
        }
        waiting.Add(onAnswered);
        if (IsAsking) return;
        IsAsking = true;
        IsShowingText = false;
        events.Append(SdkName, "show", true, EventField.Of("language", Texts.Language), EventField.Of("question", true));
    }

    /// <summary>The player's choice on the question; ignored when no question is on screen.</summary>
    public void Answer(bool consented)
    {
        if (!IsAsking) return;
        IsAsking = false;
        if (!store.SetInt(StoreKey, consented ? 1 : 0))
            log.Warn("The consent answer could not be saved; the dialog will ask again at the next start.");
        events.Append(SdkName, "answer", true, EventField.Of("consented", consented));
        var done = waiting.ToArray();
        waiting.Clear();
        foreach (var callback in done) callback();
    }

    public void ShowWithoutConsent()
    {
        events.Append(SdkName, "showWithoutConsent", true, EventField.Of("language", Texts.Language));
        // While the question is up it already shows the text.
        if (!IsAsking) IsShowingText = true;
    }

    /// <summary>The close control of the text shown again.</summary>
    public void Close() => IsShowingText = false;

    public static ConsentTexts TextsFor(string? language) => IsChinese(language) ? Chinese : English;

    /// <summary>"zh", "zh_CN.UTF-8", "zh-Hant" and the like.</summary>
    public static bool IsChinese(string? language)
    {
        if (language is null || language.Length < 2 || !language.StartsWith("zh", StringComparison.OrdinalIgnoreCase)) return false;
        return language.Length == 2 || language[2] is '_' or '-' or '.' or '@';
    }

    /// <summary>
    /// The system's language as the locale variables give it (LC_ALL, then LC_MESSAGES, then LANG;
    /// LANGUAGE's first entry wins unless the locale is C), else the process's UI culture.
    /// </summary>
    public static string? SystemLanguage(IDictionary? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariables();
        string? Get(string name) => environment[name] is string { Length: > 0 } v ? v : null;
        string? locale = Get("LC_ALL") ?? Get("LC_MESSAGES") ?? Get("LANG");
        if (locale is "C" or "POSIX" || (locale?.StartsWith("C.", StringComparison.Ordinal) ?? false)) return "en";
        if (Get("LANGUAGE") is string list)
        {
            string first = list.Split(':', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            if (first.Length > 0) return first;
        }
        if (locale is not null) return locale;
        string culture = CultureInfo.CurrentUICulture.Name;
        return culture.Length > 0 ? culture : null;
    }
}
