namespace Spinwell.Platform;

/// <summary>What the vendor's dependency check found.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableOther,
}

/// <summary>How the last fetch ended.</summary>
public enum FetchStatus
{
    Success,
    Failure,
    Pending,
}

/// <summary>
/// The remote-configuration service: registered defaults, a fetch that accepts cached values up to
/// an age, activation of the fetched values, and reading a value. Every answer arrives on a later
/// frame, on the main thread.
/// </summary>
public interface IRemoteConfig
{
    /// <summary>Checks (and would fix) the vendor's native dependencies; <paramref name="done"/> gets the result.</summary>
    void CheckAndFixDependencies(Action<DependencyStatus> done);

    void SetDefaults(IReadOnlyList<KeyValuePair<string, long>> defaults);

    /// <summary>Fetches the remote values, taking cached ones younger than <paramref name="cacheExpiration"/>.</summary>
    void Fetch(TimeSpan cacheExpiration, Action done);

    FetchStatus LastFetchStatus { get; }

    /// <summary>Why the last fetch failed ("" unless it did).</summary>
    string LastFetchFailureReason { get; }

    /// <summary>Makes the fetched values the active ones; <paramref name="done"/> gets whether anything changed.</summary>
    void Activate(Action<bool> done);

    /// <summary>The active value of <paramref name="key"/> (else its default) as a 64-bit integer; false when it is none.</summary>
    bool TryGetLong(string key, out long value);
}
