using Spinwell.Platform;

namespace Spinwell.Services;

/// <summary>
/// Registers the local SDK layers with the engine and builds the service controllers: the
/// consent manager, the ad controller, the SDK manager and the driver that gives the layers
/// their frames. Runs before the engine's creation step, after the game scene is built.
/// </summary>
public static class ServicesScene
{
    public sealed record Parts(
        GDPRConsentManager Consent,
        AdController Ads,
        SDKManager Sdks,
        LocalAdMediation AdMediation,
        LocalProductAnalytics ProductAnalytics,
        LocalAttribution Attribution,
        LocalSocial Social,
        LocalConsentDialog ConsentDialog,
        FirebaseController Firebase,
        LocalAppAnalytics AppAnalytics,
        LocalRemoteConfig RemoteConfig,
        LocalWebProbe WebProbe,
        LocalReachability Reachability,
        LocalNativeDialog RateDialog,
        RatePopUpAndroid RatePopUp,
        LocalGameServices GameServices);

    /// <summary>An address as it is; a file path relative to the executable's folder.</summary>
    public static string RemoteConfigSource(string setting) =>
        setting.Contains("://", StringComparison.Ordinal) ? setting.Trim() : Path.Combine(AppContext.BaseDirectory, setting);

    /// <summary><paramref name="resourceDir"/> holds the files shipped with the game (the SDK list).</summary>
    public static Parts Build(Engine engine, ServicesSettings settings, EventLog events, KeyValueStore store,
        ulong seed, string? systemLanguage, string resourceDir)
    {
        // Keys never reach the event log, even should a layer be handed one in a value.
        foreach (var key in settings.Keys) events.Redact(key);

        var mediation = new LocalAdMediation(engine, events, new LocalAdMediationOptions
        {
            LoadDelaySeconds = settings.RewardedLoadDelaySeconds,
            FillRate = settings.RewardedFillRate,
            Failure = settings.RewardedFailure,
            DisplayFailRate = settings.RewardedDisplayFailRate,
            VideoSeconds = settings.RewardedVideoSeconds,
            Revenue = settings.RewardedRevenue,
            NetworkName = settings.RewardedNetworkName,
            CountryCode = settings.CountryCode.Length > 0 ? settings.CountryCode.ToUpperInvariant() : RegionOf(systemLanguage),
            Seed = seed,
        });
        var analytics = new LocalProductAnalytics(events);
        var attribution = new LocalAttribution(engine, events);
        var social = new LocalSocial(engine, events);
        var dialog = new LocalConsentDialog(store, events, engine.Log, systemLanguage);
        var gameServices = new LocalGameServices(engine, events, store, settings.PlayerName, settings.SignIn, settings.ScoreReport);
        engine.Services.Add<IGameServices>(gameServices);
        engine.Services.Add<IAdMediation>(mediation);
        engine.Services.Add<IProductAnalytics>(analytics);
        engine.Services.Add<IAttribution>(attribution);
        engine.Services.Add<ISocial>(social);
        engine.Services.Add<IConsentDialog>(dialog);
        var appAnalytics = new LocalAppAnalytics(events);
        var remoteConfig = new LocalRemoteConfig(engine, events, appAnalytics, new LocalRemoteConfigOptions
        {
            Source = RemoteConfigSource(settings.RemoteConfigSource),
            CachePath = Path.Combine(Path.GetDirectoryName(store.Path) ?? ".", LocalRemoteConfig.CacheFileName),
            Available = settings.AppAnalyticsAvailable,
            Timeout = TimeSpan.FromSeconds(settings.RemoteConfigTimeoutSeconds),
        });
        engine.Services.Add<IAppAnalytics>(appAnalytics);
        engine.Services.Add<IRemoteConfig>(remoteConfig);
        var probe = new LocalWebProbe(events);
        var reachability = new LocalReachability(settings.Reachability, engine.Log);
        var rateDialog = new LocalNativeDialog(events);
        engine.Services.Add<IWebProbe>(probe);
        engine.Services.Add<IReachability>(reachability);
        engine.Services.Add<INativeDialog>(rateDialog);
        engine.Services.Add(settings);

        var driver = engine.CreateObject("SdkFrameDriver").AddComponent<SdkFrameDriver>();
        driver.adMediation = mediation;
        driver.attribution = attribution;
        driver.social = social;
        driver.remoteConfig = remoteConfig;
        driver.rateDialog = rateDialog;
        driver.gameServices = gameServices;

        var consent = engine.CreateObject("GDPRConsentManager").AddComponent<GDPRConsentManager>();
        var ads = engine.CreateObject("AdController").AddComponent<AdController>();
        ads.Configure(settings);
        ads.isDebugMode = BuildInfo.IsDebug;
        var sdks = engine.CreateObject("SDKManager").AddComponent<SDKManager>();
        sdks.Configure(settings);
        sdks.isDebugMode = BuildInfo.IsDebug;
        string sdkList = Path.Combine(resourceDir, SdkReporter.ResourceName);
        sdks.reportSdkList = () => SdkReporter.ReportSdksToGA(sdkList);
        var attributionController = engine.CreateObject("AppsFlyerAnalytics").AddComponent<AppsFlyerAnalytics>();
        attributionController.Configure(settings);
        attributionController.isDebugMode = BuildInfo.IsDebug;
        var firebase = engine.CreateObject("FirebaseController").AddComponent<FirebaseController>();
        var ratePopUp = engine.CreateObject("RatePopUpAndroid").AddComponent<RatePopUpAndroid>();
        ratePopUp.dialog = rateDialog;
        // Before any ad can show, whatever the consent answer.
        AdRevenueTracker.Initialize();
        return new Parts(consent, ads, sdks, mediation, analytics, attribution, social, dialog, firebase, appAnalytics, remoteConfig,
            probe, reachability, rateDialog, ratePopUp, gameServices);
    }

    /// <summary>
    /// The region of a locale name ("en_US.UTF-8", "zh-CN"): two letters, upper case; empty without
    /// one. The build runs in invariant globalization, where RegionInfo knows only "IV".
    /// </summary>
    public static string RegionOf(string? locale)
    {
        if (string.IsNullOrEmpty(locale)) return "";
        int end = locale.IndexOfAny(['.', '@']);
        var name = end < 0 ? locale : locale[..end];
        var parts = name.Split('_', '-');
        return parts.Length >= 2 && parts[1].Length == 2 && char.IsAsciiLetter(parts[1][0]) && char.IsAsciiLetter(parts[1][1])
            ? parts[1].ToUpperInvariant() : "";
    }
}
