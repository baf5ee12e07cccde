using Spinwell.Gameplay;

namespace Spinwell.Tests;

public class SoundTests
{
    [Fact]
    public void Every_clip_is_a_short_clean_sound_that_starts_and_ends_in_silence()
    {
        var sounds = Sounds.Build();
        // name, shortest and longest length in seconds
        var table = new (string name, float min, float max)[]
        {
            ("bounce", 0.1f, 0.2f),
            ("death", 0.35f, 0.7f),
            ("spot", 0.2f, 0.4f),
            ("shooterUp", 0.18f, 0.35f),
            ("pop", 0.08f, 0.16f),
            ("levelSound", 0.8f, 1.3f),
            ("unlock", 1f, 1.4f),
        };
        Assert.Equal(table.Select(r => r.name), sounds.All.Select(c => c.Name));
        foreach (var (clip, (name, min, max)) in sounds.All.Zip(table))
        {
            var s = clip.Samples;
            Assert.InRange(clip.Seconds, min, max);
            Assert.All(s, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f, $"{name}: sample {v}"));
            float peak = s.Max(MathF.Abs);
            Assert.InRange(peak, 0.6f, 0.75f);
            // It eases in (the first quarter millisecond) and out (the last 2 ms): no click at either end.
            Assert.True(s.Take(clip.SampleRate / 4000).All(v => MathF.Abs(v) < 0.05f), $"{name} starts with a click");
            Assert.True(s.TakeLast(clip.SampleRate / 500).All(v => MathF.Abs(v) < 0.05f), $"{name} ends with a click");
            // Some of it is loud: not a near-silent clip that happens to peak once.
            double rms = Math.Sqrt(s.Average(v => (double)v * v));
            Assert.True(rms > 0.05, $"{name} is nearly silent (rms {rms:F3})");
        }
    }

    [Fact]
    public void Building_twice_gives_the_same_samples()
    {
        var a = Sounds.Build().All;
        var b = Sounds.Build().All;
        for (int i = 0; i < a.Count; i++) Assert.Equal(a[i].Samples, b[i].Samples);
    }
}

/// <summary>The sound device path of the windowed game, on ALSA's null device.</summary>
[Collection("window")]
public class SoundDeviceTests
{
    private const string AlsaConfig = "/usr/share/alsa/alsa.conf";

    [SkippableFact]
    public void A_windowed_run_with_a_sound_device_plays_its_one_shots_through_it()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests under xvfb-run");
        Skip.IfNot(File.Exists(AlsaConfig), "no ALSA configuration on this machine");
        using var dir = new TempDir();
        // The system's configuration with a default device that takes the samples and drops them.
        string config = dir.File("alsa.conf");
        File.WriteAllText(config, $"<{AlsaConfig}>\npcm.!default {{ type null }}\n");
        var run = Executable.Run(["--data-dir", dir.Path, "--frames", "300", "--seed", "1", "--autoplay"],
            new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = config });
        Assert.True(run.exit == 0, run.stderr);

        string log = File.ReadAllText(dir.File("spinwell.log"));
        Assert.DoesNotContain("No sound device", log);
        var played = System.Text.RegularExpressions.Regex.Match(log, @"Sound: (\d+) one-shots played from (\d+) clips");
        Assert.True(played.Success, "no sound summary in the log");
        // Five seconds of autopilot bounce the ball many times.
        Assert.True(int.Parse(played.Groups[1].Value) >= 5, played.Value);
    }
}
