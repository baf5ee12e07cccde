using System.Runtime.CompilerServices;
using Spinwell.Platform;

namespace Spinwell.Gameplay;

/// <summary>
/// The game's sound effects, synthesised at start-up: no audio files to ship, and every build
/// sounds the same (the noise comes from a fixed seed). Each clip eases in and out so nothing
/// clicks where it starts or stops, and peaks at <see cref="Peak"/> to leave headroom when
/// one-shots overlap.
/// Be aware: the synthesis takes tens of milliseconds, so it runs beside the start-up on a thread
/// of its own (pure arithmetic: no engine, no state of the game). A clip wanted before that thread has
/// reached it is made by whoever wants it, and one being made is waited for.
/// </summary>
public sealed class Sounds
{
    public const float Peak = 0.7f;
    private const int Rate = SoundClip.DefaultSampleRate;
    private const float Tau = MathF.PI * 2f;
    // Built once at start-up: compiled fully at once rather than run slowly through the first tier.
    private const MethodImplOptions Hot = MethodImplOptions.AggressiveOptimization;
    private const MethodImplOptions Inline = MethodImplOptions.AggressiveInlining;

    private Sounds(SoundClip bounce, SoundClip death, SoundClip spot, SoundClip shooterUp, SoundClip pop, SoundClip levelSound, SoundClip unlock)
    {
        this.bounce = bounce;
        this.death = death;
        this.spot = spot;
        this.shooterUp = shooterUp;
        this.pop = pop;
        this.levelSound = levelSound;
        this.unlock = unlock;
    }

    /// <summary>The ball leaving a platform: a soft rubbery thump with a short boing.</summary>
    public SoundClip bounce { get; }
    /// <summary>The ball falling through: a soft whoomp that sinks.</summary>
    public SoundClip death { get; }
    /// <summary>A spot collected: a bright two-note chime.</summary>
    public SoundClip spot { get; }
    /// <summary>The ball launched by a shooter: a rising whoosh ending in a click.</summary>
    public SoundClip shooterUp { get; }
    /// <summary>A platform passed; replayed higher each time, so it stays round up to twice its pitch.</summary>
    public SoundClip pop { get; }
    /// <summary>A level finished: a short rising arpeggio onto a held chord.</summary>
    public SoundClip levelSound { get; }
    /// <summary>A new ball on the unlock view: a quick sparkle up to a bright chord.</summary>
    public SoundClip unlock { get; }

    public IReadOnlyList<SoundClip> All => [bounce, death, spot, shooterUp, pop, levelSound, unlock];

    public static Sounds Build()
    {
        var sounds = new Sounds(Later("bounce", Bounce), Later("death", Death), Later("spot", Spot), Later("shooterUp", ShooterUp),
            Later("pop", Pop), Later("levelSound", Level), Later("unlock", Unlock));
        // A thread of its own rather than the pool's, which the game's downloads and files wait on.
        var all = sounds.All;
        new Thread(() =>
        {
            foreach (var clip in all) _ = clip.Samples;
        }) { IsBackground = true, Name = "Sound synthesis" }.Start();
        return sounds;
    }

    private static SoundClip Later(string name, Func<SoundClip> make) => new(name, () => make().Samples, Rate);

