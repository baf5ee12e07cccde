using System.Buffers;
using System.Text.Json;

namespace Spinwell.Platform;

/// <summary>
/// One named value of an event-log line: a string, a whole or real number, a bool, a list of
/// strings or an object of further fields, written in the order given.
/// </summary>
public readonly struct EventField
{
    private EventField(string name, string? text, double number, bool isNumber, bool? flag, IReadOnlyList<string>? list,
        IReadOnlyList<EventField>? fields = null)
    {
        Name = name;
        Text = text;
        Number = number;
        IsNumber = isNumber;
        Flag = flag;
        List = list;
        Fields = fields;
    }

    public string Name { get; }
    internal string? Text { get; }
    internal double Number { get; }
    internal bool IsNumber { get; }
    internal bool? Flag { get; }
    internal IReadOnlyList<string>? List { get; }
    internal IReadOnlyList<EventField>? Fields { get; }

    public static EventField Of(string name, string value) => new(name, value, 0, false, null, null);
    public static EventField Of(string name, long value) => new(name, null, value, true, null, null);
    public static EventField Of(string name, double value) => new(name, null, value, true, null, null);
    public static EventField Of(string name, bool value) => new(name, null, 0, false, value, null);
    public static EventField Of(string name, IReadOnlyList<string> values) => new(name, null, 0, false, null, values);
    /// <summary>An object whose members keep the order of <paramref name="fields"/>.</summary>
    public static EventField Of(string name, IReadOnlyList<EventField> fields) => new(name, null, 0, false, null, null, fields);
}

/// <summary>
/// The log of every call the game makes to an outside SDK (and every callback one makes back):
/// events.jsonl in the data folder, one JSON object a line, flushed line by line so a killed
/// process loses nothing already reported. Every line has "ts" (unix milliseconds of the device
/// clock), "sdk" and "call"; "sent":false marks a call made before its SDK was started.
///
/// What to be aware of:
/// - SDK keys must never reach this file. The layers never pass them, and every string registered
///   with <see cref="Redact"/> is replaced by "[redacted]" should one slip into a value anyway.
/// - A write that fails (full disk, folder gone) is logged once and dropped: analytics must never
///   stop the game.
/// - The file is capped (<see cref="RollingFile"/>): the previous one is kept as events.jsonl.1.
/// </summary>
public sealed class EventLog : IDisposable
{
    public const string FileName = "events.jsonl";
    private const string Redacted = "[redacted]";

    private readonly TimeProvider clock;
    private readonly Log log;
    private readonly RollingFile? file;
    private readonly ArrayBufferWriter<byte> buffer = new(256);
    private readonly Utf8JsonWriter writer;
    private readonly List<string> secrets = new();
    private bool failing;
    private bool disposed;

    /// <summary>Opens (appends to) <paramref name="path"/>; without a path the lines are only counted.</summary>
    public EventLog(TimeProvider clock, Log log, string? path, long cap = RollingFile.DefaultCap)
    {
        this.clock = clock;
        this.log = log;
        writer = new Utf8JsonWriter(buffer);
        if (path is null) return;
        Path = path;
        try
        {
            file = new RollingFile(path, cap);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"The event log {path} cannot be opened ({e.Message.TrimEnd('.')}); SDK calls are not recorded.");
        }
    }

    public string? Path { get; }

    /// <summary>Lines appended since the log opened.</summary>
    public int LinesWritten { get; private set; }

    /// <summary>Lines that could not be written (logged, never thrown).</summary>
    public int FailedWrites { get; private set; }

    /// <summary>
    /// A value that must never appear in the file (an SDK key). Values shorter than six characters
    /// are ignored: scrubbing those would blank ordinary values that happen to contain them.
    /// </summary>
    public void Redact(string? secret)
    {
        if (secret is { Length: >= 6 } && !secrets.Contains(secret)) secrets.Add(secret);
    }

    public void Append(string sdk, string call, bool sent = true) => Append(sdk, call, sent, []);

    public void Append(string sdk, string call, bool sent, params ReadOnlySpan<EventField> fields)
    {
        if (disposed) return;
        buffer.Clear();
        writer.Reset();
        writer.WriteStartObject();
        writer.WriteNumber("ts", clock.GetUtcNow().ToUnixTimeMilliseconds());
        writer.WriteString("sdk", Clean(sdk));
        writer.WriteString("call", Clean(call));
        if (!sent) writer.WriteBoolean("sent", false);
        foreach (var f in fields) WriteField(f);
        writer.WriteEndObject();
        writer.Flush();
        LinesWritten++;
        if (file is null) return;
        try
        {
            file.WriteLine(buffer.WrittenSpan);
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            FailedWrites++;
            // One warning per run of failures, not one per call.
            if (!failing) log.Warn($"Writing the event log failed ({e.Message.TrimEnd('.')}); SDK calls are dropped until it works again.");
            failing = true;
        }
    }

    private void WriteField(in EventField f)
    {
        if (f.Text is not null) writer.WriteString(f.Name, Clean(f.Text));
        else if (f.IsNumber) WriteNumber(f.Name, f.Number);
        else if (f.Flag is bool b) writer.WriteBoolean(f.Name, b);
        else if (f.List is not null)
        {
            writer.WriteStartArray(f.Name);
            foreach (var s in f.List) writer.WriteStringValue(Clean(s));
            writer.WriteEndArray();
        }
        else if (f.Fields is not null)
        {
            writer.WriteStartObject(f.Name);
            foreach (var inner in f.Fields) WriteField(inner);
            writer.WriteEndObject();
        }
        else writer.WriteNull(f.Name);
    }

    private void WriteNumber(string name, double value)
    {
        if (!double.IsFinite(value)) writer.WriteNull(name);
        else if (value == Math.Floor(value) && Math.Abs(value) < 9e15) writer.WriteNumber(name, (long)value);
        else writer.WriteNumber(name, value);
    }

    private string Clean(string value)
    {
        foreach (var s in secrets)
            if (value.Contains(s, StringComparison.Ordinal)) return Redacted;
        return value;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        writer.Dispose();
        file?.Dispose();
    }

    /// <summary>The event log of the engine on this thread, or none.</summary>
    public static EventLog? Current => Engine.Current.Services.TryGet<EventLog>();
}
