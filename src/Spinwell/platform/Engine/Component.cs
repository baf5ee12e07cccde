namespace Spinwell.Platform;

/// <summary>A part attached to a scene object (renderers, colliders, widgets, behaviours).</summary>
public abstract class Component
{
    private SceneObject? owner;
    private bool enabled = true;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached.");
    public Engine Engine => SceneObject.Engine;

    /// <summary>Whether the part takes part in the frame; off parts are skipped.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            OnEnabledChanged(value);
        }
    }

    public bool IsActiveAndEnabled => enabled && owner is { ActiveInHierarchy: true, IsDestroyed: false };

    internal void Attach(SceneObject o) => owner = o;
    private protected virtual void OnEnabledChanged(bool value) { }
}
