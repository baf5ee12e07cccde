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
        LocalGameServices GameServices);

    public static Parts Build(Engine engine, ServicesSettings settings, EventLog events, KeyValueStore store,
        ulong seed, string? systemLanguage)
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
            Seed = seed,
        });
        var analytics = new LocalProductAnalytics(events);
        var attribution = new LocalAttribution(engine, events);
        var social = new LocalSocial(engine, events);
        var dialog = new LocalConsentDialog(store, events, engine.Log, systemLanguage);
        var gameServices = new LocalGameServices(engine, events, store, settings.PlayerName, settings.SignIn, settings.ScoreReport);
        engine.Services.Add<IGameServices>(gameServices);
        engine.Services.Add<IReachability>(new LocalReachability(settings.Reachability));
        engine.Services.Add<IAdMediation>(mediation);
        engine.Services.Add<IProductAnalytics>(analytics);
        engine.Services.Add<IAttribution>(attribution);
        engine.Services.Add<ISocial>(social);
        engine.Services.Add<IConsentDialog>(dialog);
        engine.Services.Add(settings);

        var driver = engine.CreateObject("SdkFrameDriver").AddComponent<SdkFrameDriver>();
        driver.adMediation = mediation;
        driver.attribution = attribution;
        driver.social = social;
        driver.gameServices = gameServices;

        var consent = engine.CreateObject("GDPRConsentManager").AddComponent<GDPRConsentManager>();
        var ads = engine.CreateObject("AdController").AddComponent<AdController>();
        ads.Configure(settings);
        var sdks = engine.CreateObject("SDKManager").AddComponent<SDKManager>();
        sdks.Configure(settings);
        engine.CreateObject("AppsFlyerAnalytics").AddComponent<AppsFlyerAnalytics>().Configure(settings);
        return new Parts(consent, ads, sdks, mediation, analytics, attribution, social, dialog, gameServices);
    }
}