    [MethodImpl(Hot)]
    private static SoundClip Bounce()
    {
        var s = new float[Samples(0.15f)];
        float thump = 0f, boing = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            // A low body that drops fast, under a tone that sags a little and wobbles: rubber.
            thump = Advance(thump, 55f + 95f * MathF.Exp(-t / 0.018f));
            float wobble = 1f + 0.025f * Sine(Tau * 28f * t);
            boing = Advance(boing, 250f * (1f + 0.4f * MathF.Exp(-t / 0.025f)) * wobble);
            s[i] = Sine(thump) * MathF.Exp(-t / 0.04f)
                + (0.45f * Sine(boing) + 0.08f * Sine(2f * boing)) * MathF.Exp(-t / 0.05f);
        }
        return Finish("bounce", s, fadeOut: 0.03f);
    }

    [MethodImpl(Hot)]
    private static SoundClip Death()
    {
        var s = new float[Samples(0.5f)];
        var noise = new Noise(0x9E3779B9u);
        float phase = 0f, sub = 0f, breath1 = 0f, breath2 = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float f = 45f + 300f * MathF.Exp(-t * 4.5f);
            phase = Advance(phase, f);
            sub = Advance(sub, 0.5f * f);
            // Breath: noise through two low-passes that close as the tone falls; two, so no hiss
            // gets through.
            float cutoff = 120f + 900f * MathF.Exp(-t * 6f);
            float k = 1f - MathF.Exp(-Tau * cutoff / Rate);
            breath1 += (noise.Next() - breath1) * k;
            breath2 += (breath1 - breath2) * k;
            float swell = Smooth(t / 0.03f);
            float fall = (1f - t / 0.5f) * (1f - t / 0.5f);
            float tone = Sine(phase) + 0.5f * Sine(sub) + 0.12f * Sine(2f * phase);
            // A gentle saturation rounds the peaks: soft rather than loud.
            s[i] = MathF.Tanh(1.1f * (tone + 3f * breath2)) * swell * fall;
        }
        return Finish("death", s, fadeOut: 0.06f);
    }

    [MethodImpl(Hot)]
    private static SoundClip Spot()
    {
        var s = new float[Samples(0.3f)];
        Chime(s, 0f, 1318.5f, 1f);      // E6
        Chime(s, 0.06f, 1975.5f, 0.75f); // B6, a fifth above
        return Finish("spot", s, fadeOut: 0.04f);
    }

    // A bell-like strike: harmonic partials that die faster the higher they are, and one slightly
    // inharmonic partial for the shimmer. Each partial is a rotating phasor, its decay one multiply
    // per sample: far cheaper than a sine and an exponential each.
    [MethodImpl(Hot)]
    private static void Chime(float[] s, float at, float f0, float gain)
    {
        ReadOnlySpan<float> ratio = [1f, 2f, 3f, 2.76f];
        ReadOnlySpan<float> amp = [1f, 0.3f, 0.1f, 0.12f];
        ReadOnlySpan<float> decay = [0.11f, 0.06f, 0.04f, 0.035f];
        int start = Samples(at);
        for (int k = 0; k < ratio.Length; k++)
        {
            var (stepSin, stepCos) = MathF.SinCos(Tau * f0 * ratio[k] / Rate);
            float fade = MathF.Exp(-1f / (decay[k] * Rate));
            stepSin *= fade;
            stepCos *= fade;
            float re = amp[k] * gain, im = 0f;
            for (int i = start; i < s.Length; i++)
            {
                float t = (float)(i - start) / Rate;
                s[i] += im * Smooth(t / 0.002f);
                (re, im) = (re * stepCos - im * stepSin, re * stepSin + im * stepCos);
            }
        }
    }

    [MethodImpl(Hot)]
    private static SoundClip ShooterUp()
    {
        var s = new float[Samples(0.25f)];
        var noise = new Noise(0x2545F491u);
        float low = 0f, band = 0f, chirp = 0f;
        const float rise = 0.17f, clickAt = 0.19f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float p = Math.Min(t / rise, 1f);
            // Noise through a resonant band that sweeps up: the whoosh.
            float centre = 450f * MathF.Pow(9f, p);
            float f = 2f * MathF.Sin(MathF.PI * centre / Rate);
            low += f * band;
            float high = noise.Next() - low - 0.35f * band;
            band += f * high;
            chirp = Advance(chirp, 280f + 900f * p * p);
            float swell = p * MathF.Sqrt(p) * (t < rise ? 1f : MathF.Exp(-(t - rise) / 0.012f));
            float v = (0.9f * band + 0.25f * Sine(chirp)) * swell;
            // The click as it locks in: a short, high tick.
            if (t >= clickAt)
            {
                float c = t - clickAt;
                v += 0.8f * MathF.Exp(-c / 0.006f) * (Sine(Tau * 2600f * c) + 0.5f * Sine(Tau * 4100f * c)) * Smooth(c / 0.0008f);
            }
            s[i] = v;
        }
        return Finish("shooterUp", s, fadeOut: 0.02f);
    }

    [MethodImpl(Hot)]
    private static SoundClip Pop()
    {
        var s = new float[Samples(0.12f)];
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            // A bubble's note rises as it closes. Nearly a pure sine, so twice the pitch stays soft.
            float f = 480f + 620f * (1f - MathF.Exp(-t / 0.03f));
            phase = Advance(phase, f);
            float body = MathF.Exp(-t / 0.028f) * Smooth(t / 0.0015f);
            s[i] = body * (Sine(phase) + 0.06f * Sine(2f * phase));
        }
        return Finish("pop", s, fadeOut: 0.03f);
    }

    [MethodImpl(Hot)]
    private static SoundClip Level()
    {
        var s = new float[Samples(1.05f)];
        // C5 E5 G5 C6 climbing, then C6 E6 G6 held together.
        ReadOnlySpan<float> arpeggio = [523.25f, 659.26f, 783.99f, 1046.5f];
        for (int n = 0; n < arpeggio.Length; n++) Note(s, n * 0.085f, 0.26f, arpeggio[n], 0.8f, 0.09f);
        ReadOnlySpan<float> chord = [1046.5f, 1318.5f, 1568f];
        for (int n = 0; n < chord.Length; n++) Note(s, 0.36f, 0.69f, chord[n], 0.5f, 0.3f);
        return Finish("levelSound", s, fadeOut: 0.08f);
    }

    [MethodImpl(Hot)]
    private static SoundClip Unlock()
    {
        var s = new float[Samples(1.2f)];
        // G5 B5 D6 G6 B6 in quick steps, then G6 B6 D7 ringing together.
        ReadOnlySpan<float> run = [783.99f, 987.77f, 1174.66f, 1567.98f, 1975.53f];
        for (int n = 0; n < run.Length; n++) Note(s, n * 0.06f, 0.2f, run[n], 0.7f, 0.07f);
        ReadOnlySpan<float> chord = [1567.98f, 1975.53f, 2349.32f];
        for (int n = 0; n < chord.Length; n++) Note(s, 0.33f, 0.86f, chord[n], 0.45f, 0.35f);
        return Finish("unlock", s, fadeOut: 0.1f);
    }

    // A soft, slightly hollow tone (odd harmonics lead) with a quick strike and an exponential
    // tail; two voices a few cents apart make it shimmer instead of beep. The harmonics come from
    // one sine by the multiple-angle identities.
    [MethodImpl(Hot)]
    private static void Note(float[] s, float at, float length, float f0, float gain, float decay)
    {
        int start = Samples(at), end = Math.Min(s.Length, start + Samples(length));
        const float detune = 1.0035f;
        float tail = MathF.Exp(-1f / (decay * Rate)), env = 0.5f * gain;
        float phaseA = 0f, phaseB = 0f;
        for (int i = start; i < end; i++)
        {
            float t = (float)(i - start) / Rate;
            float f = f0 * (1f + 0.004f * Sine(Tau * 5.5f * t) * Smooth(t / 0.2f));
            phaseA = Advance(phaseA, f);
            phaseB = Advance(phaseB, f * detune);
            float shape = Smooth(t / 0.006f) * Smooth((length - t) / 0.03f);
            s[i] += env * shape * (Tone(phaseA) + Tone(phaseB));
            env *= tail;
        }
    }

    [MethodImpl(Inline)]
    private static float Tone(float phase)
    {
        var (x, c) = (Sine(phase), Sine(phase + 0.5f * MathF.PI));
        float x2 = x * x;
        float second = 2f * x * c, third = x * (3f - 4f * x2), fifth = x * (5f - 20f * x2 + 16f * x2 * x2);
        return x + 0.22f * second + 0.3f * third + 0.06f * fifth;
    }

    /// <summary>
    /// One sample on at <paramref name="hertz"/>, kept within one turn: sines of large angles are
    /// both slower and less precise.
    /// </summary>
    [MethodImpl(Inline)]
    private static float Advance(float phase, float hertz)
    {
        phase += Tau * hertz / Rate;
        return phase >= Tau ? phase - Tau : phase;
    }

    /// <summary>
    /// A sine good to a few millionths, several times faster than the library's: a clip takes
    /// tens of thousands of them and the game waits for all of them at start-up.
    /// </summary>
    [MethodImpl(Inline)]
    private static float Sine(float x)
    {
        x -= Tau * MathF.Floor(x / Tau + 0.5f);
        // Folded into -pi/2..pi/2, where the odd series up to x^9 is close enough.
        if (x > 0.5f * MathF.PI) x = MathF.PI - x;
        else if (x < -0.5f * MathF.PI) x = -MathF.PI - x;
        float x2 = x * x;
        return x * (1f - x2 / 6f * (1f - x2 / 20f * (1f - x2 / 42f * (1f - x2 / 72f))));
    }

    private static int Samples(float seconds) => (int)MathF.Round(seconds * Rate);

    /// <summary>0 below 0, 1 above 1, an S-curve between.</summary>
    [MethodImpl(Inline)]
    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    /// <summary>Fades both ends to silence and scales the clip to <see cref="Peak"/>.</summary>
    [MethodImpl(Hot)]
    private static SoundClip Finish(string name, float[] s, float fadeOut)
    {
        int fadeIn = Math.Min(s.Length, Samples(0.002f)), tail = Math.Min(s.Length, Samples(fadeOut));
        for (int i = 0; i < fadeIn; i++) s[i] *= Smooth((float)i / fadeIn);
        for (int i = 0; i < tail; i++) s[s.Length - 1 - i] *= Smooth((float)i / tail);
        float peak = 0f;
        foreach (var v in s) peak = Math.Max(peak, MathF.Abs(v));
        if (peak > 0f)
        {
            float k = Peak / peak;
            for (int i = 0; i < s.Length; i++) s[i] *= k;
        }
        return new SoundClip(name, s, Rate);
    }

    /// <summary>White noise in -1..1 from a fixed seed (xorshift).</summary>
    private struct Noise(uint state)
    {
        [MethodImpl(Inline)]
        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
