using System.Collections;

namespace Spinwell.Platform;

/// <summary>A behaviour that the engine runs every frame (after input, before triggers).</summary>
public interface IUpdate
{
    void Update();
}

/// <summary>A behaviour that the engine runs every frame after triggers, before drawing.</summary>
public interface ILateUpdate
{
    void LateUpdate();
}

/// <summary>
/// A scripted component. Lifecycle: <see cref="Awake"/> once, when its object is first active (at
/// boot for the authored scene); <see cref="OnEnable"/>/<see cref="OnDisable"/> as it becomes live
/// or not; <see cref="Start"/> once, after every object's creation step and before its first frame;
/// <see cref="OnDestroy"/> when destroyed; <see cref="OnApplicationQuit"/> when the host closes.
/// Routines are hosted on the behaviour and end when its object is deactivated.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool awoken;
    internal bool startRan;
    internal bool live; // OnEnable has run and OnDisable has not

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }

    // Engine services, named as the game code uses them.
    protected Time Time => Engine.Time;
    protected GameRandom Random => Engine.Random;
    protected InputState Input => Engine.Input;
    protected Log Log => Engine.Log;

    private protected override void OnEnabledChanged(bool value) => Engine.OnBehaviourEnabledChanged(this, value);

    /// <summary>Starts a routine hosted here. Its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator body) => Engine.Routines.Start(this, body);

    /// <summary>
    /// Starts a routine hosted here on a record the engine reuses, for routines started at every
    /// bounce or landing; the handle reads as done once this run has ended.
    /// </summary>
    public RoutineRun RunRoutine(IEnumerator body) => Engine.Routines.Run(this, body);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) Engine.Routines.Stop(routine);
    }

    public void StopRoutine(RoutineRun routine) => Engine.Routines.Stop(routine);

    public void StopAllRoutines() => Engine.Routines.StopAll(this);
}
