using System.Globalization;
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
    /// <summary>The attribution SDK's name for the mediation SDK the game uses.</summary>
    public const string MediationPlatform = "applovin_max";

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

    /// <summary>An ad's revenue, as the map the attribution SDK's ad-revenue module takes.</summary>
    public static void OnAdRevenuePaidEvent(string adUnitId, AdInfo info)
    {
        var map = new Dictionary<string, string>
        {
            ["adUnitIdentifier"] = adUnitId,
            ["currency"] = AdRevenueTracker.Currency,
            ["networkName"] = info.NetworkName,
            ["value"] = RevenueText(info.Revenue),
            ["location"] = Engine.Current.Services.Get<IAdMediation>().CountryCode,
        };
        SendAdRevenue(map);
    }

    /// <summary>The revenue as text: the shortest form that parses back to the same double.</summary>
    public static string RevenueText(double revenue) => revenue.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Sends the record: the network and revenue apart, the rest of the map as extra values.</summary>
    public static void SendAdRevenue(Dictionary<string, string> map)
    {
        string network = map["networkName"];
        double revenue = double.Parse(map["value"], NumberStyles.Float, CultureInfo.InvariantCulture);
        map.Remove("networkName");
        map.Remove("value");
        map.Remove("currency");
        Engine.Current.Services.Get<IAttribution>().LogAdRevenue(network, MediationPlatform, revenue, AdRevenueTracker.Currency, map);
    }

    private void AppsFlyerOnRequestResponse(int statusCode) => Log.Info($"Attribution request answered with status {statusCode}.");
}
