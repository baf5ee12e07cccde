namespace Spinwell.Platform;

/// <summary>How the game's link opener treats a web address.</summary>
public enum LinkOpenerMode
{
    /// <summary>The system's browser opens it (when the host gave one).</summary>
    System,
    /// <summary>Recorded only, and reported as opened: headless runs, tests, the autopilot.</summary>
    Record,
    /// <summary>Nothing opens and the opener says so: how the game copes with a browser that will not start.</summary>
    Fail,
}

/// <summary>
/// The game's link opener: every call becomes one event-log line
/// {"sdk":"links","call":"open","url":...,"opened":...}. Only absolute http and https addresses go
/// on to the system's browser, and only when the host gave one (the windowed game played by a
/// person); headless runs, tests and the autopilot's runs record the call and open nothing
/// (<see cref="LinkOpenerMode.Record"/> reports such a call as opened). Lines of the modes other
/// than System carry "opener" ("record" or "fail").
/// </summary>
public sealed class LocalLinkOpener(EventLog events, ILinkOpener? browser, LinkOpenerMode mode = LinkOpenerMode.System) : ILinkOpener
{
    public LinkOpenerMode Mode => mode;

    public const string SdkName = "links";

    /// <summary>Addresses asked for, in order, opened or not.</summary>
    public List<string> Requested { get; } = new();

    public bool Open(string url)
    {
        Requested.Add(url);
        bool web = IsWebAddress(url);
        bool opened = mode switch
        {
            LinkOpenerMode.Record => web,
            LinkOpenerMode.Fail => false,
            _ => web && browser is not null && browser.Open(url),
        };
        if (mode == LinkOpenerMode.System)
            events.Append(SdkName, "open", true, EventField.Of("url", url), EventField.Of("opened", opened));
        else
            events.Append(SdkName, "open", true, EventField.Of("url", url), EventField.Of("opened", opened),
                EventField.Of("opener", mode == LinkOpenerMode.Record ? "record" : "fail"));
        return opened;
    }

    /// <summary>An absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url) =>
        url is not null
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;
}
