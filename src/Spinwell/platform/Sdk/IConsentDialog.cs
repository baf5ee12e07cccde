using System.Collections;
using System.Globalization;

namespace Spinwell.Platform;

/// <summary>The words of the privacy dialog in one language; the UI lays them out.</summary>
public sealed record ConsentTexts(string Language, string Title, string Body, string Accept, string Decline, string Close);

/// <summary>The privacy-consent dialog: asks for the player's answer once and remembers it.</summary>
public interface IConsentDialog
{
    /// <summary>The player's answer: true when they consented (false while there is none).</summary>
    bool HasUserConsent { get; }

    /// <summary>
    /// Asks for the answer when none is stored; <paramref name="onAnswered"/> runs exactly once, as
    /// soon as the answer is known (at once when it was already stored).
    /// </summary>
    void HandleConsent(Action onAnswered);

    /// <summary>Shows the privacy text again without asking anything.</summary>
    void ShowWithoutConsent();
}
