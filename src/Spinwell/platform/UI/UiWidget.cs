namespace Spinwell.Platform;

/// <summary>
/// A part of the canvas that can take part in tap routing (<see cref="UiInput"/>): it catches taps
/// over its object's rectangle while its object is active and visible. A widget that is not
/// interactable lets taps through to whatever lies under it, and so does everything below it.
/// </summary>
public abstract class UiWidget : Component
{
    /// <summary>Whether a tap over this object stops here (and goes to the nearest button at or above it).</summary>
    public bool catchesTaps = true;

    /// <summary>False turns this object and everything under it transparent to taps.</summary>
    public virtual bool IsInteractable => true;
}
