using Spinwell.Platform;

namespace Spinwell.Services;

/// <summary>
/// Passes what each ad earned to attribution and, as a "purchase", to app analytics.
///
/// What to be aware of:
/// - Subscribed once per run (per engine), before any ad can show, whatever the consent answer.
/// - Attribution gets every record, a negative revenue too; app analytics only a revenue of 0 or
///   more, and only once its start is over (<see cref="FirebaseController.isFirebaseInitialized"/>).
/// - The revenue travels as text in the attribution map: written so that it parses back to the
///   same double.
/// </summary>
public static class AdRevenueTracker
{
    public const string PurchaseEvent = "purchase";
    public const string Currency = "USD";

    private sealed class Registration
    {
        public bool _revenueEventRegistered;
    }

    private static Registration State => Engine.Current.Services.GetOrAdd<Registration>();

    /// <summary>Listens to the revenue of every ad format the mediation layer offers (it offers rewarded video).</summary>
    public static void Initialize()
    {
        var state = State;
        if (state._revenueEventRegistered) return;
        Engine.Current.Services.Get<IAdMediation>().RevenuePaid += OnAdRevenuePaidEvent;
        state._revenueEventRegistered = true;
    }

    public static void OnAdRevenuePaidEvent(string adUnitId, AdInfo info)
    {
        AppsFlyerAnalytics.OnAdRevenuePaidEvent(adUnitId, info);
        if (!FirebaseController.isFirebaseInitialized || info.Revenue < 0) return;
        if (Engine.Current.Services.TryGet<IAppAnalytics>() is not { } analytics) return;
        analytics.LogEvent(PurchaseEvent,
            EventField.Of("value", info.Revenue),
            EventField.Of("currency", Currency),
            EventField.Of("location", Engine.Current.Services.Get<IAdMediation>().CountryCode),
            EventField.Of("networkName", info.NetworkName),
            EventField.Of("adUnitIdentifier", info.AdUnitIdentifier));
    }
}
