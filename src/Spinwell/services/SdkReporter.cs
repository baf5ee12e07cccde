using System.Text.Json;
using Spinwell.Platform;

namespace Spinwell.Services;

/// <summary>
/// Sends the build's SDK list to product analytics, once per version of the game: one design
/// event per entry of "SdkReport-Android", the file shipped beside the executable.
///
/// What to be aware of:
/// - The file is a JSON object whose string "sdkDetails" holds "name:version" entries split by
///   ";"; empty entries are dropped.
/// - "GASDKDetailsEntry" remembers the version the list was sent for. A missing or malformed file
///   stores nothing (one log line), so the next start tries again; it runs in a timed call and
///   must never throw there.
/// </summary>
public static class SdkReporter
{
    public const string ResourceName = "SdkReport-Android";
    public const string DetailsField = "sdkDetails";

    /// <summary>The store's entry "GASDKDetailsEntry": the version the list was last sent for.</summary>
    public const string SentVersionKey = "GASDKDetailsEntry";

    public static void ReportSdksToGA(string resourcePath)
    {
        var engine = Engine.Current;
        var store = engine.Services.Get<KeyValueStore>();
        string version = AppVersion.Version;
        if (store.GetString(SentVersionKey, "") == version) return;
        if (!File.Exists(resourcePath))
        {
            engine.Log.Info($"No SDK list at {resourcePath}; it is not sent.");
            return;
        }
        if (ReadEntries(resourcePath, out string? why) is not { } entries)
        {
            engine.Log.Warn($"The SDK list {resourcePath} is not sent: {why}.");
            return;
        }
        var analytics = engine.Services.Get<IProductAnalytics>();
        foreach (var entry in entries) analytics.AddDesignEvent(entry);
        store.SetString(SentVersionKey, version);
    }

    /// <summary>The list's entries in order, or null with the reason when the file cannot be read as one.</summary>
    public static string[]? ReadEntries(string path, out string? why)
    {
        why = null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) why = "it is not a JSON object";
            else if (!doc.RootElement.TryGetProperty(DetailsField, out var details)) why = $"it has no \"{DetailsField}\"";
            else if (details.ValueKind != JsonValueKind.String) why = $"its \"{DetailsField}\" is not a string";
            else return Split(details.GetString()!);
        }
        catch (JsonException e)
        {
            why = $"it is not valid JSON ({e.Message.TrimEnd('.')})";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"it cannot be read ({e.Message.TrimEnd('.')})";
        }
        return null;
    }

    /// <summary>The entries of a list: split at every ";", empty ones dropped.</summary>
    public static string[] Split(string details) => details.Split(';', StringSplitOptions.RemoveEmptyEntries);
}
