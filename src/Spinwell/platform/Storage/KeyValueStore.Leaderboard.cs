using Microsoft.Data.Sqlite;

namespace Spinwell.Platform;

/// <summary>One row of a leaderboard: a player's best reported score and when it was reported (unix seconds).</summary>
public readonly record struct LeaderboardRow(string Player, long Score, long ReportedAt);

// The local leaderboard lives in settings.db beside the entries, in
// leaderboard (board, player, score, reported_at), one row per player and board holding the best
// score reported. Its writes go the same way as the entries': into the pending list, inside a
// batch when one runs, written with the next flush and retried with the rest when the file
// refuses them; reads see what is not written yet.
public sealed partial class KeyValueStore
{
    private SqliteCommand setScore = null!, selectScores = null!;

    private void PrepareLeaderboard()
    {
        Exec(connection, "CREATE TABLE IF NOT EXISTS leaderboard (board TEXT NOT NULL, player TEXT NOT NULL, " +
                         "score INTEGER NOT NULL, reported_at INTEGER NOT NULL, PRIMARY KEY (board, player))");
        // A lower score never replaces a better one; an equal one keeps the time it was first reached.
        setScore = Prepare(
            "INSERT INTO leaderboard (board, player, score, reported_at) VALUES ($b, $p, $s, $t) " +
            "ON CONFLICT (board, player) DO UPDATE SET score = excluded.score, reported_at = excluded.reported_at " +
            "WHERE excluded.score > leaderboard.score", "$b", "$p", "$s", "$t");
        selectScores = Prepare("SELECT player, score, reported_at FROM leaderboard WHERE board = $b", "$b");
    }

    // Pending scores share the entries' list under a key no entry can have (a NUL first).
    private const char ScorePrefix = '\0';

    private static string ScoreKey(string board, string player) => $"{ScorePrefix}{board}{ScorePrefix}{player}";

    private static string Describe(string key) =>
        key.Length > 0 && key[0] == ScorePrefix ? "leaderboard " + key[1..].Replace(ScorePrefix, '/') : key;

    /// <summary>
    /// Records <paramref name="score"/> for <paramref name="player"/> on <paramref name="board"/> unless
    /// the player already holds a better one there; true when it is in the file (inside a batch: in the batch).
    /// </summary>
    public bool SaveLeaderboardScore(string board, string player, long score, long reportedAt)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(player);
        string key = ScoreKey(board, player);
        // The list keeps one value per key: a better unwritten score stays.
        if (TryGetUnwritten(key, out var older) && older.Int >= score) return Set(key, older);
        return Set(key, new Entry(Kind.Score, score, player, 0, board, reportedAt));
    }

    /// <summary>Every player's best on <paramref name="board"/>, best first (ties: the earlier report first, then by name).</summary>
    public List<LeaderboardRow> GetLeaderboard(string board)
    {
        var best = new Dictionary<string, LeaderboardRow>(StringComparer.Ordinal);
        if (connection is not null)
        {
            try
            {
                selectScores.Parameters[0].Value = board;
                using var r = selectScores.ExecuteReader();
                while (r.Read()) best[r.GetString(0)] = new LeaderboardRow(r.GetString(0), r.GetInt64(1), r.GetInt64(2));
            }
            catch (SqliteException e)
            {
                log.Error($"Reading the leaderboard {board} from settings.db failed: {e.Message}");
            }
        }
        foreach (var list in new[] { pending, batch })
        {
            if (list is null) continue;
            foreach (var (_, e) in list)
            {
                if (e.Kind != Kind.Score || e.Board != board) continue;
                if (!best.TryGetValue(e.Text!, out var row) || e.Int > row.Score) best[e.Text!] = new LeaderboardRow(e.Text!, e.Int, e.At);
            }
        }
        var rows = best.Values.ToList();
        rows.Sort(static (a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score)
            : a.ReportedAt != b.ReportedAt ? a.ReportedAt.CompareTo(b.ReportedAt)
            : string.CompareOrdinal(a.Player, b.Player));
        return rows;
    }

    private bool TryWriteScore(Entry e)
    {
        try
        {
            setScore.Parameters[0].Value = e.Board;
            setScore.Parameters[1].Value = e.Text;
            setScore.Parameters[2].Value = e.Int;
            setScore.Parameters[3].Value = e.At;
            setScore.ExecuteNonQuery();
            return true;
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is 18 or 19 or 20 or 25)
        {
            Failed(ex, ScoreKey(e.Board!, e.Text!), 1);
            return false;
        }
    }
}
