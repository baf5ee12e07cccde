using Raylib_cs;
using Spinwell.Platform;
using static Raylib_cs.Raylib;

namespace Spinwell.Desktop;

/// <summary>A rectangle of the desktop in screen pixels: a window's drawing area or a monitor.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    /// <summary>Pixels this rectangle shares with <paramref name="other"/>.</summary>
    public long Overlap(ScreenRect other)
    {
        long w = Math.Min((long)X + Width, (long)other.X + other.Width) - Math.Max(X, other.X);
        long h = Math.Min((long)Y + Height, (long)other.Y + other.Height) - Math.Max(Y, other.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>Where the window is: its place and size when not fullscreen, and whether it is fullscreen.</summary>
public readonly record struct WindowPlace(ScreenRect Windowed, bool Fullscreen);

/// <summary>
/// The window's place, size and fullscreen state (F11), kept in settings.db and restored at the next
/// start. Worth knowing:
/// - while fullscreen, the place kept is the window's from before, so F11 after the next start
///   returns there;
/// - a saved place is clamped to a monitor that exists now: one unplugged since, a smaller one;
/// - a run whose size the command line chose (--window) neither restores nor saves it;
/// - it is saved once the window has stayed put for half a second, and at close, not on every
///   frame of a drag; a window never moved or resized writes nothing;
/// - a minimised window says nothing about its place, and a maximised one is kept at its size.
/// </summary>
public sealed class WindowState
{
    /// <summary>
    /// The smallest window: the canvas is then a third of its 1080 x 1920 reference whichever way
    /// the window leans, so the smallest caption (36 units) is still 12 pixels high.
    /// </summary>
    public const int MinWidth = 360, MinHeight = 640;

    public const string KeyX = "windowX", KeyY = "windowY", KeyWidth = "windowW", KeyHeight = "windowH", KeyFullscreen = "windowFull";

    /// <summary>Frames a changed place must stay the same before it is saved.</summary>
    public const int SettleFrames = 30;

    private readonly KeyValueStore store;
    private WindowPlace saved, seen;
    private ScreenRect windowed;
    private int stillFrames;

    private WindowState(KeyValueStore store, WindowPlace opened)
    {
        this.store = store;
        saved = seen = opened;
        windowed = opened.Windowed;
    }

    /// <summary>The saved place, or null when none is (fully) saved.</summary>
    public static WindowPlace? Read(KeyValueStore store)
    {
        const int none = int.MinValue;
        int x = store.GetInt(KeyX, none), y = store.GetInt(KeyY, none);
        int w = store.GetInt(KeyWidth, none), h = store.GetInt(KeyHeight, none);
        if (x == none || y == none || w == none || h == none) return null;
        return new WindowPlace(new ScreenRect(x, y, w, h), store.GetInt(KeyFullscreen, 0) != 0);
    }

    public static void Write(KeyValueStore store, WindowPlace place) => store.RunInTransaction(() =>
    {
        store.SetInt(KeyX, place.Windowed.X);
        store.SetInt(KeyY, place.Windowed.Y);
        store.SetInt(KeyWidth, place.Windowed.Width);
        store.SetInt(KeyHeight, place.Windowed.Height);
        store.SetInt(KeyFullscreen, place.Fullscreen ? 1 : 0);
    });

    /// <summary>
    /// The saved rectangle moved onto the monitors there are: it stays on the one it overlaps most,
    /// wholly inside it; one that overlaps none goes to the middle of the first. Its size is at
    /// least the minimum and at most its monitor's.
    /// </summary>
    public static ScreenRect Clamp(ScreenRect saved, IReadOnlyList<ScreenRect> monitors)
    {
        int Size(int value, int min, int max) => Math.Clamp(value, min, Math.Max(min, max));
        if (monitors.Count == 0) return saved with { Width = Size(saved.Width, MinWidth, saved.Width), Height = Size(saved.Height, MinHeight, saved.Height) };

        ScreenRect? best = null;
        long most = 0;
        foreach (var m in monitors)
        {
            long overlap = saved.Overlap(m);
            if (overlap > most) (best, most) = (m, overlap);
        }
        var on = best ?? monitors[0];
        int w = Size(saved.Width, MinWidth, on.Width), h = Size(saved.Height, MinHeight, on.Height);
        if (best is null) return new ScreenRect(on.X + (on.Width - w) / 2, on.Y + (on.Height - h) / 2, w, h);
        int x = Math.Clamp(saved.X, on.X, Math.Max(on.X, on.X + on.Width - w));
        int y = Math.Clamp(saved.Y, on.Y, Math.Max(on.Y, on.Y + on.Height - h));
        return new ScreenRect(x, y, w, h);
    }

    /// <summary>The monitors as the display reports them now.</summary>
    public static List<ScreenRect> Monitors()
    {
        var monitors = new List<ScreenRect>();
        for (int i = 0, n = GetMonitorCount(); i < n; i++)
        {
            var p = GetMonitorPosition(i);
            int w = GetMonitorWidth(i), h = GetMonitorHeight(i);
            if (w > 0 && h > 0) monitors.Add(new ScreenRect((int)p.X, (int)p.Y, w, h));
        }
        return monitors;
    }

    /// <summary>
    /// Puts the open, still hidden window where it was last time (if it was anywhere), shows it,
    /// and returns what keeps its place from now on.
    /// </summary>
    public static WindowState Restore(KeyValueStore store, Log log)
    {
        if (Read(store) is { } last)
        {
            var place = Clamp(last.Windowed, Monitors());
            if (place != last.Windowed) log.Info($"The window's saved place {Describe(last.Windowed)} is off the monitors there are now: opening at {Describe(place)}.");
            SetWindowSize(place.Width, place.Height);
            SetWindowPosition(place.X, place.Y);
            ClearWindowState(ConfigFlags.HiddenWindow);
            // Fullscreen once shown, on the monitor the window is now on; F11 returns to the place above.
            if (last.Fullscreen) ToggleBorderlessWindowed();
            return new WindowState(store, new WindowPlace(place, last.Fullscreen));
        }
        ClearWindowState(ConfigFlags.HiddenWindow);
        return new WindowState(store, Current(Bounds()));
    }

    /// <summary>Once a frame: notes where the window is, and saves a new place that has settled.</summary>
    public void Track()
    {
        if (IsWindowMinimized()) return;
        var now = Current(windowed);
        if (!now.Fullscreen) windowed = now.Windowed;
        if (now != seen)
        {
            seen = now;
            stillFrames = 0;
            return;
        }
        if (seen != saved && ++stillFrames >= SettleFrames) Save();
    }

    /// <summary>At close: the place as it is now, if it changed since the last save.</summary>
    public void Close()
    {
        Track();
        if (seen != saved) Save();
    }

    private void Save()
    {
        Write(store, seen);
        saved = seen;
    }

    private static WindowPlace Current(ScreenRect windowedBefore)
    {
        bool full = IsWindowState(ConfigFlags.BorderlessWindowMode) || IsWindowFullscreen();
        return new WindowPlace(full ? windowedBefore : Bounds(), full);
    }

    private static ScreenRect Bounds()
    {
        var p = GetWindowPosition();
        return new ScreenRect((int)p.X, (int)p.Y, GetScreenWidth(), GetScreenHeight());
    }

    private static string Describe(ScreenRect r) => $"{r.Width}x{r.Height} at {r.X},{r.Y}";
}
