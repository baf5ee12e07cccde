using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Spinwell.Services;

namespace Spinwell.App;

/// <summary>
/// Reads <see cref="GameSettings"/> (sections "Game" and "Services") from the shipped appsettings.json, then environment variables
/// prefixed SPINWELL_ (SPINWELL_Game__Segment=9), then the file given with --config, each
/// overriding the one before.
/// Be aware:
/// - Reading is strict. An unknown or repeated name, a null, or a value of another type than the
///   setting's stops the start with a message naming the file or variable and the setting: a typo
///   must never leave a default in place unnoticed. Numbers in variables are read in the invariant form.
/// - Names match without regard to case (SPINWELL_GAME__SEGMENT sets Game:Segment too).
/// - A list (OwnedBalls, CompletedLevels) given later replaces the earlier list whole; in a variable
///   it is written as whole numbers separated by commas ("0,3"; empty for none).
/// - A SPINWELL_ variable is a setting when its name holds "__" or starts with a section name;
///   other SPINWELL_ names are left alone for other uses.
/// - Messages never repeat a text value: the Services keys are secrets.
/// </summary>
public static class SettingsLoader
{
    public const string FileName = "appsettings.json";
    public const string EnvironmentPrefix = "SPINWELL_";

    public static GameSettings Load(string shippedFile, string? overrideFile = null, IDictionary? environment = null)
    {
        if (!Path.Exists(shippedFile)) throw new SettingsException($"The configuration file {shippedFile} is missing.");
        var given = new Dictionary<string, Given>(StringComparer.OrdinalIgnoreCase);
        ReadFile(shippedFile, given);
        ReadEnvironment(environment ?? Environment.GetEnvironmentVariables(), given);
        if (overrideFile is not null) ReadFile(overrideFile, given);

        var settings = new GameSettings();
        foreach (var g in given.Values) g.Setting.Property.SetValue(g.Setting.Owner(settings), g.Value);
        try
        {
            settings.Validate();
        }
        catch (SettingsException e) when (e.Setting is not null && SourceOf(e.Setting, given) is { } source)
        {
            throw new SettingsException($"{e.Message.TrimEnd('.')} ({source}).", e.Setting);
        }
        return settings;
    }

    /// <summary>Where a setting (or an item of a list setting) was last given.</summary>
    private static string? SourceOf(string setting, Dictionary<string, Given> given)
    {
        for (string key = setting; ; key = key[..key.LastIndexOf(':')])
        {
            if (given.TryGetValue(key, out var g)) return g.Source;
            if (!key.Contains(':')) return null;
        }
    }

    private sealed record Setting(string Path, PropertyInfo Property, Func<GameSettings, object> Owner)
    {
        public Type Type => Property.PropertyType;
    }

    // A class, not a struct: a dictionary of a struct is compiled at start-up, one of a class is not.
    private sealed record Given(Setting Setting, object Value, string Source);

    // ---- What can be set: every public settable property of the settings classes, by path. ----

    /// <summary>The top-level sections, as a file or variable names them.</summary>
    private static readonly string[] Roots = ["Game", "Services"];

    private static readonly Dictionary<string, Setting> Settings = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>Section paths ("Game", "Game:Initial") as written in the code.</summary>
    private static readonly Dictionary<string, string> Sections = new(StringComparer.OrdinalIgnoreCase);

    // Each section is named here with its class, so that a trimmed build keeps their properties.
    // Services hangs off GameSettings in the code but is a section of its own, beside Game.
    static SettingsLoader()
    {
        AddSection("Game", typeof(GameSettings), s => s);
        AddSection("Game:Initial", typeof(GameSettings.InitialState), s => s.Initial);
        AddSection("Services", typeof(ServicesSettings), s => s.Services);
    }

