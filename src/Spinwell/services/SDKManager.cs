using Spinwell.Platform;

namespace Spinwell.Services;

/// <summary>
/// Starts the outside services once the consent question is answered: product analytics and
/// (a second later) the social SDK only with consent; attribution after the broadcast whatever
/// the answer. The question itself is asked 400 ms of real time after start-up.
/// </summary>
public sealed class SDKManager : Behaviour
{
    public const float SocialDelaySeconds = 1f;
    public const float SdkListDelaySeconds = 3f;

    private sealed class Slot
    {
        public SDKManager? instance;
    }

    private static Slot Registry => Engine.Current.Services.GetOrAdd<Slot>();

    /// <summary>The first instance created in this game.</summary>
    public static SDKManager? Instance => Registry.instance;

    /// <summary>Product analytics was started in this run (false when there is no manager).</summary>
    public static bool HasGaInitializedNow => Instance?.HasGaInitialized ?? false;

    public bool HasGaInitialized;
    /// <summary>The attribution layer was started (it starts once, whatever the consent answer).</summary>
    public bool HasAttributionInitialized => Engine.FindBehaviour<AppsFlyerAnalytics>()?.HasInitialized ?? false;
    /// <summary>Debug switches of product analytics and attribution.</summary>
    public bool isDebugMode;

    public string productAnalyticsGameKey = "";
    public string productAnalyticsSecretKey = "";

    /// <summary>Sends the build's SDK list once product analytics runs; wired by whoever owns that list.</summary>
    public Action? reportSdkList;

    public void Configure(ServicesSettings settings)
    {
        productAnalyticsGameKey = settings.ProductAnalyticsGameKey;
        productAnalyticsSecretKey = settings.ProductAnalyticsSecretKey;
    }

    protected internal override void Awake()
    {
        var slot = Registry;
        if (slot.instance is null || slot.instance.SceneObject.IsDestroyed) slot.instance = this;
    }

    protected internal override void OnEnable()
    {
        GDPRConsentManager.OnGDPRVerified += OnGDPRVerifiedEvent;
        // Nobody touches the screen while a level runs: it must not dim or sleep meanwhile.
        Engine.KeepScreenAwake = true;
    }

    protected internal override void OnDisable() => GDPRConsentManager.OnGDPRVerified -= OnGDPRVerifiedEvent;

    protected internal override void Start() => GDPRConsentManager.Instance.VerifyGDPRConsent(InitAttribution);

    public void OnGDPRVerifiedEvent(bool status)
    {
        var analytics = Engine.Services.Get<IProductAnalytics>();
        if (!status)
        {
            analytics.EndSession();
            return;
        }
        if (isDebugMode) analytics.SetVerboseLog(true);
        analytics.Initialize(productAnalyticsGameKey, productAnalyticsSecretKey);
        analytics.SubscribeToAdImpressions();
        Engine.TimedCalls.After(SocialDelaySeconds, InitFB);
        HasGaInitialized = true;
        Engine.TimedCalls.After(SdkListDelaySeconds, OnLevelSDKDetails);
    }

    /// <summary>Starts the social SDK, or reports an activation when it already runs.</summary>
    public void InitFB()
    {
        var social = Engine.Services.Get<ISocial>();
        if (social.IsInitialized) social.ActivateApp();
        else social.Init(InitCallback, static _ => { });
    }

    public void InitCallback()
    {
        var social = Engine.Services.Get<ISocial>();
        if (social.IsInitialized) social.ActivateApp();
    }

    public void OnLevelSDKDetails()
    {
        if (HasGaInitialized) reportSdkList?.Invoke();
    }

    /// <summary>Starts the attribution layer, once per run; runs right after the consent broadcast.</summary>
    public void InitAttribution() => AppsFlyerAnalytics.Instance.Initialize();
}
