using System.Globalization;
using Spinwell.Platform;

namespace Spinwell.Services;

/// <summary>
/// The level events of app analytics, sent beside the product-analytics progression events.
///
/// What to be aware of:
/// - Nothing is queued: an event before <see cref="isFirebaseInitialized"/> leaves no line at all
///   (a first round can start before the services have).
/// - The level name is "Level-" and at least four digits: 7 is Level-0007, 12345 is Level-12345.
/// </summary>
public sealed partial class FirebaseController
{
    public const string EventLevelStart = "level_start";
    public const string EventLevelEnd = "level_end";
    public const string ParameterLevelName = "level_name";
    public const string ParameterSuccess = "success";

    public static string LevelName(int levelIndex) => "Level-" + levelIndex.ToString("0000", CultureInfo.InvariantCulture);

    public static void OnLevelStartedEvent(int levelIndex)
    {
        if (AppAnalytics() is { } analytics)
            analytics.LogEvent(EventLevelStart, EventField.Of(ParameterLevelName, LevelName(levelIndex)));
    }

    public static void OnLevelCompletedEvent(int levelIndex) => LevelEnd(levelIndex, "true");

    public static void OnLevelFailEvent(int levelIndex) => LevelEnd(levelIndex, "false");

    private static void LevelEnd(int levelIndex, string success)
    {
        if (AppAnalytics() is { } analytics)
            analytics.LogEvent(EventLevelEnd, EventField.Of(ParameterLevelName, LevelName(levelIndex)),
                EventField.Of(ParameterSuccess, success));
    }

    // The service, once its start is over; before that (or without one) the event is dropped.
    private static IAppAnalytics? AppAnalytics() =>
        isFirebaseInitialized ? Engine.Current.Services.TryGet<IAppAnalytics>() : null;
}
