namespace Spinwell.Services;

/// <summary>What kind of build this is: the SDKs' debug switches follow it, and nothing else does.</summary>
public static class BuildInfo
{
#if DEBUG
    public const bool IsDebug = true;
#else
    public const bool IsDebug = false;
#endif
}
