namespace Spinwell.Platform;

/// <summary>The app-analytics service: named events with ordered parameters, user properties and the session timeout.</summary>
public interface IAppAnalytics { bool IsInitialized { get; } void LogEvent(string name, params ReadOnlySpan<EventField> parameters); void SetUserProperty(string name, string value); void SetSessionTimeout(double seconds); }
