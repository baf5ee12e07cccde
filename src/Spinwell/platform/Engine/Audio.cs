namespace Spinwell.Platform;

/// <summary>
/// A sound synthesised in code: mono samples in -1..1 at <see cref="SampleRate"/> Hz. The samples
/// may be made on first use, by whichever thread asks first; any other asking meanwhile waits for them.
/// </summary>
public sealed class SoundClip
{
    private readonly Lazy<float[]> samples;

    public SoundClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
        : this(name, new Lazy<float[]>(samples), sampleRate)
    {
    }

    /// <summary>A clip whose samples <paramref name="make"/> makes when they are first asked for.</summary>
    public SoundClip(string name, Func<float[]> make, int sampleRate = DefaultSampleRate)
        : this(name, new Lazy<float[]>(make, LazyThreadSafetyMode.ExecutionAndPublication), sampleRate)
    {
    }

    private SoundClip(string name, Lazy<float[]> samples, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        this.samples = samples;
        SampleRate = sampleRate;
    }

    public const int DefaultSampleRate = 44100;
    public string Name { get; }
    public float[] Samples => samples.Value;
    public int SampleRate { get; }
    public float Seconds => (float)Samples.Length / SampleRate;
    public override string ToString() => Name;
}

/// <summary>Where one-shots end up: the desktop's sound device; nothing headless.</summary>
public interface IAudioDevice
{
    void Play(SoundClip clip, float pitch, float volume);
}

/// <summary>
/// The game's audio output, one per engine: keeps the last one-shots played (for tests and
/// diagnostics) and hands each to the device when there is one. Without a device the game is silent.
/// </summary>
public sealed class AudioOut
{
    public const int Kept = 256;

    private readonly PlayedSound[] recent = new PlayedSound[Kept];
    private int next;

    public readonly record struct PlayedSound(SoundClip clip, float pitch, float volume, int frame);

    public IAudioDevice? Device { get; set; }
    /// <summary>One-shots played since start.</summary>
    public int PlayedCount { get; private set; }

    public void Play(SoundClip clip, float pitch, float volume, int frame)
    {
        recent[next] = new PlayedSound(clip, pitch, volume, frame);
        next = (next + 1) % Kept;
        PlayedCount++;
        Device?.Play(clip, pitch, volume);
    }

    /// <summary>The last one-shots, oldest first (at most <see cref="Kept"/>).</summary>
    public IReadOnlyList<PlayedSound> Recent
    {
        get
        {
            int n = Math.Min(PlayedCount, Kept);
            var list = new List<PlayedSound>(n);
            for (int i = 0; i < n; i++) list.Add(recent[(next - n + i + Kept) % Kept]);
            return list;
        }
    }
}

/// <summary>Plays one-shots with a pitch (1 is as recorded, 2 an octave up).</summary>
public sealed class AudioSource : Component
{
    public float pitch = 1f;
    public float volume = 1f;

    public void PlayOneShot(SoundClip clip)
    {
        var output = Engine.Services.GetOrAdd<AudioOut>();
        output.Play(clip, pitch, volume, Engine.Time.FrameCount);
    }
}
