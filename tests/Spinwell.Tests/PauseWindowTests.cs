/*
 * Drives the built game from outside, in a real X window, to check that losing the focus pauses a
 * round and that a click brings it back. A short headless run comes first, because it creates the
 * settings database into which the consent row is then written. The windowed game starts after
 * that on the same folder. xdotool moves the focus and the mouse, and the only evidence read back
 * is the text of the game's log, which the test polls until the awaited line appears.
 */
using Spinwell.Platform;

namespace Spinwell.Tests;

/// <summary>The pause in the real window under the display (Xvfb in CI), with the X server's own focus.</summary>
[Collection("window")]
public class PauseWindowTests
{
    [SkippableFact]
    public void The_window_losing_the_focus_pauses_the_round_and_a_click_back_in_it_resumes()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests under xvfb-run");
        Skip.IfNot(File.Exists("/usr/bin/xdotool"), "xdotool is not installed (Debian package xdotool)");
        using var dir = new TempDir();
        var first = Executable.Run(["--headless", "--frames", "1", "--data-dir", dir.Path]);
        Assert.True(first.exit == 0, first.stderr);
        // Stored before the windowed run opens the database, so that no consent question stands
        // between the start and the round.
        TestGames.Exec(dir.File("settings.db"), $"INSERT INTO entries (key, int_value) VALUES ('{LocalConsentDialog.StoreKey}', 1)");
        using var p = Executable.Start(["--data-dir", dir.Path, "--autoplay", "--seed", "3", "--frames", "100000"],
            new Dictionary<string, string?> { ["SPINWELL_Game__Initial__LeveledChallengeNumber"] = "1" });
        string log = dir.File("spinwell.log");
        try
        {
            // With --sync xdotool waits until a window matches, so the game may still be opening.
            // The anchors keep out titles that only contain the name.
            string window = XDoTool("search", "--sync", "--name", "^Spinwell$").Split('\n')[0];
            WaitFor(() => LogContains(log, "Round started"), "a round");
            Assert.False(LogContains(log, "Paused"));
            // The focus to the root window, as a click on the desktop gives it.
            string root = XDoTool("search", "--maxdepth", "0", "--name", "").Split('\n')[0];
            XDoTool("windowfocus", root);
            WaitFor(() => LogContains(log, "Paused: the window lost the focus."), "the pause");
            XDoTool("windowfocus", window);
            XDoTool("mousemove", "--window", window, "270", "480", "click", "1");
            WaitFor(() => LogContains(log, "Resumed."), "the resume");
        }
        finally
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }

        void WaitFor(Func<bool> done, string what)
        {
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!done())
            {
                // A game that has ended can log nothing more, so the wait stops at once and shows
                // its error output instead of using up the 30 s.
                if (p.HasExited) Assert.Fail($"the game ended before {what}: {p.StandardError.ReadToEnd()}");
                Assert.True(DateTime.UtcNow < deadline, $"no {what} within 30 s");
                Thread.Sleep(50);
            }
        }
    }

    private static bool LogContains(string path, string text)
    {
        if (!File.Exists(path)) return false;
        // The game still has the log open for writing, so the read has to share it.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd().Contains(text, StringComparison.Ordinal);
    }

    private static string XDoTool(params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("/usr/bin/xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var x = System.Diagnostics.Process.Start(psi)!;
        // Both pipes are drained while xdotool runs: a full pipe would block it, and a blocking
        // read here would put off the time-out below.
        var output = x.StandardOutput.ReadToEndAsync();
        _ = x.StandardError.ReadToEndAsync();
        if (!x.WaitForExit(20_000))
        {
            x.Kill();
            Assert.Fail($"xdotool {string.Join(' ', args)} did not finish");
        }
        Assert.True(x.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed");
        return output.Result.Trim();
    }
}
