using System.Text.Json;
using System.Text.Json.Serialization;
using Spinwell.Platform;
using Spinwell.Services;

namespace Spinwell.App;

/// <summary>
/// The first line of a replay file: everything besides the frames that decides how a run goes.
/// The settings are the run's whole configuration, except that the SDK keys are not written:
/// a key that was set is written as <see cref="KeySet"/>, which a replay plays with (the game only
/// ever tells whether a key is set).
/// </summary>
public sealed record ReplayHeader
{
    public const string Marker = "spinwell-replay";
    public const int CurrentFormat = 1;
    /// <summary>What a replay file holds in place of an SDK key that was set: a key of the form every key setting takes.</summary>
    public const string KeySet = "replay-key-set_xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx";

    public required string Replay { get; init; }
    public required int Format { get; init; }
    /// <summary>The game's version; a replay plays only on the version that recorded it.</summary>
    public required string Version { get; init; }
    public required ulong Seed { get; init; }
    /// <summary>[width, height] the game was made for (each frame then says what the screen was).</summary>
    public required int[] Screen { get; init; }
    /// <summary>The device clock at the start, unix milliseconds: what it reads until the first frame.</summary>
    public required long Clock { get; init; }
    /// <summary>The system's language (and with it the region), as the run read it.</summary>
    public string? SystemLanguage { get; init; }
    /// <summary>The language the run was told to play in (--lang: "en" or "zh"), if it was.</summary>
    public string? Language { get; init; }
    public int? Level { get; init; }
    /// <summary>Challenge index 0 to 49 every round played.</summary>
    public int? Challenge { get; init; }
    /// <summary>The --screen opened at start-up, by its command-line name.</summary>
    public string? StartScreen { get; init; }
    /// <summary>The run had the system's browser (a person at a window): its answers are in the frames.</summary>
    public bool Browser { get; init; }
    /// <summary>The first frame a replay shows; the frames before it are played at once, unseen (a saved last minute).</summary>
    public int From { get; init; } = 1;
    public required GameSettings Settings { get; init; }
    /// <summary>Every row of settings.db when the run opened it.</summary>
    public required StoreSnapshot Store { get; init; }
    /// <summary>The remote configuration's cache file as the run found it; null when there was none.</summary>
    public string? RemoteConfigCache { get; init; }

    /// <summary>
    /// A copy of <paramref name="settings"/> fit to write down: each key replaced by whether it was set.
    /// Settings never change once read (the controllers copy what they use), so the copy shares all
    /// but the services' section. Made at every start, it serialises nothing: the JSON code for the
    /// settings would be compiled before the first frame.
    /// </summary>
    public static GameSettings WithoutKeys(GameSettings settings)
    {
        var copy = settings.ShallowCopy();
        var s = copy.Services = settings.Services.ShallowCopy();
        static string Mark(string key) => string.IsNullOrEmpty(key) ? "" : KeySet;
        s.AdMediationSdkKey = Mark(s.AdMediationSdkKey);
        s.ProductAnalyticsGameKey = Mark(s.ProductAnalyticsGameKey);
        s.ProductAnalyticsSecretKey = Mark(s.ProductAnalyticsSecretKey);
        s.AttributionDevKey = Mark(s.AttributionDevKey);
        s.AttributionAppId = Mark(s.AttributionAppId);
        s.SocialAppId = Mark(s.SocialAppId);
        return copy;
    }

    /// <summary>The command-line name of a start screen ("shop", "level:3").</summary>
    public static string? NameOf(StartScreen? screen) => screen switch
    {
        null => null,
        { What: App.StartScreen.Kind.Level } => $"level:{screen.Number}",
        { What: App.StartScreen.Kind.Ball } => $"ball:{screen.Number}",
        _ => screen.What.ToString().ToLowerInvariant(),
    };
}

