using Spinwell.Platform;

namespace Spinwell.App;

/// <summary>
/// The game's wrappers over the key/value store (of the engine running on this thread). Every
/// saved value is a 32-bit integer entry; a bool is true only when the stored integer is 1. An
/// integer outside its range in <see cref="SavedRanges"/> reads as the default.
/// </summary>
public static class Native
{
    private static KeyValueStore Store => Engine.Current.Services.Get<KeyValueStore>();

    /// <summary>The publisher's social-media page in the system browser (the shop's action for ball 1).</summary>
    public static void OpenQuenlodgeInstagram() => OpenUrl(Settings.PublisherPageUrl);

    /// <summary>The studio's page (the studio button). A web address stands in for the social app's deep link.</summary>
    public static bool OpenHalvornInstagram() => OpenUrl(Settings.StudioPageUrl);

    /// <summary>The game's store page ("Rate" in the review dialog); true when it opened.</summary>
    public static bool OpenStorePage() => OpenUrl(Settings.StorePageUrl);

    /// <summary>The store-review dialog, once the connectivity check said the device is online.</summary>
    public static void ShowRate() => Services.RatePopUpAndroid.RequestStoreReview();

    private static Services.ServicesSettings Settings => Engine.Current.Services.Get<Services.ServicesSettings>();

    private static bool OpenUrl(string url) => Engine.Current.Services.Get<ILinkOpener>().Open(url);

    public static void SetKeychainInt(string key, int value) => Store.SetInt(key, value);

    public static void SetKeychainBool(string key, bool value) => Store.SetInt(key, value ? 1 : 0);

    public static int GetKeychainInt(string key, int defaultValue)
    {
        int value = Store.GetInt(key, defaultValue);
        if (!SavedRanges.TryGet(key, out int min, out int max) || (value >= min && value <= max)) return value;
        // The values are read once per run, at start-up, so this is one line per bad entry and run.
        Engine.Current.Log.Warn($"Stored '{key}' = {value} is outside {min}..{max}; using {defaultValue}.");
        return defaultValue;
    }

    public static bool GetKeychainBool(string key, bool defaultValue) => Store.GetInt(key, defaultValue ? 1 : 0) == 1;

    /// <summary>
    /// True exactly once per store: the first call writes "HasLaunchedOnce" = 1. The entry there in
    /// any form (text, another number, a row that cannot be read), or progress saved from a damaged
    /// store, means the game has run before: taking that for a first launch would overwrite every
    /// entry. Such an entry is rewritten as 1 and nothing else is touched.
    /// </summary>
    public static bool GetFirstLaunch()
    {
        var store = Store;
        bool readable = store.TryHasKey(S.HasLaunchedOnce, out bool present);
        if (readable && !present && store.SalvagedEntries == 0)
        {
            SetKeychainInt(S.HasLaunchedOnce, 1);
            return true;
        }
        if (!readable || store.GetInt(S.HasLaunchedOnce, 0) != 1)
        {
            string why = !readable ? "could not be read" : present ? "was not 1" : "was lost with the damaged store";
            Engine.Current.Log.Warn($"'{S.HasLaunchedOnce}' {why}; the game has run before, so it is written as 1 and nothing else changes.");
            SetKeychainInt(S.HasLaunchedOnce, 1);
        }
        return false;
    }
}
