namespace Spinwell.Platform;

/// <summary>
/// The game's link opener: every call becomes one event-log line
/// {"sdk":"links","call":"open","url":...,"opened":...}. Only absolute http and https addresses go
/// on to the system's browser, and only when the host gave one (the windowed game played by a
/// person); headless runs, tests and the autopilot's runs record the call and open nothing.
/// </summary>
public sealed class LocalLinkOpener(EventLog events, ILinkOpener? browser) : ILinkOpener
{
    public const string SdkName = "links";

    /// <summary>Addresses asked for, in order, opened or not.</summary>
    public List<string> Requested { get; } = new();

    public bool Open(string url)
    {
        Requested.Add(url);
        bool opened = IsWebAddress(url) && browser is not null && browser.Open(url);
        events.Append(SdkName, "open", true, EventField.Of("url", url), EventField.Of("opened", opened));
        return opened;
    }

    /// <summary>An absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url) =>
        url is not null
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;
}
