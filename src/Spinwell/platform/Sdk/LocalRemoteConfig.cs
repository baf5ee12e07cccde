using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Spinwell.Platform;

/// <summary>Where the local remote configuration reads its values, and how long it may take.</summary>
public sealed record LocalRemoteConfigOptions
{
    /// <summary>An absolute http(s) address, or the path of a JSON file.</summary>
    public required string Source { get; init; }
    /// <summary>The cache file of the last fetch and the activated values.</summary>
    public required string CachePath { get; init; }
    /// <summary>What the dependency check reports: false makes the vendor's services unusable.</summary>
    public bool Available { get; init; } = true;
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);
    public int MaxBytes { get; init; } = LocalRemoteConfig.DefaultMaxBytes;
}

/// <summary>
/// The desktop's remote configuration: the values are one JSON object of numbers, texts and
/// switches, read from a file or an http(s) address off the main thread.
///
/// What to be aware of:
/// - Every answer (the dependency check, a fetch, an activation) is delivered from
///   <see cref="Update"/>, on a later frame, never inside the call.
/// - A fetch ends in success, failure with a short reason (missing, unreadable, too large,
///   malformed, time-out, unreachable, "http N"), or pending when asked while one is in flight.
///   The time-out counts on the real clock from the request: a source that never answers (a
///   silent server, a pipe) is given up on even if its read stays blocked.
/// - The cache file keeps the last successful fetch, its time on the device clock and the
///   activated values; it is written to a temporary file and renamed, so a killed process leaves
///   the old one or the new one. A damaged cache is logged and ignored. A fetch younger than the
///   caller's expiration is answered from it, without reading the source.
/// - Calls made before the dependency check reported the services available are marked dropped.
/// </summary>
public sealed class LocalRemoteConfig : IRemoteConfig
{
    public const string SdkName = "remote-config";
    public const string CacheFileName = "remote-config.cache.json";
    public const int DefaultMaxBytes = 64 * 1024;
    private const int MaxCacheBytes = 1 << 20;

    private readonly Engine engine;
    private readonly EventLog events;
    private readonly LocalAppAnalytics analytics;
    private readonly LocalRemoteConfigOptions options;
    private readonly Dictionary<string, long> defaults = new();
    private readonly List<(int frame, Action answer)> due = new();
    private Dictionary<string, string> active = new();
    private Dictionary<string, string>? fetched;
    private DateTimeOffset fetchedAt;
    private Task<SourceRead>? reading;
    private Func<SourceRead>? readResult;
    /// <summary>The read a replay waits on: its answer comes from the recording.</summary>
    private static readonly Task<SourceRead> Unanswered = new TaskCompletionSource<SourceRead>().Task;
    private CancellationTokenSource? cancel;
    private Action? fetchDone;
    private bool started;

    public LocalRemoteConfig(Engine engine, EventLog events, LocalAppAnalytics analytics, LocalRemoteConfigOptions options)
    {
        this.engine = engine;
        this.events = events;
        this.analytics = analytics;
        this.options = options;
        LoadCache();
    }

    public FetchStatus LastFetchStatus { get; private set; } = FetchStatus.Failure;
    public string LastFetchFailureReason { get; private set; } = "";
    /// <summary>The last fetch's answer came from the cache.</summary>
    public bool LastFetchFromCache { get; private set; }
    /// <summary>A fetch is reading its source.</summary>
    public bool IsFetching => reading is not null;

    public void CheckAndFixDependencies(Action<DependencyStatus> done) => Later(() =>
    {
        var status = options.Available ? DependencyStatus.Available : DependencyStatus.UnavailableOther;
        if (status == DependencyStatus.Available)
        {
            started = true;
            analytics.Start();
        }
        events.Append(SdkName, "checkDependencies", true, EventField.Of("available", status == DependencyStatus.Available));
        done(status);
    });

    public void SetDefaults(IReadOnlyList<KeyValuePair<string, long>> values)
    {
        var fields = new EventField[values.Count];
        for (int i = 0; i < values.Count; i++)
        {
            defaults[values[i].Key] = values[i].Value;
            fields[i] = EventField.Of(values[i].Key, values[i].Value);
        }
        events.Append(SdkName, "setDefaults", started, EventField.Object("values", fields));
    }

