using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Spinwell.Platform;
using static Raylib_cs.Raylib;

namespace Spinwell.Desktop;

/// <summary>
/// The sound device through raylib. Each clip becomes one 16-bit raylib sound the first time it is
/// played (or when preloaded), with a few aliases sharing its samples so the same one-shot can
/// overlap itself: a pop per platform passed comes faster than a pop lasts. Pitch and volume are
/// set per play on the voice that plays. Without a device (no sound card, no server) the game runs
/// silent and says so once in its log, and nothing on the terminal: raylib's messages go to the log
/// (<see cref="RaylibTrace"/>), ALSA's nowhere (<see cref="QuietAlsa"/>).
/// </summary>
public sealed class DesktopAudio : IAudioDevice, IDisposable
{
    /// <summary>How many copies of one clip can sound at once; a fifth play cuts the oldest short.</summary>
    public const int VoicesPerClip = 4;

    private readonly Dictionary<SoundClip, Voices> loaded = new(ReferenceEqualityComparer.Instance);
    private readonly Log log;
    private bool disposed;

    private DesktopAudio(bool ready, Log log)
    {
        IsReady = ready;
        this.log = log;
    }

    /// <summary>Whether a device opened; when false every play is dropped.</summary>
    public bool IsReady { get; }

    /// <summary>Clips turned into raylib sounds so far.</summary>
    public int LoadedCount => loaded.Count;

    /// <summary>One-shots handed to the device so far.</summary>
    public int PlayedCount { get; private set; }

    public static DesktopAudio Open(Log log)
    {
        QuietAlsa();
        // raylib's own warning would say what the line below says.
        RaylibTrace.Dropping = true;
        try
        {
            InitAudioDevice();
        }
        finally
        {
            RaylibTrace.Dropping = false;
        }
        bool ready = IsAudioDeviceReady();
        if (!ready) log.Info("No sound device could be opened: playing without sound.");
        return new DesktopAudio(ready, log);
    }

    private static bool alsaQuiet;

    /// <summary>
    /// ALSA writes its errors (no card, no such device: a dozen lines while the sound device looks
    /// for one) straight to standard error unless the program hands it a handler: ours drops them.
    /// The library is left loaded, as the handler lives in it; the sound device opens the same copy.
    /// </summary>
    private static unsafe void QuietAlsa()
    {
        if (alsaQuiet || !OperatingSystem.IsLinux()) return;
        alsaQuiet = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return; // no ALSA, nothing to quiet
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&DropAlsaError);
    }

    // ALSA's handler type ends in "..."; one that reads only the fixed arguments is called the same way.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void DropAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }

    /// <summary>Converts the clips now, so their first plays cost nothing in the middle of a round.</summary>
    public void Preload(IEnumerable<SoundClip> clips)
    {
        if (!IsReady) return;
        foreach (var clip in clips) VoicesFor(clip);
    }

    public void Play(SoundClip clip, float pitch, float volume)
    {
        if (!IsReady || disposed || clip.Samples.Length == 0) return;
        var voices = VoicesFor(clip);
        var sound = voices.Take();
        // raylib resamples for the pitch; beyond these the clip is either a blip or a drone.
        SetSoundPitch(sound, float.IsFinite(pitch) ? Math.Clamp(pitch, 0.25f, 4f) : 1f);
        SetSoundVolume(sound, float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f);
        PlaySound(sound);
        PlayedCount++;
    }

    private Voices VoicesFor(SoundClip clip)
    {
        if (!loaded.TryGetValue(clip, out var voices))
        {
            voices = new Voices(Convert(clip));
            loaded.Add(clip, voices);
        }
        return voices;
    }

    /// <summary>The clip as a raylib sound: the samples as 16-bit mono, which raylib copies into its own buffer.</summary>
    private static unsafe Sound Convert(SoundClip clip)
    {
        var samples = clip.Samples;
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float v = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            pcm[i] = (short)MathF.Round(v * short.MaxValue);
        }
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length, // frames: one sample each in mono
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            var sound = LoadSoundFromWave(wave);
            if (!IsSoundValid(sound)) throw new InvalidOperationException($"raylib could not load the sound '{clip.Name}'.");
            return sound;
        }
    }

    /// <summary>One clip's sound and its aliases, handed out in turn.</summary>
    private sealed class Voices
    {
        private readonly Sound[] sounds = new Sound[VoicesPerClip];
        private int next;

        public Voices(Sound source)
        {
            sounds[0] = source;
            for (int i = 1; i < sounds.Length; i++) sounds[i] = LoadSoundAlias(source);
        }

        /// <summary>The next free voice in turn; when all are busy, the next in turn anyway (the oldest, mostly).</summary>
        public Sound Take()
        {
            for (int k = 0; k < sounds.Length; k++)
            {
                int i = (next + k) % sounds.Length;
                if (!IsSoundPlaying(sounds[i]))
                {
                    next = (i + 1) % sounds.Length;
                    return sounds[i];
                }
            }
            var oldest = sounds[next];
            next = (next + 1) % sounds.Length;
            return oldest;
        }

        public void Unload()
        {
            // Aliases first: they point into the source's samples.
            for (int i = 1; i < sounds.Length; i++) UnloadSoundAlias(sounds[i]);
            UnloadSound(sounds[0]);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!IsReady) return;
        log.Info($"Sound: {PlayedCount} one-shots played from {loaded.Count} clips.");
        foreach (var voices in loaded.Values) voices.Unload();
        loaded.Clear();
        CloseAudioDevice();
    }
}
