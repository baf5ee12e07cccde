using Spinwell.Desktop;
using Spinwell.Platform;
using static Raylib_cs.Raylib;

namespace Spinwell.Tests;

/// <summary>What the terminal and the log get from the native libraries under the window.</summary>
[Collection("window")]
public class QuietTests
{
    [SkippableFact]
    public void Without_a_sound_device_a_windowed_run_prints_nothing_and_says_so_once_in_its_log()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests under xvfb-run");
        using var dir = new TempDir();
        // An ALSA with no device at all (its complaints are what would reach the terminal) and no sound server.
        string alsa = dir.File("alsa.conf");
        File.WriteAllText(alsa, "");
        var run = Executable.Run(["--data-dir", dir.Path, "--frames", "30"], new Dictionary<string, string?>
        {
            ["ALSA_CONFIG_PATH"] = alsa,
            ["PULSE_SERVER"] = "unix:" + dir.File("no-such-server"),
        });

        Assert.Equal(0, run.exit);
        Assert.Equal("", run.stdout);
        Assert.Equal("", run.stderr);
        var log = File.ReadAllLines(dir.File("spinwell.log"));
        Assert.Single(log, l => l.Contains("sound", StringComparison.OrdinalIgnoreCase) || l.Contains("AUDIO", StringComparison.Ordinal));
        Assert.Contains(log, l => l.EndsWith("INFO No sound device could be opened: playing without sound.", StringComparison.Ordinal));
    }

    [Fact]
    public void Raylib_messages_wait_for_the_log_reach_it_formatted_and_go_nowhere_once_it_is_handed_back()
    {
        // raylib warns with the file's name when a picture's file is not there.
        static void Missing(string path) => UnloadImage(LoadImage(path));
        using var dir = new TempDir();
        using var log = new Log(TimeProvider.System);
        RaylibTrace.Install();
        Missing(dir.File("before.png"));
        RaylibTrace.Attach(log);
        Missing(dir.File("during.png"));
        RaylibTrace.Detach();
        Missing(dir.File("after.png"));

        Assert.Equal(
            [$"raylib warning: FILEIO: [{dir.File("before.png")}] Failed to open file", $"raylib warning: FILEIO: [{dir.File("during.png")}] Failed to open file"],
            log.Recent.Select(l => l[(l.IndexOf(" INFO ", StringComparison.Ordinal) + 6)..]));
    }
}
