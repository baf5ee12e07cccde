using System.Text;

namespace Spinwell.UI;

/// <summary>
/// Breaks a text into lines for a box that holds about <c>width</c> columns, in either language. A
/// Latin letter, digit, space or sign takes one column, a Chinese character or full-width mark two
/// (about as wide as they draw). Latin words and numbers stay whole; a line may end after any
/// Chinese character but never starts with a closing mark ("，" "。" "！" ...), which stays with
/// what it closes. Spaces at a break are dropped.
/// </summary>
public static class TextWrap
{
    public static string Lines(string text, int width)
    {
        var lines = new StringBuilder(text.Length + 8);
        var token = new StringBuilder();
        int used = 0, tokenWidth = 0;
        bool spaceBefore = false, tokenSpaceBefore = false, tokenIsWord = false;

        void Flush()
        {
            if (token.Length == 0) return;
            int need = tokenWidth + (used > 0 && tokenSpaceBefore ? 1 : 0);
            if (used > 0 && used + need > width)
            {
                lines.Append('\n');
                used = 0;
                need = tokenWidth;
            }
            else if (used > 0 && tokenSpaceBefore)
            {
                lines.Append(' ');
            }
            lines.Append(token);
            used += need;
            token.Clear();
            tokenWidth = 0;
        }

        foreach (char c in text)
        {
            if (c == ' ')
            {
                Flush();
                spaceBefore = true;
                tokenIsWord = false;
                continue;
            }
            if (c == '\n')
            {
                Flush();
                lines.Append('\n');
                used = 0;
                spaceBefore = false;
                tokenIsWord = false;
                continue;
            }
            bool wide = IsWide(c);
            if (IsClosing(c) && (wide || !tokenIsWord) && (token.Length > 0 || lines.Length > 0))
            {
                // Glued to what it closes: onto the token being built, or onto the end of the line.
                if (token.Length == 0)
                {
                    lines.Append(c);
                    used += wide ? 2 : 1;
                }
                else
                {
                    token.Append(c);
                    tokenWidth += wide ? 2 : 1;
                }
                tokenIsWord = false;
                continue;
            }
            if (wide || !tokenIsWord)
            {
                Flush();
                tokenSpaceBefore = spaceBefore;
                spaceBefore = false;
            }
            token.Append(c);
            tokenWidth += wide ? 2 : 1;
            tokenIsWord = !wide;
        }
        Flush();
        return lines.ToString();
    }

    /// <summary>Columns the text takes on one line.</summary>
    public static int Columns(string text)
    {
        int n = 0;
        foreach (char c in text) n += IsWide(c) ? 2 : 1;
        return n;
    }

    private static bool IsWide(char c) => c >= 0x2E80;

    private static bool IsClosing(char c) => c is '，' or '。' or '？' or '！' or '、' or '：' or '；' or '）' or ',' or '.' or '!' or '?' or ':' or ';' or ')';
}
