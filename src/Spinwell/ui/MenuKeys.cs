namespace Spinwell.UI;

/// <summary>
/// What Escape (and, for the unlock view, Space or Enter) does when no button with that key's role
/// took it: the top-most open panel closes by its own handler, as its close control would.
/// Each screen registers its panel under one of the names of <see cref="Order"/>, which lists
/// them top-most first: a panel drawn over another comes earlier. A name not in the list is a
/// programming error. A screen registers once, when its layout is built, for example
/// <c>menu.menuKeys.Register(MenuKeys.Shop, () => shop.GetShopPanelOut(), shop.OnCloseControl)</c>;
/// the unlock view passes <c>submitToo: true</c>, so Space, Enter and Escape all press its "use".
/// Buttons marked for a key (<see cref="Spinwell.Platform.Button.backKey"/>) answer first; these
/// entries get the key only when no such button took it, and never while the privacy question or
/// the video is up.
/// </summary>
public sealed class MenuKeys
{
    public const string Leaderboard = "leaderboard";
    public const string UnlockView = "unlock view";
    public const string BallPanel = "ball panel";
    public const string LevelPanel = "level panel";
    public const string Circles = "circles";
    public const string Shop = "shop";
    public const string SettingsPanel = "settings panel";
    public const string InfoPanel = "information panel";
    public const string SettingsGroup = "settings group";
    public const string LevelScreen = "level screen";

    /// <summary>Top-most first.</summary>
    public static readonly IReadOnlyList<string> Order =
        [Leaderboard, UnlockView, BallPanel, LevelPanel, Circles, Shop, SettingsPanel, InfoPanel, SettingsGroup, LevelScreen];

    private sealed record Entry(Func<bool> isOpen, Action close, bool submitToo);

    private readonly Entry?[] entries = new Entry?[Order.Count];

    /// <summary>
    /// Registers the panel <paramref name="name"/>: while <paramref name="isOpen"/> holds, Escape
    /// runs <paramref name="close"/>; with <paramref name="submitToo"/> so do Space and Enter.
    /// </summary>
    public void Register(string name, Func<bool> isOpen, Action close, bool submitToo = false)
    {
        int i = IndexOf(name);
        if (entries[i] is not null) throw new InvalidOperationException($"The panel '{name}' is registered already.");
        entries[i] = new Entry(isOpen, close, submitToo);
    }

    public bool IsRegistered(string name) => entries[IndexOf(name)] is not null;

    /// <summary>The name of the top-most open panel, or null when none is.</summary>
    public string? TopMost()
    {
        for (int i = 0; i < entries.Length; i++)
            if (entries[i] is { } e && e.isOpen()) return Order[i];
        return null;
    }

    /// <summary>Escape: closes the top-most open panel; returns its name, or null when none was open.</summary>
    public string? Back() => Press(submit: false);

    /// <summary>Space or Enter: acts only when the top-most open panel takes those keys.</summary>
    public string? Submit() => Press(submit: true);

    private string? Press(bool submit)
    {
        for (int i = 0; i < entries.Length; i++)
        {
            if (entries[i] is not { } e || !e.isOpen()) continue;
            // Only the top-most panel answers: a key meant for it never reaches one underneath.
            if (submit && !e.submitToo) return null;
            e.close();
            return Order[i];
        }
        return null;
    }

    private static int IndexOf(string name)
    {
        for (int i = 0; i < Order.Count; i++)
            if (Order[i] == name) return i;
        throw new ArgumentException($"'{name}' is not one of the panels Escape knows.", nameof(name));
    }
}
