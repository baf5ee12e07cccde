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
        engine.Services.Add<IWebProbe>(new AnsweredProbe(game.Sdks.WebProbe, engine, game.Events));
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

/// <summary>How a connectivity request stood: when the game saw it done, or when it let it go.</summary>
public sealed record ProbeSeen(bool Done, int Status, long Bytes, string Error);

/// <summary>
/// The connectivity check's web request behind the outside answers: in a recording the real
/// request runs and the game's view of it is kept (the frame it first saw it done, or how it stood
/// when the game gave up on it); in a replay nothing is sent and the kept view is given. The event
/// line of its end is written here, from that view, so it is the same in both.
/// </summary>
internal sealed class AnsweredProbe(LocalWebProbe live, Engine engine, EventLog events) : IWebProbe
{
    private readonly Engine engine = engine;
    private readonly EventLog events = events;

    public IProbeRequest Get(string url) => new Request(engine.Outside.Replaying ? null : live.GetUnreported(url), this);

    private sealed class Request(IProbeRequest? inner, AnsweredProbe owner) : IProbeRequest
    {
        private ProbeSeen? answer;
        private int lookedAt = -1;
        private bool released;

        public bool IsDone
        {
            get
            {
                // Looked at once a frame: a request finishing mid-frame is seen done from the next.
                int frame = owner.engine.Time.FrameCount;
                if (answer is not null || frame == lookedAt) return answer is not null;
                lookedAt = frame;
                if (owner.engine.Outside.Arrived("probe", inner?.IsDone ?? false, () => Now(inner!, done: true), ReplayJson.Default.ProbeSeen, out var a))
                    answer = a;
                return answer is not null;
            }
        }

        public long BytesDownloaded => answer?.Bytes ?? 0;
        public int Status => answer?.Status ?? 0;
        public string Error => answer?.Error ?? "";

        public void Dispose()
        {
            if (released) return;
            released = true;
            var end = answer ?? owner.engine.Outside.Ask("probe-end", () => Now(inner!, inner!.IsDone), ReplayJson.Default.ProbeSeen);
            inner?.Dispose();
            LocalWebProbe.Report(owner.events, end.Done, end.Status, end.Bytes, end.Error);
        }

        private static ProbeSeen Now(IProbeRequest r, bool done) => new(done, r.Status, r.BytesDownloaded, r.Error);
    }
}
