namespace Spinwell.Platform;

/// <summary>
/// One request for a page, running off the main thread; the game polls it once a frame. Its
/// state changes only between frames' reads: once <see cref="IsDone"/> is true the rest is final.
/// Disposing it cancels it if it is still running and records how it ended.
/// </summary>
public interface IProbeRequest : IDisposable
{
    bool IsDone { get; }
    /// <summary>Bytes of the page's body received.</summary>
    long BytesDownloaded { get; }
    /// <summary>The HTTP status, or 0 when none came.</summary>
    int Status { get; }
    /// <summary>Empty when the request finished with a 2xx status; otherwise what went wrong.</summary>
    string Error { get; }
}

/// <summary>The web request the connectivity check uses.</summary>
public interface IWebProbe
{
    IProbeRequest Get(string url);
}
