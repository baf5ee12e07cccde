using System.Globalization;
using System.Runtime.InteropServices;

namespace Spinwell.Gameplay;

/// <summary>
/// The numbers a round shows (the score, the coins, a landing's "+n"), each string made once.
/// A landing must allocate nothing, so the tables are made ahead, when a round starts or is
/// revived: they then reach <see cref="Headroom"/> past the best score and the score so far.
/// A number beyond them goes through the widget's <see cref="NumberText"/>. One per game: games on
/// other threads never share it.
/// </summary>
public sealed class NumberLabels
{
    /// <summary>How far past the best score and the current score a round's start makes numbers.</summary>
    public const int Headroom = 1_000;

    /// <summary>"+0" to "+999": a landing's points grow by one per spot taken in a row.</summary>
    private const int PlusCount = 1000;

    // Numbers in blocks of a thousand: growing the table never copies it.
    private const int Block = 1000;
    private readonly List<string[]> blocks = new();
    private string[] pluses = [];

    public string Number(int v) =>
        v >= 0 && v / Block < blocks.Count ? blocks[v / Block][v % Block] : v.ToString(CultureInfo.InvariantCulture);

    public bool HasNumber(int v) => v >= 0 && v / Block < blocks.Count;

    public bool HasPlus(int delta) => (uint)delta < (uint)pluses.Length;

    public string Plus(int delta) =>
        (uint)delta < (uint)pluses.Length ? pluses[delta] : "+" + delta.ToString(CultureInfo.InvariantCulture);

    /// <summary>Makes every number up to <paramref name="reached"/> plus the headroom (at a round's start).</summary>
    public void Prepare(int reached)
    {
        if (pluses.Length == 0)
        {
            pluses = new string[PlusCount];
            for (int i = 0; i < PlusCount; i++) pluses[i] = "+" + i.ToString(CultureInfo.InvariantCulture);
        }
        long last = Math.Min(int.MaxValue - Block, Math.Max(0L, reached) + Headroom);
        while ((long)blocks.Count * Block <= last)
        {
            var block = new string[Block];
            int first = blocks.Count * Block;
            for (int i = 0; i < Block; i++) block[i] = (first + i).ToString(CultureInfo.InvariantCulture);
            blocks.Add(block);
        }
    }
}

/// <summary>
/// The number one text widget shows, for numbers past the table (an endless round's score and
/// points reach the millions). Such a number is written into one of two strings of its length
/// that belong to this widget alone, the one it does not show now: the renderer, which re-encodes
/// a text when its string changes, sees a new string at every change, and nothing is allocated.
/// So a string this gives out holds its value only until the next-but-one call: copy it to keep it.
/// </summary>
public sealed class NumberText
{
    private readonly bool plus;
    // Two strings for every length a number can have, a sign and ten digits at most.
    private const int MaxLength = 12;
    private readonly string[] first = new string[MaxLength + 1], second = new string[MaxLength + 1];
    private readonly bool[] showsFirst = new bool[MaxLength + 1];

    /// <summary>The strings are made with the widget, so that no length is made during play.</summary>
    public NumberText(bool plus)
    {
        this.plus = plus;
        for (int n = 1; n <= MaxLength; n++)
        {
            first[n] = new string(' ', n);
            second[n] = new string(' ', n);
        }
    }

    /// <summary>The number from the table if it has it, else written into this widget's spare string.</summary>
    public string Format(NumberLabels? table, int v)
    {
        if (table is not null && (plus ? table.HasPlus(v) : table.HasNumber(v))) return plus ? table.Plus(v) : table.Number(v);
        Span<char> digits = stackalloc char[MaxLength];
        int length = 0;
        if (plus) digits[length++] = '+';
        v.TryFormat(digits[length..], out int written, default, CultureInfo.InvariantCulture);
        length += written;
        showsFirst[length] = !showsFirst[length];
        ref string slot = ref showsFirst[length] ? ref first[length] : ref second[length];
        // The one place a string is written after it was made: it is this widget's own, and the
        // widget stops showing it before it is written again.
        var chars = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(slot.AsSpan()), length);
        digits[..length].CopyTo(chars);
        return slot;
    }
}
