using System.Reflection.PortableExecutable;

namespace Spinwell.Tests;

/// <summary>
/// The Release build output starts on precompiled (ReadyToRun) code: without it the JIT compiles the
/// whole start-up path and the first frame comes about a third later. Nothing else would notice.
/// </summary>
public class BuildOutputTests
{
    [SkippableTheory]
    [InlineData("Spinwell.dll")]
    [InlineData("Spinwell.Desktop.dll")]
    [InlineData("Raylib-cs.dll")]
    [InlineData("Microsoft.Data.Sqlite.dll")]
    public void The_release_build_output_carries_ready_to_run_code(string assembly)
    {
#if DEBUG
        Skip.If(true, "a Debug build stays plain IL, for the debugger");
#endif
        string dll = Path.Combine(Path.GetDirectoryName(Executable.DllPath)!, assembly);
        using var pe = new PEReader(File.OpenRead(dll));
        var cor = pe.PEHeaders.CorHeader;
        Assert.NotNull(cor);
        Assert.True(cor.ManagedNativeHeaderDirectory.Size > 0, $"{dll} holds IL only");
    }
}
