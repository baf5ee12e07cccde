using Spinwell.Platform;

namespace Spinwell.Services;

/// <summary>
/// App analytics and remote configuration. <see cref="isFirebaseInitialized"/> is static for its
/// callers but kept per engine, as the consent broadcast is, so games side by side never share it.
/// </summary>
public sealed partial class FirebaseController : Behaviour
{
    private sealed class Flags
    {
        public bool initialized;
    }

    private static Flags State => Engine.Current.Services.GetOrAdd<Flags>();

    /// <summary>The services' start reached its end: level and revenue events may be logged.</summary>
    public static bool isFirebaseInitialized
    {
        get => State.initialized;
        set => State.initialized = value;
    }
}
