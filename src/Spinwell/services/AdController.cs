using Spinwell.App;
using Spinwell.Platform;

namespace Spinwell.Services;

/// <summary>
/// The rewarded video behind the revive: starts the mediation layer once consent is answered
/// (whatever the answer), keeps one video loaded, shows it with the game frozen and reports each
/// step of the ad's life to product analytics.
///
/// What to be aware of:
/// - The time scale is 0 from the show until the reward, the hidden event or a display failure;
///   the video itself counts on real time.
/// - A failed load is retried 2 s of game time later, without limit; a close or a display
///   failure asks for the next video at once.
/// - The request event is sent only once product analytics has started; every other ad event is
///   sent regardless (the analytics layer marks what it could not send).
/// - Subscribed in OnEnable, before the application controller's own reward and hidden handlers,
///   so on those events this controller runs first.
/// </summary>
public sealed class AdController : Singleton<AdController>
{
    /// <summary>The name the ad events give for the ad SDK.</summary>
    public const string AdSdkName = "Applovin";
    public const float RetrySeconds = 2f;

    public string AppLovinMaxSDKKey = "";
    public string rewardedAdUnitId = "";
    public bool isMAXInitialized;
    /// <summary>Debug switches of the mediation layer (verbose logging, the mediation debugger).</summary>
    public bool isDebugMode;

    private IAdMediation? mediation;
    private IProductAnalytics? analytics;
    private TimedCall? retry;
    private bool started;

    public void Configure(ServicesSettings settings)
    {
        AppLovinMaxSDKKey = settings.AdMediationSdkKey;
        rewardedAdUnitId = settings.RewardedAdUnitId;
    }

    private IAdMediation Mediation => mediation ??= Engine.Services.Get<IAdMediation>();
    private IProductAnalytics Analytics => analytics ??= Engine.Services.Get<IProductAnalytics>();

    protected internal override void Awake()
    {
        base.Awake();
        isMAXInitialized = false;
    }

    protected internal override void OnEnable()
    {
        GDPRConsentManager.OnGDPRVerified += OnGDPRVerifiedEvent;
        var m = Mediation;
        m.Loaded += OnRewardedAdLoadedEvent;
        m.LoadFailed += OnRewardedAdFailedEvent;
        m.Displayed += OnRewardedAdDisplayedEvent;
        m.DisplayFailed += OnRewardedAdFailedToDisplayEvent;
        m.Clicked += OnRewardedAdClickedEvent;
        m.RewardReceived += OnRewardedAdReceivedRewardEvent;
        m.Hidden += OnRewardedAdDismissedEvent;
    }

    protected internal override void OnDisable()
    {
        GDPRConsentManager.OnGDPRVerified -= OnGDPRVerifiedEvent;
        var m = Mediation;
        m.Loaded -= OnRewardedAdLoadedEvent;
        m.LoadFailed -= OnRewardedAdFailedEvent;
        m.Displayed -= OnRewardedAdDisplayedEvent;
        m.DisplayFailed -= OnRewardedAdFailedToDisplayEvent;
        m.Clicked -= OnRewardedAdClickedEvent;
        m.RewardReceived -= OnRewardedAdReceivedRewardEvent;
        m.Hidden -= OnRewardedAdDismissedEvent;
        m.Initialized -= OnSdkInitialized;
        Engine.TimedCalls.Cancel(retry);
        retry = null;
    }

    /// <summary>The consent answer is known: the mediation layer starts either way, told the answer.</summary>
    public void OnGDPRVerifiedEvent(bool status) => InitAppLovinMax();

    public void InitAppLovinMax()
    {
        if (started) return;
        started = true;
        var m = Mediation;
        m.SetHasUserConsent(Engine.Services.Get<IConsentDialog>().HasUserConsent);
        m.SetIsAgeRestrictedUser(false);
        m.SetSdkKey(AppLovinMaxSDKKey);
        m.Initialized += OnSdkInitialized;
        m.Initialize();
        if (isDebugMode) m.SetVerboseLogging(true);
    }

    private void OnSdkInitialized()
    {
        Mediation.Initialized -= OnSdkInitialized;
        LoadRewardedVideo();
        isMAXInitialized = true;
        if (isDebugMode) Mediation.ShowMediationDebugger();
    }

    /// <summary>A rewarded video can be shown now: the layer has started and holds a ready video.</summary>
    public bool isRewardedAvailable() =>
        isMAXInitialized && Mediation.IsInitialized && Mediation.IsRewardedAdReady(rewardedAdUnitId);

    public void LoadRewardedVideo()
    {
        Mediation.LoadRewardedAd(rewardedAdUnitId);
        if (SDKManager.HasGaInitializedNow)
            Analytics.AddAdEvent(AdAction.Request, AdType.RewardedVideo, AdSdkName, rewardedAdUnitId);
    }

    /// <summary>Shows the ready video with the game frozen behind it; without one, nothing happens.</summary>
    public void ShowRewardedVideo()
    {
        if (!Mediation.IsRewardedAdReady(rewardedAdUnitId)) return;
        Time.TimeScale = 0f;
        Mediation.ShowRewardedVideo(rewardedAdUnitId);
    }

    /// <summary>The no-ad reason product analytics gets for a mediation error code.</summary>
    public static NoAdReason GetLatestAdError(int errorCode) => errorCode switch
    {
        AdErrorCode.LoadFailed => NoAdReason.UnableToPrecache,
        AdErrorCode.NoNetwork => NoAdReason.Offline,
        AdErrorCode.Unspecified => NoAdReason.Undefined,
        AdErrorCode.NoFill => NoAdReason.NoFill,
        _ => NoAdReason.Unknown,
    };

    public void OnRewardedAdLoadedEvent(string adUnitId, AdInfo info) =>
        Analytics.AddAdEvent(AdAction.Loaded, AdType.RewardedVideo, AdSdkName, adUnitId);

    public void OnRewardedAdFailedEvent(string adUnitId, AdError error)
    {
        Time.TimeScale = 1f;
        Engine.TimedCalls.Cancel(retry);
        retry = Engine.TimedCalls.After(RetrySeconds, RetryLoad);
        Analytics.AddAdEvent(AdAction.FailedShow, AdType.RewardedVideo, AdSdkName, adUnitId, GetLatestAdError(error.Code));
    }

    private void RetryLoad()
    {
        retry = null;
        LoadRewardedVideo();
    }

    public void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo info)
    {
        Log.Info("Rewarded ad displayed");
        Analytics.AddAdEvent(AdAction.Show, AdType.RewardedVideo, AdSdkName, adUnitId);
    }

    public void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdError error, AdInfo info)
    {
        Time.TimeScale = 1f;
        LoadRewardedVideo();
        Analytics.AddAdEvent(AdAction.FailedShow, AdType.RewardedVideo, AdSdkName, adUnitId, GetLatestAdError(error.Code));
    }

    public void OnRewardedAdClickedEvent(string adUnitId, AdInfo info)
    {
        Log.Info("Rewarded ad clicked");
        Analytics.AddAdEvent(AdAction.Clicked, AdType.RewardedVideo, AdSdkName, adUnitId);
    }

    public void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward, AdInfo info)
    {
        Time.TimeScale = 1f;
        Analytics.AddAdEvent(AdAction.RewardReceived, AdType.RewardedVideo, AdSdkName, adUnitId);
    }

    public void OnRewardedAdDismissedEvent(string adUnitId, AdInfo info)
    {
        Time.TimeScale = 1f;
        LoadRewardedVideo();
    }
}
