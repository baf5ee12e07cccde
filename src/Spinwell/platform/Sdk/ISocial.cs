namespace Spinwell.Platform;

/// <summary>The social SDK: initialise, then report app activations.</summary>
public interface ISocial
{
    bool IsInitialized { get; }

    /// <summary>Initialises the SDK; <paramref name="onInitComplete"/> runs once it has finished (on a later frame).</summary>
    void Init(Action onInitComplete, Action<bool> onHideGame);
    void ActivateApp();
}
