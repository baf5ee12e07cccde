using System.Text.Json;

namespace Spinwell.Tests;

/// <summary>The frame benchmark reaches each of its scenes in the real window and reports its frames.</summary>
[Collection("window")]
public class FrameBenchTests
{
    [SkippableTheory]
    [InlineData("play", 540, 960)]
    [InlineData("home", 540, 960)]
    [InlineData("revive", 540, 960)]
    [InlineData("privacy", 400, 700)]
    public void The_benchmark_reaches_its_scene_and_prints_one_line_of_frame_times(string scene, int width, int height)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests under xvfb-run");
        var run = Executable.Run(["--bench-frames", "5", "--bench-scene", scene, "--window", $"{width}x{height}"]);
        Assert.True(run.exit == 0, run.stderr);

        // raylib's own warnings (no sound card) go to standard output too; the benchmark's line is the JSON one.
        var lines = run.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var json = JsonDocument.Parse(Assert.Single(lines, l => l.StartsWith('{'))).RootElement;
        Assert.Equal(scene, json.GetProperty("scene").GetString());
        Assert.Equal(5, json.GetProperty("frames").GetInt32());
        Assert.Equal((width, height), (json.GetProperty("render_width").GetInt32(), json.GetProperty("render_height").GetInt32()));
        foreach (var field in new[] { "median_ms", "p99_ms", "cpu_ms_per_frame", "main_thread_cpu_ms_per_frame" })
            Assert.True(json.GetProperty(field).GetDouble() > 0, $"{field} is not positive: {run.stdout}");
        Assert.True(json.GetProperty("p99_ms").GetDouble() >= json.GetProperty("median_ms").GetDouble(), run.stdout);
    }
}