    public void Fetch(TimeSpan cacheExpiration, Action done)
    {
        events.Append(SdkName, "fetch", started, EventField.Of("cacheSeconds", cacheExpiration.TotalSeconds));
        if (!started)
        {
            Later(() => Answer(FetchStatus.Failure, "not started", false, done));
            return;
        }
        if (reading is not null)
        {
            Later(() => Answer(FetchStatus.Pending, "", false, done));
            return;
        }
        var now = engine.DeviceClock.GetUtcNow();
        if (fetched is not null && now >= fetchedAt && now - fetchedAt < cacheExpiration)
        {
            Later(() => Answer(FetchStatus.Success, "", true, done));
            return;
        }
        LastFetchStatus = FetchStatus.Pending;
        LastFetchFailureReason = "";
        fetchDone = done;
        cancel = new CancellationTokenSource(options.Timeout);
        string source = options.Source;
        int cap = options.MaxBytes;
        var token = cancel.Token;
        // The back-stop covers a read that blocks without heeding the token (a pipe, say). A replay
        // reads nothing: the recorded answer comes on the frame the recorded run saw it.
        reading = engine.Outside.Replaying ? Unanswered
            : Task.Run(() => ReadSource(source, cap, token), token).WaitAsync(options.Timeout + TimeSpan.FromSeconds(1));
    }

    public void Activate(Action<bool> done)
    {
        events.Append(SdkName, "activate", started);
        Later(() =>
        {
            bool changed = false;
            if (started && fetched is not null)
            {
                changed = !Same(active, fetched);
                active = new Dictionary<string, string>(fetched);
                SaveCache();
            }
            done(changed);
        });
    }

    public bool TryGetLong(string key, out long value)
    {
        if (active.TryGetValue(key, out var text))
            return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
        return defaults.TryGetValue(key, out value);
    }

    /// <summary>One frame: delivers the answers due and the end of a fetch.</summary>
    public void Update()
    {
        if (reading is not null && engine.Outside.Arrived(SdkName, reading.IsCompleted, readResult ??= ReadResult, RemoteConfigJson.Default.SourceRead, out var read))
        {
            reading = null;
            cancel?.Dispose();
            cancel = null;
            if (read.Values is not null)
            {
                fetched = read.Values;
                fetchedAt = engine.DeviceClock.GetUtcNow();
                SaveCache();
            }
            else engine.Log.Warn($"Remote configuration could not be fetched from {Describe(options.Source)}: {read.Detail}.");
            var done = fetchDone;
            fetchDone = null;
            Answer(read.Values is not null ? FetchStatus.Success : FetchStatus.Failure, read.Reason, false, done);
        }
        if (due.Count == 0) return;
        int frame = engine.Time.FrameCount;
        for (int i = 0; i < due.Count; i++)
        {
            if (due[i].frame >= frame) continue;
            var answer = due[i].answer;
            due.RemoveAt(i--);
            Run(answer);
        }
    }

    /// <summary>What the finished read gave, a failure included.</summary>
    private SourceRead ReadResult()
    {
        var task = reading!;
        return task.IsCompletedSuccessfully ? task.Result
            : task.IsCanceled || task.Exception?.InnerException is TimeoutException ? SourceRead.Fail("time-out", $"no answer within {options.Timeout.TotalSeconds:0.#} s")
            : SourceRead.Fail("error", task.Exception?.InnerException?.Message ?? "cancelled");
    }

    private void Later(Action answer) => due.Add((engine.Time.FrameCount, answer));

    private void Answer(FetchStatus status, string reason, bool fromCache, Action? done)
    {
        LastFetchStatus = status;
        LastFetchFailureReason = reason;
        LastFetchFromCache = fromCache;
        events.Append(SdkName, "callback", true, EventField.Of("event", "fetched"),
            EventField.Of("status", status.ToString().ToLowerInvariant()), EventField.Of("reason", reason),
            EventField.Of("fromCache", fromCache));
        if (done is not null) Run(done);
    }

