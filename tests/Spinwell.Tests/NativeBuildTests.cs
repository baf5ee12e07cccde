namespace Spinwell.Tests;

/// <summary>
/// The players' build (Native AOT, `dotnet publish -c Release src/Spinwell.Desktop`) plays the same
/// game as the JIT build the other tests run on. .ci/run publishes it and names the executable in
/// SPINWELL_NATIVE_EXE; without it the test skips, except in CI, where a missing build fails.
/// </summary>
public class NativeBuildTests
{
    public const string Variable = "SPINWELL_NATIVE_EXE";

    [SkippableTheory]
    // Leveling mode with misses, so deaths, revives and round ends run; a challenge from the table;
    // a configuration file read by the strict settings reader (endless rounds).
    [InlineData("--autoplay", "--seed", "3", "--autoplay-miss", "0.2")]
    [InlineData("--autoplay", "--seed", "11", "--challenge", "7")]
    [InlineData("--autoplay", "--seed", "5", "--config", "endless")]
    public void The_native_build_prints_the_same_summary_as_the_jit_build(params string[] args)
    {
        string? native = Environment.GetEnvironmentVariable(Variable);
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (string.IsNullOrEmpty(native))
        {
            Assert.False(ci, $"{Variable} is not set: .ci/run publishes the native build and names it there.");
            Skip.If(true, $"{Variable} is not set (.ci/run publishes the native build and sets it)");
        }
        Assert.True(File.Exists(native), $"{Variable} names {native}, which does not exist.");

        using var dir = new TempDir();
        var list = args.ToList();
        int config = list.IndexOf("--config");
        if (config >= 0)
        {
            File.WriteAllText(dir.File("endless.json"), """{ "Game": { "LevelingEnabled": false, "RevivePlatformThreshold": 2 } }""");
            list[config + 1] = dir.File("endless.json");
        }
        string[] Common(string data) => ["--headless", "--frames", "2400", "--data-dir", data, .. list];

        var jit = Executable.Run(Common(Path.Combine(dir.Path, "jit")));
        var aot = RunNative(native!, Common(Path.Combine(dir.Path, "aot")));
        Assert.True(jit.exit == 0, jit.stderr);
        Assert.True(aot.exit == 0, aot.stderr);
        string jitSummary = jit.stdout.Trim(), aotSummary = aot.stdout.Trim();
        Assert.StartsWith("{\"frames\":2400,", jitSummary, StringComparison.Ordinal);
        Assert.Equal(jitSummary, aotSummary);
    }

    private static (int exit, string stdout, string stderr) RunNative(string exe, string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The native build did not exit within 120 s.");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
