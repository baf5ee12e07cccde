namespace Spinwell.Gameplay;

/// <summary>What the spawn counters and the challenge's rules give the next platform.</summary>
public readonly record struct PlatformFeatures(bool shooter, bool spot, bool moving);
