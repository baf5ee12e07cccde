using Spinwell.App;
using Spinwell.Platform;

namespace Spinwell.Services;

/// <summary>
/// Starts the attribution SDK with its ad-revenue module once the consent answer is known,
/// whatever the answer. Numbers in analytics values are written with the invariant culture
/// throughout the game (the build runs in invariant globalization), which writes them as en-US
/// does on every device.
/// </summary>
public sealed class AppsFlyerAnalytics : Singleton<AppsFlyerAnalytics>
{
    public string devKey = "";
    public string appID = "";
    public bool isDebugMode;
    public bool HasInitialized;

    public void Configure(ServicesSettings settings)
    {
        devKey = settings.AttributionDevKey;
        appID = settings.AttributionAppId;
    }

    public void Initialize()
    {
        if (HasInitialized) return;
        var attribution = Engine.Services.Get<IAttribution>();
        attribution.RequestResponse += AppsFlyerOnRequestResponse;
        attribution.Initialize(devKey, appID);
        attribution.SetIsDebug(isDebugMode);
        attribution.StartAdRevenue();
        attribution.SetAdRevenueDebug(isDebugMode);
        attribution.StartSdk();
        Log.Info("Attribution SDK initialised.");
        HasInitialized = true;
    }

    private void AppsFlyerOnRequestResponse(int statusCode) => Log.Info($"Attribution request answered with status {statusCode}.");
}
