using System.Numerics;
using System.Text.Json;

namespace Spinwell.Platform;

// What a recording keeps of each frame's input, and how a replay puts it back: one entry per
// field of the snapshot, written as a property of the frame's JSON line (left out at its default)
// and read back by the same entry. To record a field added to InputState, add ONE line to Fields:
//     Flag("focused", static s => s.Focused, static (s, v) => s.Focused = v, true),
// (Flag, Whole and Number take a single value and its default). A key added to GameKey is recorded
// without a line: the key lists name every key. Writing allocates nothing; reading may.
public sealed partial class InputState
{
    private static readonly RecordedField[] Fields =
    [
        new ScreenField(),
        new TouchesField(),
        new KeysField("down", static s => s.keyDown),
        new KeysField("pressed", static s => s.keyPressed),
        new CharsField(),
        Flag("focused", static s => s.Focused, static (s, v) => s.Focused = v, true),
        Flag("minimised", static s => s.Minimised, static (s, v) => s.Minimised = v),
        Number("turn", static s => s.Turn, static (s, v) => s.SetTurn(v)),
    ];

    /// <summary>Writes every field not at its default as a property of the JSON object being written.</summary>
    public void WriteRecorded(Utf8JsonWriter writer)
    {
        foreach (var field in Fields)
            if (!field.IsDefault(this)) field.Write(writer, this);
    }

    /// <summary>
    /// Puts a recorded frame in place of this one: every field from its property of
    /// <paramref name="frame"/>, or at its default where the line leaves it out. Properties that are
    /// no field are skipped when <paramref name="other"/> knows them; any other is refused.
    /// Throws <see cref="FormatException"/> saying what is wrong.
    /// </summary>
    public void ReadRecorded(JsonElement frame, Func<string, bool> other)
    {
        foreach (var field in Fields) field.Reset(this);
        foreach (var property in frame.EnumerateObject())
        {
            if (Find(property.Name) is { } field) field.Read(property.Value, this);
            else if (!other(property.Name)) throw new FormatException($"it has an unknown field \"{property.Name}\"");
        }
    }

    private static RecordedField? Find(string name)
    {
        foreach (var field in Fields)
            if (field.Name == name) return field;
        return null;
    }

    // ---- the kinds of field ----

    private abstract class RecordedField(string name)
    {
        public string Name { get; } = name;
        public JsonEncodedText Encoded { get; } = JsonEncodedText.Encode(name);
        public abstract bool IsDefault(InputState s);
        public abstract void Write(Utf8JsonWriter w, InputState s);
        public abstract void Read(JsonElement value, InputState s);
        public abstract void Reset(InputState s);

        protected FormatException Bad(string needs) => new($"its \"{Name}\" is not {needs}");
    }

    private static RecordedField Flag(string name, Func<InputState, bool> get, Action<InputState, bool> set, bool byDefault = false) =>
        new Single<bool>(name, get, set, byDefault, static (w, n, v) => w.WriteBoolean(n, v),
            static v => v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : null, "true or false");

    private static RecordedField Whole(string name, Func<InputState, int> get, Action<InputState, int> set, int byDefault = 0) =>
        new Single<int>(name, get, set, byDefault, static (w, n, v) => w.WriteNumber(n, v),
            static v => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : null, "a whole number");

