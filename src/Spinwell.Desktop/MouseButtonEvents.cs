using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Spinwell.Desktop;

/// <summary>
/// The left mouse button's presses and releases as they happen, not only its state once a frame.
///
/// What to be aware of:
/// - raylib keeps just the button's state, read once per frame; a press and a release that arrive
///   between two frames (a touchpad's tap-to-click, a scripted click) cancel out and the click is
///   lost. So this chains a handler of ours in front of raylib's own on the window's button
///   callback: every edge is queued here, then handed on to raylib unchanged.
/// - raylib links its window library in without exporting it; the callback setter is found by
///   its symbol in the raylib file that is loaded, placed relative to an exported function of the
///   same file. Anything unexpected (another system, a stripped or different file) leaves the
///   hook out and the input falls back on the per-frame state.
/// - Edges arrive on the main thread, inside raylib's event poll at the end of a frame.
/// </summary>
public static unsafe class MouseButtonEvents
{
    private const int LeftButton = 0, Press = 1, Release = 0;
    private const int Capacity = 32;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;
    private static readonly bool[] edges = new bool[Capacity]; // true: press
    private static int head, count;

    /// <summary>The hook is in place: <see cref="TryTake"/> sees every edge.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the hook on raylib's window (after InitWindow). Returns why not, or null.</summary>
    public static string? Install()
    {
        if (Installed) return null;
        if (!OperatingSystem.IsLinux()) return "only on Linux";
        nint setter;
        try
        {
            setter = FindHidden("glfwSetMouseButtonCallback", out string? why);
            if (setter == 0) return why;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or DllNotFoundException)
        {
            return e.Message;
        }
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return "no window";
        var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setter;
        previous = set(window, &OnButton);
        Installed = true;
        return null;
    }

    /// <summary>The oldest queued edge of the left button: true for a press, false for a release.</summary>
    public static bool TryTake(out bool pressed)
    {
        pressed = false;
        if (count == 0) return false;
        pressed = edges[head];
        head = (head + 1) % Capacity;
        count--;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton && action is Press or Release && count < Capacity)
        {
            edges[(head + count) % Capacity] = action == Press;
            count++;
        }
        if (previous != null) previous(window, button, action, mods);
    }

    /// <summary>The address of a function raylib's file holds but does not export.</summary>
    private static nint FindHidden(string name, out string? why)
    {
        const string Anchor = "InitWindow";
        nint library = NativeLibrary.Load(Raylib.NativeLibName, typeof(Raylib).Assembly, null);
        nint anchor = NativeLibrary.GetExport(library, Anchor);
        string? file = MappedFile(anchor);
        if (file is null)
        {
            why = "the raylib file is not found among the mapped files";
            return 0;
        }
        var symbols = ElfSymbols.Read(file, Anchor, name);
        if (!symbols.TryGetValue(Anchor, out ulong anchorValue) || !symbols.TryGetValue(name, out ulong value))
        {
            why = $"{Path.GetFileName(file)} does not name {name}";
            return 0;
        }
        why = null;
        return (nint)((ulong)anchor - anchorValue + value);
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process.</summary>
    private static string? MappedFile(nint address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // "7f2c1a000000-7f2c1a200000 r-xp 00000000 08:01 1234   /path/libraylib.so"
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out ulong from)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out ulong to))
                continue;
            if (a < from || a >= to) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }

    /// <summary>Just enough of a 64-bit little-endian ELF file to read function symbols' values.</summary>
    private static class ElfSymbols
    {
        private const int SymbolTable = 2, DynamicSymbols = 11, FunctionType = 2;

        public static Dictionary<string, ulong> Read(string path, params string[] wanted)
        {
            var data = File.ReadAllBytes(path);
            if (data.Length < 64 || data[0] != 0x7F || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F'
                || data[4] != 2 || data[5] != 1)
                throw new InvalidDataException($"{Path.GetFileName(path)} is not a 64-bit little-endian ELF file");
            var found = new Dictionary<string, ulong>();
            var names = Array.ConvertAll(wanted, System.Text.Encoding.ASCII.GetBytes);
            ulong sectionsAt = U64(data, 0x28);
            int entrySize = U16(data, 0x3A), sections = U16(data, 0x3C);
            for (int i = 0; i < sections; i++)
            {
                int header = Checked(data, sectionsAt + (ulong)(i * entrySize), 64);
                uint type = U32(data, header + 4);
                if (type is not (SymbolTable or DynamicSymbols)) continue;
                int symbolsAt = Checked(data, U64(data, header + 0x18), U64(data, header + 0x20));
                ulong size = U64(data, header + 0x20), symbolSize = U64(data, header + 0x38);
                int link = (int)U32(data, header + 0x28);
                if (symbolSize < 24 || link >= sections) continue;
                int stringsHeader = Checked(data, sectionsAt + (ulong)(link * entrySize), 64);
                int stringsAt = Checked(data, U64(data, stringsHeader + 0x18), U64(data, stringsHeader + 0x20));
                int stringsEnd = stringsAt + (int)U64(data, stringsHeader + 0x20);
                for (ulong s = 0; s + symbolSize <= size; s += symbolSize)
                {
                    int symbol = symbolsAt + (int)s;
                    if ((data[symbol + 4] & 0xF) != FunctionType) continue;
                    ulong value = U64(data, symbol + 8);
                    if (value == 0) continue;
                    int nameAt = stringsAt + (int)U32(data, symbol);
                    if (nameAt >= stringsEnd) continue;
                    int nameEnd = Array.IndexOf(data, (byte)0, nameAt, stringsEnd - nameAt);
                    if (nameEnd < 0) continue;
                    var symbolName = data.AsSpan(nameAt, nameEnd - nameAt);
                    for (int w = 0; w < names.Length; w++)
                        if (symbolName.SequenceEqual(names[w])) found.TryAdd(wanted[w], value);
                }
            }
            return found;
        }

        private static int Checked(byte[] data, ulong offset, ulong length) =>
            offset + length <= (ulong)data.Length ? (int)offset : throw new InvalidDataException("an ELF section lies outside the file");

        private static ushort U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(at));
        private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(at));
        private static ulong U64(byte[] d, int at) => BinaryPrimitives.ReadUInt64LittleEndian(d.AsSpan(at));
    }
}