    private static void AddSection(string path, [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties)] Type type,
        Func<GameSettings, object> owner)
    {
        Sections[path] = path;
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!p.CanWrite) continue;
            string name = $"{path}:{p.Name}";
            if (Expected(p.PropertyType) is not null) Settings[name] = new Setting(name, p, owner);
            else if (p.PropertyType != typeof(GameSettings.InitialState) && p.PropertyType != typeof(ServicesSettings))
                throw new InvalidOperationException($"The setting {name} has a type the loader cannot read; add it as a section above.");
        }
    }

    /// <summary>What a setting of this type takes, in words; null for a section.</summary>
    private static string? Expected(Type t) =>
        t == typeof(int) ? "a whole number"
        : t == typeof(double) ? "a number"
        : t == typeof(bool) ? "true or false"
        : t == typeof(string) ? "text"
        : t == typeof(int[]) ? "a list of whole numbers"
        : t.IsEnum ? $"one of {string.Join(", ", Enum.GetNames(t)[..^1])} or {Enum.GetNames(t)[^1]}"
        : null;

    private static SettingsException Wrong(string path, string source, Type type, string found) =>
        new($"Setting {path} {source} must be {Expected(type)}, not {found}.", path);

    /// <summary>One name of the enum, as written in the code; no numbers, no lists of flags.</summary>
    private static object? Choice(Type t, string? text) =>
        Enum.GetNames(t).FirstOrDefault(n => string.Equals(n, text, StringComparison.OrdinalIgnoreCase)) is { } name
            ? Enum.Parse(t, name)
            : null;

    // ---- Files ----

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static void ReadFile(string file, Dictionary<string, Given> given)
    {
        var bytes = SettingsFile.Read(file);
        try
        {
            Utf8.GetCharCount(bytes);
        }
        catch (DecoderFallbackException e)
        {
            throw new SettingsException($"The configuration file {file} is not UTF-8 text (byte {e.Index + 1} is invalid).");
        }
        if (bytes.All(b => b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n'))
            throw new SettingsException($"The configuration file {file} is empty; it must hold one JSON object.");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            string reason = e.Message;
            int cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) reason = reason[..cut];
            string where = e.LineNumber is { } line ? $" at line {line + 1}" : "";
            throw new SettingsException($"The configuration file {file} is not valid JSON{where}: {reason}");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new SettingsException($"The configuration file {file} must hold one JSON object.");
            ReadObject(file, "", doc.RootElement, given);
        }
    }

    private static void ReadObject(string file, string path, JsonElement obj, Dictionary<string, Given> given)
    {
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var p in obj.EnumerateObject())
        {
            string name = path == "" ? p.Name : $"{path}:{p.Name}";
            if (!seen.Add(p.Name)) throw new SettingsException($"The configuration file {file} gives {name} twice.");
            if (p.Name.Contains(':'))
                throw new SettingsException($"The configuration file {file} has the name \"{p.Name}\"; write each section as an object of its own.");
            if (Settings.TryGetValue(name, out var setting))
                given[setting.Path] = new Given(setting, FromJson(setting, p.Value, $"in {file}"), $"in {file}");
            else if (Sections.TryGetValue(name, out var section))
            {
                if (p.Value.ValueKind != JsonValueKind.Object)
                    throw new SettingsException($"Section {section} in {file} must be an object of settings, not {Describe(p.Value, typeof(object))}.", section);
                ReadObject(file, section, p.Value, given);
            }
            else
                throw new SettingsException(path == ""
                    ? $"The configuration file {file} has an unknown section {name}; the sections are {string.Join(" and ", Roots)}."
                    : $"The configuration file {file} has an unknown setting {name}.", name);
        }
    }

    private static object FromJson(Setting s, JsonElement v, string source)
    {
        if (s.Type != typeof(int[])) return Scalar(s.Path, s.Type, v, source);
        if (v.ValueKind != JsonValueKind.Array) throw Wrong(s.Path, source, s.Type, Describe(v, s.Type));
        var items = new List<int>();
        foreach (var item in v.EnumerateArray()) items.Add((int)Scalar($"{s.Path}:{items.Count}", typeof(int), item, source));
        return items.ToArray();
    }

    private static object Scalar(string path, Type t, JsonElement v, string source)
    {
        object? value = v.ValueKind switch
        {
            JsonValueKind.Number when t == typeof(int) => v.TryGetInt32(out int i) ? i : null,
            JsonValueKind.Number when t == typeof(double) => v.TryGetDouble(out double d) && double.IsFinite(d) ? d : null,
            JsonValueKind.True or JsonValueKind.False when t == typeof(bool) => v.GetBoolean(),
            JsonValueKind.String when t == typeof(string) => v.GetString(),
            JsonValueKind.String when t.IsEnum => Choice(t, v.GetString()),
            _ => null,
        };
        return value ?? throw Wrong(path, source, t, Describe(v, t));
    }

    /// <summary>What was found instead, in words; text is quoted only where it names a choice.</summary>
    private static string Describe(JsonElement v, Type expected) => v.ValueKind switch
    {
        JsonValueKind.Null => "null",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.Number when expected == typeof(string) => "a number",
        JsonValueKind.True or JsonValueKind.False or JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.String when expected.IsEnum => $"\"{v.GetString()}\"",
        _ => "text",
    };

    // ---- Environment ----

    private static void ReadEnvironment(IDictionary environment, Dictionary<string, Given> given)
    {
        var variables = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (DictionaryEntry e in environment)
        {
            if (e.Key is string k && k.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)
                && NamesASetting(k[EnvironmentPrefix.Length..]))
                variables[k] = e.Value as string ?? "";
        }
        var setBy = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (variable, text) in variables)
        {
            string path = variable[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal);
            if (!Settings.TryGetValue(path, out var s))
            {
                throw new SettingsException(Sections.TryGetValue(path, out var section)
                    ? $"The variable {variable} names the section {section}, not a setting."
                    : $"The variable {variable} is not a setting (the form is {EnvironmentPrefix}Game__Segment=9).", path);
            }
            if (setBy.TryGetValue(s.Path, out var other))
                throw new SettingsException($"The variables {other} and {variable} both set {s.Path}.", s.Path);
            setBy[s.Path] = variable;
            given[s.Path] = new Given(s, FromText(s, text, $"in {variable}"), $"in {variable}");
        }
    }

    private static bool NamesASetting(string name) =>
        name.Contains("__", StringComparison.Ordinal)
        || Roots.Any(r => name.StartsWith(r, StringComparison.OrdinalIgnoreCase) && (name.Length == r.Length || name[r.Length] == '_'));

    private static object FromText(Setting s, string text, string source)
    {
        if (s.Type != typeof(int[]))
            return Parse(s.Type, text) ?? throw Wrong(s.Path, source, s.Type, $"\"{text}\"");
        if (text.Trim() == "") return Array.Empty<int>();
        var items = text.Split(',');
        var list = new int[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            string item = items[i].Trim();
            list[i] = (int?)Parse(typeof(int), item) ?? throw Wrong($"{s.Path}:{i}", source, typeof(int), $"\"{item}\"");
        }
        return list;
    }

    private static object? Parse(Type t, string text)
    {
        var invariant = CultureInfo.InvariantCulture;
        if (t == typeof(int)) return int.TryParse(text, NumberStyles.AllowLeadingSign, invariant, out int i) ? i : null;
        if (t == typeof(double))
        {
            const NumberStyles form = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;
            return double.TryParse(text, form, invariant, out double d) && double.IsFinite(d) ? d : null;
        }
        if (t == typeof(bool))
        {
            return string.Equals(text, "true", StringComparison.OrdinalIgnoreCase) ? true
                : string.Equals(text, "false", StringComparison.OrdinalIgnoreCase) ? false
                : null;
        }
        if (t == typeof(string)) return text;
        return Choice(t, text);
    }
}
