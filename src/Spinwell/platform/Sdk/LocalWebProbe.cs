using System.Buffers;

namespace Spinwell.Platform;

/// <summary>
/// The desktop's web request for the connectivity check: an HTTP GET on a worker thread, which the
/// game polls once a frame. Every request ends in one event-log line when the game releases it,
/// {"sdk":"network","call":"probe","connected":...,"status":...,"bytes":...}, with "error" when it
/// did not finish cleanly. Connected means finished, a 2xx status and more than 0 bytes: an error
/// page (404, 500) or an empty answer is not the internet answering.
///
/// What to be aware of:
/// - the fields are written by the worker before its task completes and read by the main thread
///   only once <see cref="IProbeRequest.IsDone"/> says so;
/// - releasing a request still running cancels it (the game gives up after its time-out);
/// - an address that is not absolute http(s) (the shipped empty one) sends nothing: the request is
///   done at once with an error, so the check reads "not connected";
/// - a request made with <see cref="GetUnreported"/> writes no line: its caller writes it with
///   <see cref="Report"/> from what the game saw of it (a recording, so that its replay writes the same).
/// </summary>
public sealed class LocalWebProbe : IWebProbe, IDisposable
{
    public const string SdkName = "network";
    /// <summary>A probe page is short; reading stops here, which is plenty to know it answered.</summary>
    public const int MaxBytes = 64 * 1024;

    private readonly EventLog events;
    private readonly HttpClient client;

    public LocalWebProbe(EventLog events)
    {
        this.events = events;
        client = new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            ConnectTimeout = TimeSpan.FromSeconds(10),
        })
        {
            // The game's own time-out (on its frame time) cancels a request; the client never does.
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    /// <summary>Requests made so far, for tests.</summary>
    public int Requests { get; private set; }

    private int inFlight;

    /// <summary>Requests still waiting for their answer (a headless loop paces itself to real time meanwhile).</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    public IProbeRequest Get(string url) => Get(url, report: true);

    /// <summary>A request whose end the caller records with <see cref="Report"/> (a recording, which keeps what it saw).</summary>
    public IProbeRequest GetUnreported(string url) => Get(url, report: false);

    private Request Get(string url, bool report)
    {
        Requests++;
        var uri = PictureDownload.CheckAddress(url);
        var request = new Request(this, report);
        if (uri is null) request.Refuse("not an absolute http or https address");
        else request.Start(client, uri);
        return request;
    }

    public void Dispose() => client.Dispose();

    /// <summary>The event-log line of a request that ended: <paramref name="done"/> false when it had no answer in time.</summary>
    public static void Report(EventLog events, bool done, int status, long bytes, string error)
    {
        bool connected = done && error.Length == 0 && status is >= 200 and < 300 && bytes > 0;
        string why = done ? error : "no answer in time";
        if (why.Length > 0)
            events.Append(SdkName, "probe", true, EventField.Of("connected", connected), EventField.Of("status", done ? status : 0),
                EventField.Of("bytes", done ? bytes : 0), EventField.Of("error", why));
        else
            events.Append(SdkName, "probe", true, EventField.Of("connected", connected), EventField.Of("status", status),
                EventField.Of("bytes", bytes));
    }

    private sealed class Request(LocalWebProbe owner, bool report) : IProbeRequest
    {
        private readonly Lock gate = new();
        private readonly CancellationTokenSource cancel = new();
        private Task task = Task.CompletedTask;
        private bool finished, released;
        private long bytes;
        private int status;
        private string error = "";

        public bool IsDone => task.IsCompleted;
        public long BytesDownloaded => IsDone ? bytes : 0;
        public int Status => IsDone ? status : 0;
        public string Error => IsDone ? error : "";

        public void Refuse(string why)
        {
            error = why;
            finished = true;
            cancel.Dispose();
        }

        public void Start(HttpClient client, Uri uri)
        {
            Interlocked.Increment(ref owner.inFlight);
            task = Task.Run(() => Run(client, uri));
        }

        private async Task Run(HttpClient client, Uri uri)
        {
            byte[]? buffer = null;
            try
            {
                using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
                status = (int)response.StatusCode;
                await using var body = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
                buffer = ArrayPool<byte>.Shared.Rent(8192);
                long total = 0;
                int n;
                while (total < MaxBytes && (n = await body.ReadAsync(buffer, cancel.Token).ConfigureAwait(false)) > 0) total += n;
                bytes = total;
                if (!response.IsSuccessStatusCode) error = $"HTTP status {status}";
            }
            catch (OperationCanceledException)
            {
                error = "cancelled";
            }
            catch (Exception e) when (e is HttpRequestException or IOException)
            {
                error = e.Message.TrimEnd('.');
            }
            finally
            {
                if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
                lock (gate)
                {
                    finished = true;
                    cancel.Dispose();
                }
                Interlocked.Decrement(ref owner.inFlight);
            }
        }

        public void Dispose()
        {
            if (released) return;
            released = true;
            bool done = IsDone;
            lock (gate)
            {
                if (!finished) cancel.Cancel();
            }
            if (report) Report(owner.events, done, status, bytes, error);
        }
    }
}
