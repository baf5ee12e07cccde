using Spinwell.Platform;

namespace Spinwell.Gameplay;

/// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, both included, that a spawn counter is re-armed with.</summary>
public readonly record struct CounterRange(int min, int max)
{
    /// <summary>A fixed re-arm value, written as a plain number in the challenge table.</summary>
    public static implicit operator CounterRange(int value) => new(value, value);

    /// <summary>A fixed value takes no draw, so a seed replays the same way whatever the table holds elsewhere.</summary>
    public int Draw(GameRandom random) => min >= max ? min : random.Range(min, max + 1);
}
