namespace Spinwell.Platform;

/// <summary>
/// The desktop's app analytics: every call is a line of the event log. A call before
/// <see cref="Start"/> is written marked "sent":false, as the service would have dropped it.
/// An event's parameters keep their order, as an object under "params".
/// </summary>
public sealed class LocalAppAnalytics(EventLog events) : IAppAnalytics
{
    public const string SdkName = "app-analytics";

    public bool IsInitialized { get; private set; }

    /// <summary>The service's dependencies are usable: calls are taken from now on.</summary>
    public void Start() => IsInitialized = true;

    public void LogEvent(string name, params ReadOnlySpan<EventField> parameters) =>
        events.Append(SdkName, "logEvent", IsInitialized, EventField.Of("name", name), EventField.Of("params", parameters.ToArray()));

    public void SetUserProperty(string name, string value) =>
        events.Append(SdkName, "setUserProperty", IsInitialized, EventField.Of("name", name), EventField.Of("value", value));

    public void SetSessionTimeout(double seconds) =>
        events.Append(SdkName, "setSessionTimeout", IsInitialized, EventField.Of("seconds", seconds));
}
