namespace Spinwell.Platform;

/// <summary>
/// Sees every frame at the one point where its input is final (after the input source and the
/// arrow keys' finger): a recording keeps it, a replay puts the recorded frame in its place.
/// </summary>
public interface IFrameTap
{
    /// <summary>The time step the frame runs with, given the one the host measured.</summary>
    float TimeStep(float hostStep);

    /// <summary>The frame's input and clocks are final; the game reads them next.</summary>
    void Seen(Engine engine);
}

/// <summary>
/// A device clock that reads the same all frame: the host sets it once per frame, to whole
/// milliseconds, so what the game reads from it can be written down and read back exactly.
/// Safe to read from any thread.
/// </summary>
public sealed class FrameClock : TimeProvider
{
    private long unixMs;

    public FrameClock(long startUnixMs) => unixMs = startUnixMs;

    public long UnixMilliseconds => Volatile.Read(ref unixMs);

    public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeMilliseconds(Volatile.Read(ref unixMs));

    public void Set(long now) => Volatile.Write(ref unixMs, now);
}
