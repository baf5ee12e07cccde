namespace Spinwell.Platform;

/// <summary>
/// The desktop's app-analytics layer: calls become event-log lines. It belongs to the same vendor
/// as remote configuration and starts when that vendor's dependency check reports its services
/// available (<see cref="LocalRemoteConfig"/>); calls before that are marked as dropped.
/// </summary>
public sealed class LocalAppAnalytics(EventLog events) : IAppAnalytics
{
    public const string SdkName = "app-analytics";

    public bool IsInitialized { get; private set; }

    /// <summary>The service's dependencies are usable: calls are taken from now on.</summary>
    public void Start() => IsInitialized = true;

    public void LogEvent(string name, params ReadOnlySpan<EventField> parameters) =>
        events.Append(SdkName, "logEvent", IsInitialized, EventField.Of("name", name), EventField.Object("params", parameters.ToArray()));

    public void SetUserProperty(string name, string value) =>
        events.Append(SdkName, "setUserProperty", IsInitialized, EventField.Of("name", name), EventField.Of("value", value));

    public void SetSessionTimeout(double seconds) =>
        events.Append(SdkName, "setSessionTimeout", IsInitialized, EventField.Of("seconds", seconds));
}
