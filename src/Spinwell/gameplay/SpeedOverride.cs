namespace Spinwell.Gameplay;

/// <summary>Jump durations in seconds a challenge sets at restart; they stay in force for later rounds.</summary>
public readonly record struct SpeedOverride(float startPlatformSpeed, float minPlatformSpeed);
