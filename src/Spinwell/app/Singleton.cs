using Spinwell.Platform;

namespace Spinwell.App;

/// <summary>
/// One instance per type (per running engine). <see cref="Instance"/> finds a live T or creates a
/// scene object named "Controller" with a T on it; a second T destroys its own object at creation
/// (the first wins).
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    private sealed class Slot
    {
        public T? instance;
    }

    private static Slot Registry => Engine.Current.Services.GetOrAdd<Slot>();

    public static T Instance
    {
        get
        {
            var slot = Registry;
            if (slot.instance is null || slot.instance.SceneObject.IsDestroyed)
            {
                var engine = Engine.Current;
                slot.instance = engine.FindBehaviour<T>();
                if (slot.instance is null)
                {
                    var obj = engine.CreateObject("Controller");
                    slot.instance = obj.AddComponent<T>();
                }
            }
            return slot.instance;
        }
    }

    protected internal override void Awake()
    {
        SceneObject.SurvivesSceneLoads = true;
        var slot = Registry;
        if (slot.instance is null || slot.instance.SceneObject.IsDestroyed) slot.instance = (T)this;
        else if (slot.instance != this) Engine.Destroy(SceneObject);
    }
}

/// <summary>Keeps its object across scene loads; nothing else.</summary>
public sealed class DontDestroy : Behaviour
{
    protected internal override void Awake() => SceneObject.SurvivesSceneLoads = true;
}
