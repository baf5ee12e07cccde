using System.Globalization;

namespace Spinwell.Gameplay;

/// <summary>
/// The numbers a round shows (the score, the coins, a landing's "+n"), each string made once.
/// A landing must allocate nothing, so the tables are made ahead, when a round starts or is
/// revived: they then reach <see cref="Headroom"/> past the best score and the score so far.
/// A number beyond them is still shown, made on the spot (a round that beats the best by more
/// than the headroom). One per game: games on other threads never share it.
/// </summary>
public sealed class NumberLabels
{
    /// <summary>How far past the best score and the current score a round's start makes numbers.</summary>
    public const int Headroom = 10_000;

    /// <summary>"+0" to "+999": a landing's points grow by one per spot taken in a row.</summary>
    private const int PlusCount = 1000;

    // Numbers in blocks of a thousand: growing the table never copies it.
    private const int Block = 1000;
    private readonly List<string[]> blocks = new();
    private string[] pluses = [];

    public string Number(int v) =>
        v >= 0 && v / Block < blocks.Count ? blocks[v / Block][v % Block] : v.ToString(CultureInfo.InvariantCulture);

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
