using Spinwell.Platform;

namespace Spinwell.App;

/// <summary>What a recording and a replay both do to a game's folder and services.</summary>
internal static class ReplayFolder
{
    /// <summary>The remote configuration's cache file in <paramref name="dataDir"/>, or null when there is none to read.</summary>
    public static string? ReadCache(string dataDir)
    {
        try
        {
            return File.ReadAllText(Path.Combine(dataDir, LocalRemoteConfig.CacheFileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Puts the recorded cache file in place, or takes away one the recorded run did not have.</summary>
    public static void WriteCache(string dataDir, string? text)
    {
        string path = Path.Combine(dataDir, LocalRemoteConfig.CacheFileName);
        if (text is null) File.Delete(path);
        else File.WriteAllText(path, text);
    }

    /// <summary>Makes <paramref name="log"/> the game's frame tap and answer log, and routes its outside answers through it.</summary>
    public static void Connect<T>(Game game, T log, bool replaying) where T : IFrameTap, IAnswerLog
    {
        var engine = game.Engine;
        engine.Tap = log;
        engine.Outside.Attach(log, replaying);
        if (engine.Services.TryGet<IReachability>() is { } reachability)
            engine.Services.Add<IReachability>(new AnsweredReachability(reachability, engine.Outside));
        if (game.Options.Browser is AnsweredBrowser browser) browser.Outside = engine.Outside;
    }
}

/// <summary>The network's state as the recorded run read it: asked live and kept, or in a replay read back.</summary>
internal sealed class AnsweredReachability(IReachability live, OutsideAnswers outside) : IReachability
{
    private readonly Func<NetworkReachability> ask = () => live.Current;

    public NetworkReachability Current => outside.Ask("reachability", ask, ReplayJson.Default.NetworkReachability);
}

/// <summary>
/// The system's browser behind the outside answers: in a recording it opens the page and the
/// answer is kept; in a replay nothing opens and the recorded answer is given.
/// </summary>
internal sealed class AnsweredBrowser(ILinkOpener? live) : ILinkOpener
{
    public OutsideAnswers? Outside { get; set; }

    public bool Open(string url) =>
        (Outside ?? throw new InvalidOperationException("The browser is not connected to a recording or a replay."))
        .Ask("browser", () => live is not null && live.Open(url), ReplayJson.Default.Boolean);
}