    private static RecordedField Number(string name, Func<InputState, float> get, Action<InputState, float> set, float byDefault = 0f) =>
        new Single<float>(name, get, set, byDefault, static (w, n, v) => w.WriteNumber(n, v),
            static v => v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) ? f : null, "a number");

    private sealed class Single<T>(string name, Func<InputState, T> get, Action<InputState, T> set, T byDefault,
        Action<Utf8JsonWriter, JsonEncodedText, T> write, Func<JsonElement, T?> read, string needs) : RecordedField(name)
        where T : struct, IEquatable<T>
    {
        public override bool IsDefault(InputState s) => get(s).Equals(byDefault);
        public override void Write(Utf8JsonWriter w, InputState s) => write(w, Encoded, get(s));
        public override void Read(JsonElement value, InputState s) => set(s, read(value) ?? throw Bad(needs));
        public override void Reset(InputState s) => set(s, byDefault);
    }

    /// <summary>"screen": [width, height], always written.</summary>
    private sealed class ScreenField() : RecordedField("screen")
    {
        public override bool IsDefault(InputState s) => false;

        public override void Write(Utf8JsonWriter w, InputState s)
        {
            w.WriteStartArray(Encoded);
            w.WriteNumberValue(s.ScreenWidth);
            w.WriteNumberValue(s.ScreenHeight);
            w.WriteEndArray();
        }

        public override void Read(JsonElement value, InputState s)
        {
            if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 2
                || !value[0].TryGetInt32(out int width) || !value[1].TryGetInt32(out int height) || width < 0 || height < 0)
                throw Bad("[width, height]");
            s.SetScreenSize(width, height);
        }

        public override void Reset(InputState s) { }
    }

    /// <summary>"touches": [[finger id, "phase", x, y], ...] in the snapshot's order.</summary>
    private sealed class TouchesField() : RecordedField("touches")
    {
        private static readonly TouchPhase[] Phases = Enum.GetValues<TouchPhase>();
        private static readonly JsonEncodedText[] PhaseNames = Array.ConvertAll(Enum.GetNames<TouchPhase>(), n => JsonEncodedText.Encode(n.ToLowerInvariant()));

        public override bool IsDefault(InputState s) => s.TouchCount == 0;

        public override void Write(Utf8JsonWriter w, InputState s)
        {
            w.WriteStartArray(Encoded);
            for (int i = 0; i < s.TouchCount; i++)
            {
                var t = s.touches[i];
                w.WriteStartArray();
                w.WriteNumberValue(t.fingerId);
                w.WriteStringValue(PhaseNames[Array.IndexOf(Phases, t.phase)]);
                w.WriteNumberValue(t.position.X);
                w.WriteNumberValue(t.position.Y);
                w.WriteEndArray();
            }
            w.WriteEndArray();
        }

        public override void Read(JsonElement value, InputState s)
        {
            const string needs = "a list of [finger id, phase, x, y]";
            if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() > MaxTouches) throw Bad(needs);
            foreach (var t in value.EnumerateArray())
            {
                if (t.ValueKind != JsonValueKind.Array || t.GetArrayLength() != 4 || !t[0].TryGetInt32(out int id)
                    || t[1].ValueKind != JsonValueKind.String || !t[2].TryGetSingle(out float x) || !t[3].TryGetSingle(out float y)
                    || !float.IsFinite(x) || !float.IsFinite(y))
                    throw Bad(needs);
                int phase = Array.FindIndex(PhaseNames, n => t[1].ValueEquals(n.EncodedUtf8Bytes));
                if (phase < 0) throw Bad(needs);
                s.AddTouch(new Touch(id, Phases[phase], new Vector2(x, y)));
            }
        }

        public override void Reset(InputState s) => s.TouchCount = 0;
    }

    /// <summary>"down" and "pressed": the names of the keys held, and of those that went down this frame.</summary>
    private sealed class KeysField(string name, Func<InputState, bool[]> keys) : RecordedField(name)
    {
        private static readonly JsonEncodedText[] KeyNames =
            Array.ConvertAll(Enum.GetNames<GameKey>(), n => JsonEncodedText.Encode(char.ToLowerInvariant(n[0]) + n[1..]));

        public override bool IsDefault(InputState s) => Array.IndexOf(keys(s), true) < 0;

        public override void Write(Utf8JsonWriter w, InputState s)
        {
            var held = keys(s);
            w.WriteStartArray(Encoded);
            for (int k = 0; k < held.Length && k < KeyNames.Length; k++)
                if (held[k]) w.WriteStringValue(KeyNames[k]);
            w.WriteEndArray();
        }

        public override void Read(JsonElement value, InputState s)
        {
            if (value.ValueKind != JsonValueKind.Array) throw Bad("a list of key names");
            var held = keys(s);
            foreach (var key in value.EnumerateArray())
            {
                int k = key.ValueKind == JsonValueKind.String ? Array.FindIndex(KeyNames, n => key.ValueEquals(n.EncodedUtf8Bytes)) : -1;
                if (k < 0 || k >= held.Length) throw Bad("a list of key names");
                held[k] = true;
            }
        }

        public override void Reset(InputState s) => Array.Clear(keys(s));
    }

    /// <summary>"chars": the code points typed this frame.</summary>
    private sealed class CharsField() : RecordedField("chars")
    {
        public override bool IsDefault(InputState s) => s.charCount == 0;

        public override void Write(Utf8JsonWriter w, InputState s)
        {
            w.WriteStartArray(Encoded);
            for (int i = 0; i < s.charCount; i++) w.WriteNumberValue(s.chars[i]);
            w.WriteEndArray();
        }

        public override void Read(JsonElement value, InputState s)
        {
            if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() > MaxChars) throw Bad("a list of code points");
            foreach (var c in value.EnumerateArray())
            {
                if (!c.TryGetInt32(out int cp) || cp < 0 || cp > 0x10FFFF) throw Bad("a list of code points");
                s.AddChar(cp);
            }
        }

        public override void Reset(InputState s) => s.charCount = 0;
    }
}
