/*
 * Guards the layering of the source tree by reading compiled references, project text and source
 * text instead of running the game. The two layering tests walk the .cs files from LibrarySources
 * and fail on the first forbidden name, giving the file and the match. The third test compares the
 * captions with the rune list that the font is built from. All paths start at Executable.RepoRoot,
 * so the tests need a checkout and not just the built assemblies.
 */
using System.Text.RegularExpressions;
using Spinwell.App;

namespace Spinwell.Tests;

public class ArchitectureTests
{
    /// <summary>
    /// Build output under obj holds generated .cs files, so it is left out. The query is lazy and
    /// walks the disk again on each use.
    /// </summary>
    private static IEnumerable<string> LibrarySources =>
        Directory.EnumerateFiles(Path.Combine(Executable.RepoRoot, "src", "Spinwell"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"));

    [Fact]
    public void The_game_library_never_sees_the_renderer_or_the_wall_clock()
    {
        // The compiler lists only references that code really uses, so a package added but not yet
        // used would pass here. The project text is therefore searched as well.
        Assert.DoesNotContain(typeof(AppController).Assembly.GetReferencedAssemblies(), a => a.Name!.Contains("Raylib", StringComparison.OrdinalIgnoreCase));
        string project = File.ReadAllText(Path.Combine(Executable.RepoRoot, "src", "Spinwell", "Spinwell.csproj"));
        Assert.DoesNotContain("Raylib", project, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("BannedSymbols.GameLibrary.txt", project);
        // This matches plain text, so even a comment that mentions DateTime.Now in the library
        // fails the test.
        var banned = new Regex(@"\bRaylib_cs\b|DateTime(Offset)?\.(Now|UtcNow|Today)\b|TimeProvider\.System\b");
        foreach (var file in LibrarySources)
        {
            var hit = banned.Match(File.ReadAllText(file));
            Assert.False(hit.Success, $"{Path.GetFileName(file)} uses {hit.Value}");
        }
    }

    [Fact]
    public void The_engine_seams_never_reach_into_the_game()
    {
        // platform/ is the engine and its outside layers: it knows nothing of the game built on it.
        string platform = Path.Combine(Executable.RepoRoot, "src", "Spinwell", "platform");
        // The first branch catches using directives, the second fully qualified names such as
        // Spinwell.UI.Button.
        var game = new Regex(@"\b(using\s+(static\s+)?Spinwell\.(App|Gameplay|UI|Services)\b|Spinwell\.(App|Gameplay|UI|Services)\.)");
        var files = LibrarySources.Where(f => f.StartsWith(platform + Path.DirectorySeparatorChar, StringComparison.Ordinal)).ToList();
        // Without this check a moved or renamed folder would leave nothing to scan and the test
        // would pass.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var hit = game.Match(File.ReadAllText(file));
            Assert.False(hit.Success, $"{Path.GetRelativePath(platform, file)} uses {hit.Value}");
        }
        // Each seam lives in its sub-folder, none loose at the top.
        Assert.Empty(Directory.GetFiles(platform, "*.cs"));
    }

    [Fact]
    public void The_font_glyph_list_covers_every_caption()
    {
        string runes = File.ReadAllText(Path.Combine(Executable.RepoRoot, "assets", "fonts", "runes.txt"));
        foreach (var caption in Spinwell.UI.Captions.All)
        foreach (var rune in caption.EnumerateRunes())
            if (rune.Value > 0x7E)
                Assert.True(runes.Contains(rune.ToString()), $"assets/fonts/runes.txt lacks '{rune}' of \"{caption}\": run assets/fonts/make-font.sh");
    }
}
