using Microsoft.Data.Sqlite;

namespace Spinwell.Platform;

/// <summary>One row of the entries table as the file holds it (either value may be missing in a file the game did not write).</summary>
public readonly record struct StoredEntry(string Key, long? IntValue, string? TextValue);

/// <summary>One row of the local leaderboard.</summary>
public readonly record struct StoredScore(string Board, string Player, long Score, long ReportedAt);

/// <summary>Everything settings.db holds, row by row: what a recorded run started from.</summary>
public sealed record StoreSnapshot(List<StoredEntry> Entries, List<StoredScore> Scores);

// A copy of the file's rows, taken when a recording starts, and put into the fresh store a replay
// plays in, so the replay starts from the saved state the recorded run found. Both work on the
// file's rows as they are (a number wider than the game's, a row with neither value), not on the
// game's reading of them, so the copy is exact.
public sealed partial class KeyValueStore
{
    /// <summary>Every row of the entries and the leaderboard, in key order; pending writes are not yet rows and are not in it.</summary>
    public StoreSnapshot Snapshot()
    {
        var entries = new List<StoredEntry>();
        var scores = new List<StoredScore>();
        if (connection is null) return new StoreSnapshot(entries, scores);
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, int_value, text_value FROM entries ORDER BY key";
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
                entries.Add(new StoredEntry(r.GetString(0), r.IsDBNull(1) ? null : r.GetInt64(1), r.IsDBNull(2) ? null : r.GetString(2)));
        }
        cmd.CommandText = "SELECT board, player, score, reported_at FROM leaderboard ORDER BY board, player";
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read()) scores.Add(new StoredScore(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3)));
        }
        return new StoreSnapshot(entries, scores);
    }

    /// <summary>Writes <paramref name="snapshot"/>'s rows into the file in one transaction, replacing rows of the same keys.</summary>
    public void Restore(StoreSnapshot snapshot)
    {
        if (connection is null) throw new InvalidOperationException("settings.db is not open.");
        using var transaction = connection.BeginTransaction();
        using var entry = connection.CreateCommand();
        entry.Transaction = transaction;
        entry.CommandText = "INSERT OR REPLACE INTO entries (key, int_value, text_value) VALUES ($k, $i, $t)";
        var k = entry.Parameters.Add("$k", SqliteType.Text);
        var i = entry.Parameters.Add("$i", SqliteType.Integer);
        var t = entry.Parameters.Add("$t", SqliteType.Text);
        foreach (var e in snapshot.Entries)
        {
            k.Value = e.Key;
            i.Value = e.IntValue is { } n ? n : DBNull.Value;
            t.Value = e.TextValue is { } s ? s : DBNull.Value;
            entry.ExecuteNonQuery();
        }
        using var score = connection.CreateCommand();
        score.Transaction = transaction;
        score.CommandText = "INSERT OR REPLACE INTO leaderboard (board, player, score, reported_at) VALUES ($b, $p, $s, $t)";
        var b = score.Parameters.Add("$b", SqliteType.Text);
        var p = score.Parameters.Add("$p", SqliteType.Text);
        var sc = score.Parameters.Add("$s", SqliteType.Integer);
        var at = score.Parameters.Add("$t", SqliteType.Integer);
        foreach (var s in snapshot.Scores)
        {
            (b.Value, p.Value, sc.Value, at.Value) = (s.Board, s.Player, s.Score, s.ReportedAt);
            score.ExecuteNonQuery();
        }
        transaction.Commit();
    }
}