/// <summary>An outside answer kept with its frame: what was asked and the answer, as JSON.</summary>
public sealed record ReplayAnswer(string What, JsonElement Value);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UseStringEnumConverter = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(ReplayHeader))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(NetworkReachability))]
[JsonSerializable(typeof(ProbeSeen))]
public sealed partial class ReplayJson : JsonSerializerContext;

/// <summary>A replay file that cannot be played; the message says why in one line.</summary>
public sealed class ReplayFileException(string message) : Exception(message);

/// <summary>
/// A replay file read whole and checked before anything plays: one JSON header line, then one
/// line per frame, {"f":N,"dt":...,"clock":...,&lt;the frame's input&gt;,"answers":[...]}; a line
/// "f":0 before the first frame holds the answers given before it.
/// What to be aware of:
/// - every line is checked as a replay will read it, so a damaged file is refused before it starts,
///   naming the line; a last line without its line end is a write cut short (a killed run) and is left out;
/// - a file from another version of the game is refused: the same inputs need not play the same there.
/// </summary>
public sealed class ReplayFile
{
    public static readonly JsonEncodedText FrameName = JsonEncodedText.Encode("f"), StepName = JsonEncodedText.Encode("dt"),
        ClockName = JsonEncodedText.Encode("clock"), AnswersName = JsonEncodedText.Encode("answers"),
        WhatName = JsonEncodedText.Encode("what"), ValueName = JsonEncodedText.Encode("value");

    /// <summary>The frame line's own properties, beside the input's fields.</summary>
    public static bool IsEnvelope(string name) => name is "f" or "dt" or "clock" or "answers";

    private ReplayFile(ReplayHeader header, ReadOnlyMemory<byte>? before, List<ReadOnlyMemory<byte>> frames, bool cutShort)
    {
        Header = header;
        CutShort = cutShort;
        Before = before;
        Frames = frames;
    }

    public ReplayHeader Header { get; }
    /// <summary>The file ended inside a line (its recording was stopped mid-write); that line is left out.</summary>
    public bool CutShort { get; }
    /// <summary>The "f":0 line: answers given before the first frame.</summary>
    public ReadOnlyMemory<byte>? Before { get; }
    /// <summary>Line of frame n at index n - 1, as UTF-8.</summary>
    public List<ReadOnlyMemory<byte>> Frames { get; }

