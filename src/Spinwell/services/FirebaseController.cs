using System.Collections;
using Spinwell.App;
using Spinwell.Platform;

namespace Spinwell.Services;

/// <summary>
/// Starts app analytics and remote configuration once the consent answer is known, whatever it
/// is: the dependency check, the session timeout, the "first_installed_version" tag, the
/// defaults, one fetch and its activation, and the one remote value the game keeps.
///
/// What to be aware of:
/// - <see cref="isFirebaseInitialized"/> gates the level events; it turns true at the end of the
///   start routine, before the fetch has answered (the defaults answer until then), and stays
///   false for the run when the services are unavailable or a start step fails.
/// - "first_installed_version" is written once per device: "2.25" when "int_ad_delay" is already
///   there (a version from before the tag ran on it), else this build's version.
/// - A fetched "int_ad_delay_android" is stored only as a whole number from 0 to int.MaxValue;
///   anything else (too large, negative, a fraction, text) is logged and the stored delay stays.
/// - State is kept per engine, as the consent broadcast is, so games side by side never mix.
/// </summary>
public sealed partial class FirebaseController : Singleton<FirebaseController>
{
    public const string FirstInstalledVersionKey = "first_installed_version";
    public const string AdDelayKey = "int_ad_delay";
    public const string RemoteAdDelayKey = "int_ad_delay_android";
    /// <summary>The version given to a device that ran the game before the tag existed.</summary>
    public const string UntaggedVersion = "2.25";
    public const long AdDelayDefault = 15;
    public const float DefaultsDelaySeconds = 0.5f;
    public const double SessionTimeoutSeconds = 30 * 60;
    public static readonly TimeSpan CacheExpiration = TimeSpan.FromHours(1);
    public static readonly string[] DebugModeKeys = ["/google/firebase/debug_mode", "/google/measurement/debug_mode"];

    private sealed class State
    {
        public bool initialized;
    }

    private static State Shared => Engine.Current.Services.GetOrAdd<State>();

    /// <summary>The start sequence reached its end in this run: level and revenue events may be logged.</summary>
    public static bool isFirebaseInitialized
    {
        get => Shared.initialized;
        internal set => Shared.initialized = value;
    }

    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    /// <summary>Debug switches follow the build: a debug build writes the debug-mode entries.</summary>
    public bool isDebugMode = BuildInfo.IsDebug;

    private KeyValueStore Store => Engine.Services.Get<KeyValueStore>();
    private IRemoteConfig RemoteConfig => Engine.Services.Get<IRemoteConfig>();
    private IAppAnalytics Analytics => Engine.Services.Get<IAppAnalytics>();

    protected internal override void OnEnable() => GDPRConsentManager.OnGDPRVerified += OnGDPRVerifiedEvent;

    protected internal override void OnDisable() => GDPRConsentManager.OnGDPRVerified -= OnGDPRVerifiedEvent;

    /// <summary>The consent answer is not read: the services start either way.</summary>
    public void OnGDPRVerifiedEvent(bool status) => InitializeFirebase();

    public void InitializeFirebase()
    {
        if (isDebugMode)
            foreach (var key in DebugModeKeys) Store.SetString(key, "true");
        RemoteConfig.CheckAndFixDependencies(OnDependenciesChecked);
    }

    private void OnDependenciesChecked(DependencyStatus status)
    {
        dependencyStatus = status;
        if (status != DependencyStatus.Available)
        {
            Log.Warn($"App analytics and remote configuration are unavailable ({status}); they stay off for this run.");
            return;
        }
        StartRoutine(InitializeFirebaseRemoteConfig());
        InitializeFirebaseAnalytics();
    }

    public void InitializeFirebaseAnalytics() => Analytics.SetSessionTimeout(SessionTimeoutSeconds);

    public IEnumerator InitializeFirebaseRemoteConfig()
    {
        if (!Step("tag the first installed version", TagFirstInstalledVersion)) yield break;
        yield return new WaitForSecondsRealtime(DefaultsDelaySeconds);
        if (!Step("register the defaults and fetch", () =>
            {
                RemoteConfig.SetDefaults([new KeyValuePair<string, long>(RemoteAdDelayKey, AdDelayDefault)]);
                FetchDataAsync();
            }))
            yield break;
        isFirebaseInitialized = true;
        Log.Info("App analytics and remote configuration started.");
    }

    private void TagFirstInstalledVersion()
    {
        var store = Store;
        if (!store.HasKey(FirstInstalledVersionKey))
            store.SetString(FirstInstalledVersionKey, store.HasKey(AdDelayKey) ? UntaggedVersion : AppVersion.Version);
        Analytics.SetUserProperty(FirstInstalledVersionKey, store.GetString(FirstInstalledVersionKey, UntaggedVersion));
    }

    private bool Step(string what, Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Starting remote configuration failed ({what}): {e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    /// <summary>One fetch, taking cached values up to an hour old; <see cref="FetchComplete"/> follows.</summary>
    public void FetchDataAsync() => RemoteConfig.Fetch(CacheExpiration, FetchComplete);

    public void FetchComplete()
    {
        var remote = RemoteConfig;
        switch (remote.LastFetchStatus)
        {
            case FetchStatus.Success:
                remote.Activate(_ => LoadRemoteConfigData());
                break;
            case FetchStatus.Failure:
                Log.Info($"Remote configuration fetch failed ({remote.LastFetchFailureReason}); the values in force stay.");
                break;
            case FetchStatus.Pending:
                Log.Info("Remote configuration fetch still pending; the values in force stay.");
                break;
            default:
                throw new InvalidOperationException($"Unknown fetch status {remote.LastFetchStatus}.");
        }
    }

    public void LoadRemoteConfigData()
    {
        if (!RemoteConfig.TryGetLong(RemoteAdDelayKey, out long delay))
        {
            Log.Warn($"Remote value {RemoteAdDelayKey} is not a whole number; {AdDelayKey} stays as it was.");
            return;
        }
        // A plain narrowing would store 4294967336 as 40 and 3000000000 as a negative delay.
        if (delay is < 0 or > int.MaxValue)
        {
            Log.Warn($"Remote value {RemoteAdDelayKey} is {delay}, outside 0 to {int.MaxValue}; {AdDelayKey} stays as it was.");
            return;
        }
        Store.SetInt(AdDelayKey, (int)delay);
    }
}
