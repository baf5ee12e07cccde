using Spinwell.Platform;

namespace Spinwell.App;

/// <summary>
/// The game's wrappers over the key/value store (of the engine running on this thread). Every
/// saved value is a 32-bit integer entry; a bool is true only when the stored integer is 1.
/// </summary>
public static class Native
{
    private static KeyValueStore Store => Engine.Current.Services.Get<KeyValueStore>();

    public static void SetKeychainInt(string key, int value) => Store.SetInt(key, value);

    public static void SetKeychainBool(string key, bool value) => Store.SetInt(key, value ? 1 : 0);

    public static int GetKeychainInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);

    public static bool GetKeychainBool(string key, bool defaultValue) => Store.GetInt(key, defaultValue ? 1 : 0) == 1;

    /// <summary>True exactly once per store: the first call writes "HasLaunchedOnce" = 1.</summary>
    public static bool GetFirstLaunch()
    {
        if (GetKeychainInt(S.HasLaunchedOnce, 0) == 1) return false;
        SetKeychainInt(S.HasLaunchedOnce, 1);
        return true;
    }
}
