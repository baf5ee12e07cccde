namespace Spinwell.Platform;

/// <summary>The attribution SDK, with its ad-revenue module.</summary>
public interface IAttribution
{
    bool IsStarted { get; }

    void Initialize(string devKey, string appId);
    void SetIsDebug(bool on);
    void StartAdRevenue();
    void SetAdRevenueDebug(bool on);
    void StartSdk();
    /// <summary>An ad-revenue record: the monetising network, the mediation platform, the revenue and its currency, and extra values.</summary>
    void LogAdRevenue(string networkName, string mediationPlatform, double revenue, string currency,
        IReadOnlyDictionary<string, string> extra);

    /// <summary>The status code of each request the SDK made.</summary>
    event Action<int>? RequestResponse;
}