    public static ReplayFile Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException($"The replay {path} cannot be read: {e.Message.TrimEnd('.')}.");
        }
        return Parse(bytes, path);
    }

    public static ReplayFile Parse(byte[] bytes, string name)
    {
        var lines = new List<ReadOnlyMemory<byte>>();
        int start = 0;
        for (int i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] != (byte)'\n') continue;
            lines.Add(bytes.AsMemory(start, i - start));
            start = i + 1;
        }
        // What follows the last line end is a line whose writing was cut short.
        if (lines.Count == 0) throw new ReplayFileException($"The replay {name} is damaged: it has no header line.");

        ReplayHeader header;
        try
        {
            header = JsonSerializer.Deserialize(lines[0].Span, ReplayJson.Default.ReplayHeader)
                     ?? throw new JsonException("the header is null");
        }
        catch (JsonException e)
        {
            throw new ReplayFileException($"The replay {name} is not a Spinwell replay or is damaged (line 1: {Short(e)}).");
        }
        if (header.Replay != ReplayHeader.Marker) throw new ReplayFileException($"The file {name} is not a Spinwell replay.");
        if (header.Format != ReplayHeader.CurrentFormat)
            throw new ReplayFileException($"The replay {name} is in format {header.Format}; this game reads format {ReplayHeader.CurrentFormat}.");
        if (header.Version != AppVersion.Version)
            throw new ReplayFileException($"The replay {name} was recorded by version {header.Version}; this is version {AppVersion.Version}, which may play it differently.");
        try
        {
            // JSON null is a value the reader lets through for these.
            if (header.Settings?.Initial is null || header.Settings.Services is null || header.Store?.Entries is null || header.Store.Scores is null
                || header.Replay is null || header.Version is null)
                throw new SettingsException("a part of it is null");
            if (header.Store.Entries.Any(e => e.Key is null) || header.Store.Scores.Any(e => e.Board is null || e.Player is null))
                throw new SettingsException("a saved entry has no key");
            if (header.Screen is not [>= 1 and <= 16384, >= 1 and <= 16384]) throw new SettingsException("its screen is not [width, height]");
            if (header.Challenge is < 0 or >= GameSettings.LevelCount || header.Level is < 0) throw new SettingsException("its level or challenge is out of range");
            if (header.StartScreen is { } screen && App.StartScreen.Parse(screen) is null) throw new SettingsException($"its start screen '{screen}' is none the game has");
            header.Settings.Validate();
        }
        catch (SettingsException e)
        {
            throw new ReplayFileException($"The replay {name} is damaged (line 1: {e.Message.TrimEnd('.')}).");
        }

        ReadOnlyMemory<byte>? before = null;
        var frames = new List<ReadOnlyMemory<byte>>(lines.Count);
        var scratch = new InputState();
        for (int i = 1; i < lines.Count; i++)
        {
            int expected = frames.Count + 1;
            try
            {
                using var doc = JsonDocument.Parse(lines[i]);
                int f = ReadFrame(doc.RootElement, scratch, out _, out _);
                if (f == 0 && i == 1) before = lines[i];
                else if (f == expected) frames.Add(lines[i]);
                else throw new FormatException($"it is frame {f} where frame {expected} belongs");
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
            {
                throw new ReplayFileException($"The replay {name} is damaged (line {i + 1}: {Short(e)}).");
            }
        }
        if (header.From < 1 || header.From > Math.Max(frames.Count, 1))
            throw new ReplayFileException($"The replay {name} is damaged (line 1: it starts at frame {header.From} of {frames.Count}).");
        return new ReplayFile(header, before, frames, cutShort: start < bytes.Length);
    }

    /// <summary>
    /// Reads one frame line into <paramref name="input"/> (the "f":0 line leaves it alone) and returns
    /// its frame number. Throws <see cref="FormatException"/> (or the JSON reader's exceptions) on a damaged line.
    /// </summary>
    public static int ReadFrame(JsonElement line, InputState input, out float step, out long clock)
    {
        if (line.ValueKind != JsonValueKind.Object) throw new FormatException("it is not a JSON object");
        if (!line.TryGetProperty("f", out var f) || !f.TryGetInt32(out int frame) || frame < 0) throw new FormatException("it has no frame number");
        if (line.TryGetProperty("answers", out var answers))
        {
            if (answers.ValueKind != JsonValueKind.Array) throw new FormatException("its answers are not a list");
            foreach (var a in answers.EnumerateArray())
                if (a.ValueKind != JsonValueKind.Object || !a.TryGetProperty("what", out var what) || what.ValueKind != JsonValueKind.String
                    || !a.TryGetProperty("value", out _))
                    throw new FormatException("an answer is not {\"what\":...,\"value\":...}");
        }
        step = 0f;
        clock = 0;
        if (frame == 0)
        {
            foreach (var p in line.EnumerateObject())
                if (p.Name is not ("f" or "answers")) throw new FormatException("the line before the first frame holds only answers");
            return 0;
        }
        if (!line.TryGetProperty("dt", out var dt) || !dt.TryGetSingle(out step) || !float.IsFinite(step) || step < 0f)
            throw new FormatException("its time step \"dt\" is not a number of seconds");
        if (!line.TryGetProperty("clock", out var c) || !c.TryGetInt64(out clock)) throw new FormatException("its \"clock\" is not unix milliseconds");
        input.ReadRecorded(line, IsEnvelope);
        return frame;
    }

    private static string Short(Exception e)
    {
        string m = e.Message;
        int cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut > 0) m = m[..cut];
        return m.TrimEnd('.', ' ');
    }
}
