/*
 * Checks that the text log and the event log keep their files small by rolling over. When a file
 * would pass its cap, it becomes the ".1" file and a new one starts, so at most two files exist.
 * Both writers run through the same test, and numbered lines show that none is lost or cut at the
 * join.
 */
using System.Text.Json;
using Spinwell.Platform;

namespace Spinwell.Tests;

public class LogFileTests
{
    private const long Cap = 4096;

    public static TheoryData<string> Files => new() { "spinwell.log", "events.jsonl" };

    /// <summary>Writes <paramref name="lines"/> numbered lines through the real writer of that file, over two runs.</summary>
    private static void WriteLines(TempDir dir, string file, int lines)
    {
        var clock = new ManualClock();
        // Each run opens the writers anew and closes them at the end of the loop body, so the
        // second run continues in a file that already has content. With 1000 lines the runs write
        // 0 to 499 and 500 to 999. The writer not under test gets a null path.
        for (int run = 0; run < 2; run++)
        {
            using var log = new Log(clock, file == "spinwell.log" ? dir.File(file) : null, cap: Cap);
            using var events = new EventLog(clock, log, file == "events.jsonl" ? dir.File(file) : null, cap: Cap);
            for (int i = run * lines / 2; i < (run + 1) * lines / 2; i++)
            {
                if (file == "spinwell.log") log.Info($"line {i} {new string('x', 40)}");
                else events.Append("product-analytics", "design", true, EventField.Of("n", i));
            }
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_log_stays_under_its_cap_across_runs_and_keeps_one_previous_file(string file)
    {
        using var dir = new TempDir();
        WriteLines(dir, file, 1000);

        string current = dir.File(file), previous = current + ".1";
        Assert.True(new FileInfo(current).Length <= Cap);
        Assert.True(new FileInfo(previous).Length <= Cap);
        Assert.Equal(2, Directory.GetFiles(dir.Path, file + "*").Length);

        // Whole lines only, and the newest ones follow straight on from the previous file's last.
        var old = File.ReadAllLines(previous);
        var now = File.ReadAllLines(current);
        // The last number in the old file plus one must be the first in the new file, so rolling
        // neither drops nor repeats a line.
        Assert.Equal(Number(old[^1]) + 1, Number(now[0]));
        Assert.Equal(999, Number(now[^1]));

        // A cut line would fail to parse here. In the text log two words come before the message,
        // so "line" is word 2 and the number word 3.
        int Number(string line)
        {
            if (file == "events.jsonl") return JsonDocument.Parse(line).RootElement.GetProperty("n").GetInt32();
            var words = line.Split(' ');
            Assert.Equal("line", words[2]);
            return int.Parse(words[3], System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    [Fact]
    public void A_file_already_over_its_cap_rolls_when_it_is_opened()
    {
        using var dir = new TempDir();
        // 4096 + 10 letters and a line end make 4107 bytes, the Cap + 11 expected below. The
        // oversized file is moved whole, not trimmed, and the new line goes into an empty file.
        File.WriteAllText(dir.File("spinwell.log"), new string('a', (int)Cap + 10) + "\n");
        using (var log = new Log(new ManualClock(), dir.File("spinwell.log"), cap: Cap)) log.Info("fresh");

        Assert.EndsWith("INFO fresh", Assert.Single(File.ReadAllLines(dir.File("spinwell.log"))));
        Assert.Equal(Cap + 11, new FileInfo(dir.File("spinwell.log.1")).Length);
    }
}
