namespace Spinwell.Platform;

public enum HapticImpact { Light, Medium, Heavy }

/// <summary>A device that can buzz; the desktop has none.</summary>
public interface IHapticsDevice
{
    void Impact(HapticImpact impact);
}

/// <summary>
/// The haptics facility: counts every impact the game asks for (tests read the counts) and passes
/// it to the device when there is one.
/// </summary>
public sealed class Haptics
{
    private readonly int[] counts = new int[3];

    public IHapticsDevice? Device { get; set; }

    public int Count(HapticImpact impact) => counts[(int)impact];

    public void Impact(HapticImpact impact)
    {
        counts[(int)impact]++;
        Device?.Impact(impact);
    }

    /// <summary>The facility of the engine on this thread.</summary>
    public static Haptics Current => Engine.Current.Services.GetOrAdd<Haptics>();
}