    private void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            engine.Log.Error($"A remote configuration handler failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private static bool Same(Dictionary<string, string> a, Dictionary<string, string> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v == kv.Value);

    /// <summary>Where a log line may say the values came from: an address's host, or the file's path.</summary>
    private static string Describe(string source) =>
        PictureDownload.CheckAddress(source) is { } uri ? uri.IdnHost : source;

    // ---- the source, read off the main thread ----

    internal readonly record struct SourceRead(Dictionary<string, string>? Values, string Reason, string Detail)
    {
        public static SourceRead Fail(string reason, string detail) => new(null, reason, detail);
    }

    private static async Task<SourceRead> ReadSource(string source, int cap, CancellationToken token)
    {
        try
        {
            byte[]? bytes;
            if (source.Contains("://", StringComparison.Ordinal))
            {
                var uri = PictureDownload.CheckAddress(source);
                if (uri is null) return SourceRead.Fail("unreachable", "not an absolute http or https address");
                using var handler = new SocketsHttpHandler { UseCookies = false, MaxAutomaticRedirections = 5 };
                using var client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
                using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                    return SourceRead.Fail($"http {(int)response.StatusCode}", $"the server answered {(int)response.StatusCode}");
                if (response.Content.Headers.ContentLength > cap)
                    return SourceRead.Fail("too large", $"it announces {response.Content.Headers.ContentLength} bytes, more than {cap}");
                await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                bytes = await ReadCapped(stream, cap, token).ConfigureAwait(false);
            }
            else
            {
                if (Directory.Exists(source)) return SourceRead.Fail("unreadable", "it is a folder");
                if (!File.Exists(source)) return SourceRead.Fail("missing", "there is no such file");
                if (new FileInfo(source).Length > cap) return SourceRead.Fail("too large", $"the file is larger than {cap} bytes");
                await using var stream = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, useAsync: false);
                bytes = await ReadCapped(stream, cap, token).ConfigureAwait(false);
            }
            if (bytes is null) return SourceRead.Fail("too large", $"more than {cap} bytes");
            return Parse(bytes);
        }
        catch (OperationCanceledException)
        {
            return SourceRead.Fail("time-out", "no answer in time");
        }
        catch (HttpRequestException e)
        {
            return SourceRead.Fail("unreachable", $"the server could not be reached ({e.HttpRequestError})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return SourceRead.Fail("unreadable", e.Message.TrimEnd('.'));
        }
    }

    private static async Task<byte[]?> ReadCapped(Stream stream, int cap, CancellationToken token)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        while (true)
        {
            var span = buffer.GetMemory(4096);
            int n = await stream.ReadAsync(span, token).ConfigureAwait(false);
            if (n == 0) return buffer.WrittenSpan.ToArray();
            if (buffer.WrittenCount + n > cap) return null;
            buffer.Advance(n);
        }
    }

    /// <summary>One JSON object whose values are numbers, texts or switches; kept as text, numbers as written.</summary>
    internal static SourceRead Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 4 });
            if (ReadValues(doc.RootElement) is { } values) return new SourceRead(values, "", "");
            return SourceRead.Fail("malformed", "it is not one object of numbers, texts and switches");
        }
        catch (JsonException e)
        {
            return SourceRead.Fail("malformed", $"it is not JSON ({e.Message.TrimEnd('.')})");
        }
    }

    private static Dictionary<string, string>? ReadValues(JsonElement obj)
    {
        if (obj.ValueKind != JsonValueKind.Object) return null;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            string? text = p.Value.ValueKind switch
            {
                JsonValueKind.Number => p.Value.GetRawText(),
                JsonValueKind.String => p.Value.GetString(),
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                _ => null,
            };
            if (text is null || !values.TryAdd(p.Name, text)) return null;
        }
        return values;
    }

    // ---- the cache ----

    private void LoadCache()
    {
        string path = options.CachePath;
        if (!File.Exists(path)) return;
        try
        {
            if (new FileInfo(path).Length > MaxCacheBytes) throw new InvalidDataException($"it is larger than {MaxCacheBytes} bytes");
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("it is not an object");
            var at = DateTimeOffset.FromUnixTimeMilliseconds(root.GetProperty("fetchedAt").GetInt64());
            var lastFetch = ReadValues(root.GetProperty("fetched")) ?? throw new InvalidDataException("its fetched values are not an object of values");
            var activated = ReadValues(root.GetProperty("active")) ?? throw new InvalidDataException("its active values are not an object of values");
            (fetched, fetchedAt, active) = (lastFetch, at, activated);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or KeyNotFoundException or InvalidOperationException
                                      or FormatException or ArgumentOutOfRangeException or IOException or UnauthorizedAccessException)
        {
            engine.Log.Warn($"The remote configuration cache {path} is damaged and ignored ({e.Message.TrimEnd('.')}).");
        }
    }

    private void SaveCache()
    {
        if (fetched is null) return;
        string path = options.CachePath;
        string temp = path + ".tmp";
        try
        {
            var buffer = new ArrayBufferWriter<byte>(512);
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteNumber("fetchedAt", fetchedAt.ToUnixTimeMilliseconds());
                WriteValues(w, "fetched", fetched);
                WriteValues(w, "active", active);
                w.WriteEndObject();
            }
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(buffer.WrittenSpan);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warn($"The remote configuration cache {path} could not be written ({e.Message.TrimEnd('.')}).");
        }
    }

    private static void WriteValues(Utf8JsonWriter w, string name, Dictionary<string, string> values)
    {
        w.WriteStartObject(name);
        foreach (var (k, v) in values) w.WriteString(k, v);
        w.WriteEndObject();
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(LocalRemoteConfig.SourceRead))]
internal sealed partial class RemoteConfigJson : System.Text.Json.Serialization.JsonSerializerContext;
