using System.Globalization;
using Spinwell.Platform;

namespace Spinwell.UI;

/// <summary>
/// The leaderboard screen of the local game services: the board's rows best first (rank, name,
/// score), the signed-in player's row marked. It opens when the services show it and closes by its
/// close control, a tap on the backdrop or Escape. When the player is not among the top rows, the
/// last row shows the player's own place instead.
/// </summary>
public sealed class LeaderboardPanel : Behaviour
{
    public const int RowCount = 8;

    public KeyValueStore store = null!;
    public string board = "";
    public string player = "";

    public SceneObject panel = null!;
    public Text[] rankTexts = [], nameTexts = [], scoreTexts = [];
    /// <summary>The bar behind each row; shown behind the player's row only.</summary>
    public Image[] rowMarks = [];
    public Text emptyText = null!;
    public Color rowColor = Color.White;
    public Color playerColor = Color.FromHex(0xFFC93C);

    public bool IsOpen => panel.ActiveSelf;

    /// <summary>The rows on screen, top first, as (rank, name, score, marked): what a player reads.</summary>
    public List<(int rank, string name, long score, bool marked)> Shown { get; } = new();

    public void Open()
    {
        var rows = store.GetLeaderboard(board);
        int mine = rows.FindIndex(r => r.Player == player);
        Shown.Clear();
        for (int i = 0; i < rows.Count && Shown.Count < RowCount; i++)
        {
            // The last place goes to the player when the player is further down.
            int at = Shown.Count == RowCount - 1 && mine >= RowCount ? mine : i;
            Shown.Add((at + 1, rows[at].Player, rows[at].Score, at == mine));
        }
        for (int i = 0; i < RowCount; i++)
        {
            bool used = i < Shown.Count;
            rankTexts[i].SceneObject.SetActive(used);
            nameTexts[i].SceneObject.SetActive(used);
            scoreTexts[i].SceneObject.SetActive(used);
            rowMarks[i].SceneObject.SetActive(used && Shown[i].marked);
            if (!used) continue;
            var (rank, name, score, marked) = Shown[i];
            var color = marked ? playerColor : rowColor;
            rankTexts[i].Value = rank.ToString(CultureInfo.InvariantCulture);
            nameTexts[i].Value = name;
            scoreTexts[i].Value = score.ToString(CultureInfo.InvariantCulture);
            rankTexts[i].color = nameTexts[i].color = scoreTexts[i].color = color;
        }
        emptyText.SceneObject.SetActive(Shown.Count == 0);
        panel.SetActive(true);
        Log.Info($"Leaderboard {board} shown: {rows.Count} players, {player} {(mine >= 0 ? $"ranked {mine + 1}" : "not on it")}.");
    }

    public void Close() => panel.SetActive(false);
}
